namespace Tavro.Data;

/// <summary>One row across the lanes: the tile at position i goes to lane position i.</summary>
public sealed class RowData
{
    public List<TypeTile> ListType = new();

    public RowData() { }
}

/// <summary>One runner map: its rows in spawn order.</summary>
public sealed class MapData
{
    public int IdMap;
    public List<RowData> ListRowData = new();

    public MapData() { }

    public MapData(int id) { IdMap = id; }

    public void AddRow(RowData row) => ListRowData.Add(row);
}

public sealed class MapInfo
{
    public int Id;
    public bool HasBoss;

    public MapInfo() { }

    public MapInfo(int id, bool hasBoss)
    {
        Id = id;
        HasBoss = hasBoss;
    }
}

/// <summary>The template spawned for one tile type; <see cref="TileTrans"/> names the template.</summary>
public sealed class TileObj
{
    public TypeTile Type;
    public string TileTrans = "";

    public TileObj() { }

    public TileObj(TypeTile type, string tileTrans)
    {
        Type = type;
        TileTrans = tileTrans;
    }
}

public sealed class MotoData
{
    public int Id;
    public string Decription = "";
    public int CostUnlock;
    public float ShieldTime;
    public float MaxShieldTime;
    public float OilTime;
    public float MaxOilTime;

    public MotoData() { }

    public MotoData(int id, string des, int cost, float shieldTime, float maxShieldTime, float oilTime, float maxOilTime)
    {
        Id = id;
        Decription = des;
        CostUnlock = cost;
        ShieldTime = shieldTime;
        MaxShieldTime = maxShieldTime;
        OilTime = oilTime;
        MaxOilTime = maxOilTime;
    }
}

/// <summary>A player's best result on one map.</summary>
public sealed class MapPref
{
    public int IdMap;
    public int Star;

    public MapPref() { }

    public MapPref(int id) { IdMap = id; }
}

/// <summary>A motorbike the player owns.</summary>
public sealed class MotoPref
{
    public int Id;
    public int Level;

    public MotoPref() { }

    public MotoPref(int id, int level)
    {
        Id = id;
        Level = level;
    }

    public void UpdateLevel() => Level++;
}
