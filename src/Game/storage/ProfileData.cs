namespace Tavro.Data;

/// <summary>The player's stored progress. Field order is the order of the stored JSON.</summary>
public sealed class ProfileData
{
    public string? Id;
    public float Gold;
    public float Gem;
    public int AmountCard;
    public double TimeFirstOpenApp;
    public double TimePlayedInGame;
    public List<int> ListCardOwned = new();
    public List<int> ListThemeOwned = new();
    public int IdThemeSelected;
    public int MapIdSelected;
    public List<MapPref>? ListMapPref;
    public List<MotoPref>? ListMotoPref;
}

/// <summary>The cloud copy of the profile. Absent text is written empty and absent lists as empty arrays.</summary>
public sealed class ProfileSync
{
    public string? Id = "";
    public string? UserName = "";
    public float Gold;
    public float Gem;
    public int AmountCard;
    public double TimeFirstOpenApp;
    public double TimePlayedInGame;
    public List<int>? ListCardOwned = new();
    public List<int>? ListThemeOwned = new();
    public int IdThemeSelected;
    public int MapIdSelected;
    public List<MapPref>? ListMapPref = new();
    public List<MotoPref>? ListMotoPref = new();

    /// <summary>Fills absent members with their empty values, as the copy is written and after it is read.</summary>
    public ProfileSync Complete()
    {
        Id ??= "";
        UserName ??= "";
        ListCardOwned ??= new();
        ListThemeOwned ??= new();
        ListMapPref ??= new();
        ListMotoPref ??= new();
        return this;
    }
}
