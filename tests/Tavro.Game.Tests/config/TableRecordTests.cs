/*
 * Checks how table records build themselves from a CsvRow: cards, animations, effects and themes,
 * plus two small profile records. Rows come from CSVReader.Read on literal text, so cells reach
 * the constructors already typed as int, float or string. Well-formed cells must land in the right
 * fields, and malformed ones must raise CsvFieldException, which for cards is also checked to name
 * the column at fault.
 */
using Tavro.Config;
using Tavro.Data;

namespace Tavro.Game.Tests.Config;

public class TableRecordTests
{
    private const string CardHeader =
        "Name,TypeCard,Star,Attribute,TypeMonter,Description,Atk,Def,TypeSummon,TotalCardNeedToUse,CardCondition,EffectArr,ValueEffArr,TypeUnlock";

    /// <summary>
    /// Builds one card row in which a test varies a few cells. Arguments must not contain a comma,
    /// since it would shift the cells after it to the wrong columns.
    /// </summary>
    private static CsvRow CardRow(string typeCard = "MONTER", string condition = "None", string effects = "None", string values = "None",
        string attribute = "FIRE", string unlock = "None") =>
        Assert.Single(CSVReader.Read($"{CardHeader}\nFlint Warden,{typeCard},4,{attribute},WARRIOR,Guards the pass.,1500.5,1200,EFFECT,1,{condition},{effects},{values},{unlock}"));

    [Fact]
    public void ReadsEveryColumn()
    {
        // Def is written as 1200, which the reader types as int, and must still arrive as a float.
        // "None" in the list columns means an empty list.
        var c = new CardInfoData(CardRow());
        Assert.Equal(("Flint Warden", TypeCard.MONTER, 4, AttributeCard.FIRE, TypeMonter.WARRIOR), (c.Name, c.Type, c.Star, c.Attribute, c.TypeMonter));
        Assert.Equal(("Guards the pass.", 1500.5f, 1200f, TypeSummon.EFFECT, 1, TypeUnlock.None), (c.Description, c.Atk, c.Def, c.TypeSummon, c.TotalCardNeedToUse, c.TypeUnlock));
        Assert.Empty(c.ListCardIdCondition);
        Assert.Empty(c.ListEffectId);
        Assert.Empty(c.ListValueEffect);
    }

    /// <summary>
    /// The outer # signs add no entries: "#4#7#" gives 4 and 7, paired by position with 10 and 20.
    /// When there are no effects the values are dropped too, so "" with "#1#" leaves both lists
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("#5#", "#300#", new[] { 5 }, new[] { 300 })]
    [InlineData("#4#7#", "#10#20#", new[] { 4, 7 }, new[] { 10, 20 })]
    [InlineData("", "#1#", new int[0], new int[0])]
    [InlineData("#", "#", new int[0], new int[0])]
    public void EffectLists(string effects, string values, int[] ids, int[] vals)
    {
        var c = new CardInfoData(CardRow(effects: effects, values: values));
        Assert.Equal(ids, c.ListEffectId);
        Assert.Equal(vals, c.ListValueEffect);
    }

    /// <summary>
    /// Semicolons separate conditions, and # separates card id from count: "3#1;9#2" asks for one
    /// of card 3 and two of card 9.
    /// </summary>
    [Theory]
    [InlineData("3#1", new[] { 3 }, new[] { 1 })]
    [InlineData("3#1;9#2", new[] { 3, 9 }, new[] { 1, 2 })]
    [InlineData("", new int[0], new int[0])]
    public void Conditions(string text, int[] ids, int[] totals)
    {
        var c = new CardInfoData(CardRow(condition: text));
        Assert.Equal(ids, c.ListCardIdCondition.Select(x => x.IdCard));
        Assert.Equal(totals, c.ListCardIdCondition.Select(x => x.TotalCard));
    }

    /// <summary>
    /// A numeric cell is taken as the enumerator's value, even when no name belongs to it, as with
    /// 7.
    /// </summary>
    [Theory]
    [InlineData("MONTER", TypeCard.MONTER)]
    [InlineData("1", TypeCard.SPELL)]
    [InlineData("2", TypeCard.TRAP)]
    [InlineData("7", (TypeCard)7)]
    public void EnumerationByNameOrNumber(string cell, TypeCard expected) =>
        Assert.Equal(expected, new CardInfoData(CardRow(typeCard: cell)).Type);

    /// <summary>
    /// Empty pieces inside a list are errors: "3#1;" ends in an empty condition and "#4##7#" has an
    /// empty effect in the middle. The last row lacks Description as well as Atk, and the error
    /// names Atk.
    /// </summary>
    public static TheoryData<string, Func<CsvRow>, string> BadCards => new()
    {
        { "lower-case enumerator", () => CardRow(typeCard: "spell"), "TypeCard" },
        { "unknown attribute", () => CardRow(attribute: "LAVA"), "Attribute" },
        { "unknown unlock", () => CardRow(unlock: "Free"), "TypeUnlock" },
        { "condition without count", () => CardRow(condition: "3"), "CardCondition" },
        { "empty condition piece", () => CardRow(condition: "3#1;"), "CardCondition" },
        { "non-numeric condition", () => CardRow(condition: "a#1"), "CardCondition" },
        { "non-numeric effect", () => CardRow(effects: "#x#", values: "#1#"), "EffectArr" },
        { "empty effect between values", () => CardRow(effects: "#4##7#", values: "#1#1#1#"), "EffectArr" },
        { "non-numeric value", () => CardRow(effects: "#4#", values: "#lots#"), "ValueEffArr" },
        { "missing float column", () => Assert.Single(CSVReader.Read("Name,TypeCard,Star,Attribute,TypeMonter\nX,MONTER,1,FIRE,ROCK")), "Atk" },
    };

    [Theory]
    [MemberData(nameof(BadCards))]
    public void MalformedCardCellsAreErrors(string name, Func<CsvRow> row, string column)
    {
        // The row is built outside Assert.Throws, so the exception has to come from the
        // CardInfoData constructor and not from the reader.
        var r = row();
        var e = Assert.Throws<CsvFieldException>(() => new CardInfoData(r));
        Assert.True(column == e.Column, $"{name}: {e.Column}");
    }

    /// <summary>
    /// # separates steps and ; separates the four fields. "2;1e0;-0.5;3" is type 2, delay 1,
    /// duration -0.5 and effect 3, so exponents and negative durations are accepted.
    /// </summary>
    [Theory]
    [InlineData("0;0;0.5;1", 1)]
    [InlineData("0;0;0.5;1#1;0.5;0.25;2#2;1e0;-0.5;3", 3)]
    public void AnimationSteps(string list, int count)
    {
        var a = new AnimationData(Assert.Single(CSVReader.Read($"IdCard,ListAnim\n9,{list}")));
        Assert.Equal(9, a.IdCard);
        Assert.Equal(count, a.ListAttackAnim.Count);
        var first = a.ListAttackAnim[0];
        Assert.Equal((0, 0f, 0.5f, 1), (first.TypeAnim, first.TimeDelayStart, first.TimeDuration, first.IdFx));
    }

    /// <summary>
    /// Unlike the card lists, an empty cell is an error here, as is the empty step after a trailing
    /// #. The first field must be a whole number, so 0.5 fails.
    /// </summary>
    [Theory]
    [InlineData("0;0;0.5;1#")]
    [InlineData("0;0;0.5")]
    [InlineData("")]
    [InlineData("0;0;x;1")]
    [InlineData("0.5;0;1;1")]
    public void MalformedAnimationFails(string list) =>
        Assert.Throws<CsvFieldException>(() => new AnimationData(Assert.Single(CSVReader.Read($"IdCard,ListAnim\n9,{list}"))));

    [Theory]
    [InlineData("Id,TypeEffect,TypeTargetEffect\n3,DESTROY,ALL_FACEUP", 3, TypeEffect.DESTROY, TypeTargetEffect.ALL_FACEUP)]
    [InlineData("Id,TypeEffect,TypeTargetEffect\n4,10,5", 4, TypeEffect.GET_CARD, TypeTargetEffect.OTHER)]
    public void EffectRow(string text, int id, TypeEffect type, TypeTargetEffect target)
    {
        var e = new EffectCardData(Assert.Single(CSVReader.Read(text)));
        Assert.Equal((id, type, target), (e.Id, e.TypeEffect, e.TypeTarget));
    }

    [Theory]
    [InlineData("RATE", TypeReward.RATE)]
    [InlineData("2", TypeReward.VIDEO_REWARD)]
    [InlineData("NONE", TypeReward.NONE)]
    public void ThemeRow(string cell, TypeReward expected)
    {
        var t = new ThemeData(Assert.Single(CSVReader.Read($"Id,Name,TypeReward\n5,Quiet Lagoon,{cell}")));
        Assert.Equal((5, "Quiet Lagoon", expected), (t.Id, t.Name, t.Type));
    }

    /// <summary>
    /// Reward names are case-sensitive, and an empty cell does not fall back to NONE.
    /// </summary>
    [Theory]
    [InlineData("rate")]
    [InlineData("")]
    public void ThemeRowRejectsUnknownReward(string cell) =>
        Assert.Throws<CsvFieldException>(() => new ThemeData(Assert.Single(CSVReader.Read($"Id,Name,TypeReward\n5,Quiet Lagoon,{cell}"))));

    [Fact]
    public void ProfileRecords()
    {
        var m = new MapPref(3);
        Assert.Equal((3, 0), (m.IdMap, m.Star));
        // UpdateLevel raises the level by one, from 0 to 1.
        var p = new MotoPref(2, 0);
        p.UpdateLevel();
        Assert.Equal((2, 1), (p.Id, p.Level));
    }
}
