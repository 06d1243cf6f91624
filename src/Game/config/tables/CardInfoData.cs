/*
 * Builds one card from a table row. Enumeration cells go through EnumCell, plain cells through the
 * parse helpers, and the two list formats through private readers that use '#' differently:
 * between an id and its count in conditions, around each value in effect lists.
 */
using Tavro.Config;
using static Tavro.Config.JsonObjectExtensions;

namespace Tavro.Data;

public sealed class CardConditionRequire
{
    public int IdCard;
    public int TotalCard;

    public CardConditionRequire() { }

    public CardConditionRequire(int id, int total)
    {
        IdCard = id;
        TotalCard = total;
    }
}

/// <summary>One card. <see cref="Name"/> is the card's key across the game.</summary>
public sealed class CardInfoData
{
    /// <summary>
    /// The row constructor does not read this, so it stays 0 until other code assigns it.
    /// </summary>
    public int IdCard;
    public TypeCard Type;
    public string Name = "";
    public int Star;
    public AttributeCard Attribute;
    public TypeMonter TypeMonter;
    public string Description = "";
    public float Atk;
    public float Def;
    public TypeSummon TypeSummon;
    public int TotalCardNeedToUse;
    public List<CardConditionRequire> ListCardIdCondition = new();
    public List<int> ListEffectId = new();
    /// <summary>
    /// Paired with ListEffectId by position, so both lists must keep the same order.
    /// </summary>
    public List<int> ListValueEffect = new();
    public bool IsAssetBundle;
    public TypeUnlock TypeUnlock;

    public CardInfoData() { }

    public CardInfoData(CsvRow row)
    {
        Type = EnumCell.Read<TypeCard>(row, "TypeCard");
        Name = parseJsonString(row, "Name");
        Star = parseJsonInt(row, "Star");
        Attribute = EnumCell.Read<AttributeCard>(row, "Attribute");
        TypeMonter = EnumCell.Read<TypeMonter>(row, "TypeMonter");
        Description = parseJsonString(row, "Description");
        Atk = parseJsonFloat(row, "Atk");
        Def = parseJsonFloat(row, "Def");
        TypeSummon = EnumCell.Read<TypeSummon>(row, "TypeSummon");
        TotalCardNeedToUse = parseJsonInt(row, "TotalCardNeedToUse");
        ListCardIdCondition = ReadConditions(parseJsonString(row, "CardCondition"));
        string effects = parseJsonString(row, "EffectArr");
        // Without effects the value cell is not read at all, and both lists stay empty.
        if (effects.Length > 0 && effects != "None")
        {
            ListEffectId = ReadHashList(effects, "EffectArr");
            ListValueEffect = ReadHashList(parseJsonString(row, "ValueEffArr"), "ValueEffArr");
        }
        TypeUnlock = EnumCell.Read<TypeUnlock>(row, "TypeUnlock");
    }

    private static List<CardConditionRequire> ReadConditions(string text)
    {
        var list = new List<CardConditionRequire>();
        if (text.Length == 0 || text == "None") return list;
        // The text 12#2;15#1 gives card 12 with count 2 and card 15 with count 1. A trailing ';'
        // leaves an empty piece, which has one part and throws.
        foreach (string piece in text.Split(';'))
        {
            string[] parts = piece.Split('#');
            if (parts.Length != 2)
                throw new CsvFieldException("CardCondition", $"'{piece}' is not written id#count");
            list.Add(new CardConditionRequire(
                MathfExtensions.ParseStrictInt(parts[0], "CardCondition"),
                MathfExtensions.ParseStrictInt(parts[1], "CardCondition")));
        }
        return list;
    }

    // Written with a '#' before and after every value: #4#7#.
    private static List<int> ReadHashList(string text, string column)
    {
        string[] pieces = text.Split('#');
        var list = new List<int>();
        // #4#7# splits into an empty piece, 4, 7 and an empty piece, so the loop takes indexes 1
        // and 2. The outer pieces are skipped without being parsed, which is why the cell needs a
        // '#' at both ends.
        for (int i = 1; i < pieces.Length - 1; i++) list.Add(MathfExtensions.ParseStrictInt(pieces[i], column));
        return list;
    }
}
