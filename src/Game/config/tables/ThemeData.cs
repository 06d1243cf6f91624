using Tavro.Config;
using static Tavro.Config.JsonObjectExtensions;

namespace Tavro.Data;

/// <summary>One background theme; its picture and icon are named by <see cref="Id"/> in decimal.</summary>
public sealed class ThemeData
{
    public int Id;
    public string Name = "";
    public bool IsAssetBundle;
    public TypeReward Type;

    public ThemeData() { }

    public ThemeData(int id, string name)
    {
        Id = id;
        Name = name;
    }

    public ThemeData(CsvRow row)
    {
        Id = parseJsonInt(row, "Id");
        Name = parseJsonString(row, "Name");
        Type = EnumCell.Read<TypeReward>(row, "TypeReward");
    }
}
