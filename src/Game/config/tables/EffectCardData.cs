/*
 * Describes a card's rule effect and a visual effect. The rule effect is read from a table row,
 * with EnumCell throwing on unknown text, while its empty constructor also supplies the
 * placeholder that CardEffectConfig.GetListEffectData returns for unknown ids.
 */
using Tavro.Config;
using static Tavro.Config.JsonObjectExtensions;

namespace Tavro.Data;

/// <summary>One card effect.</summary>
public sealed class EffectCardData
{
    public int Id;
    public TypeEffect TypeEffect;
    public TypeTargetEffect TypeTarget;

    public EffectCardData() { }

    public EffectCardData(CsvRow row)
    {
        Id = parseJsonInt(row, "Id");
        TypeEffect = EnumCell.Read<TypeEffect>(row, "TypeEffect");
        TypeTarget = EnumCell.Read<TypeTargetEffect>(row, "TypeTargetEffect");
    }
}

/// <summary>One visual effect; <see cref="FxObj"/> names the effect template.</summary>
public sealed class EffectObject
{
    public int Id;
    public string FxObj = "";

    public EffectObject() { }

    public EffectObject(int id, string fxObj)
    {
        Id = id;
        FxObj = fxObj;
    }
}
