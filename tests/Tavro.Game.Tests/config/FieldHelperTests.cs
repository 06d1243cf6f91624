/*
 * Checks the helpers that read typed values from CSV cells, and the number and boolean rules
 * beneath them. Row turns one cell into a parsed row, and each theory passes it to a helper under
 * column "V". A cell that cannot be read mostly yields a default, whereas a missing column makes
 * the int, long and float helpers throw. The second class calls the number parsers directly under
 * several cultures.
 */
using System.Globalization;
using Tavro.Config;
using static Tavro.Config.JsonObjectExtensions;

namespace Tavro.Game.Tests.Config;

[Collection("Log")]
public class FieldHelperTests
{
    /// <summary>
    /// Builds a table with columns K and V and a single data row; the cell is pasted in without
    /// quoting.
    /// </summary>
    private static CsvRow Row(string cell) => Assert.Single(CSVReader.Read("K,V\nk," + cell));

    /// <summary>
    /// The value has to be whole, not its spelling: 3.0 gives 3 and 1e3 gives 1000, but 3.5 gives 0
    /// and is not cut to 3.
    /// </summary>
    [Theory]
    [InlineData("12abc", 0)]
    [InlineData("3.0", 3)]
    [InlineData("3.5", 0)]
    [InlineData("007", 7)]
    [InlineData("", 0)]
    [InlineData("1e3", 1000)]
    public void ParseJsonIntIsLenient(string cell, int expected) => Assert.Equal(expected, parseJsonInt(Row(cell), "V"));

    [Theory]
    [InlineData("", 0f)]
    [InlineData("1.50", 1.5f)]
    [InlineData("abc", 0f)]
    [InlineData("-2.25", -2.25f)]
    public void ParseJsonFloatIsLenient(string cell, float expected) => Assert.Equal(expected, parseJsonFloat(Row(cell), "V"));

    /// <summary>
    /// Text that looks like a number passes through its numeric value, so leading and trailing
    /// zeros are lost: 007 becomes 7. An identifier written that way does not survive.
    /// </summary>
    [Theory]
    [InlineData("007", "7")]
    [InlineData("1.50", "1.5")]
    [InlineData("0.1", "0.1")]
    [InlineData("text", "text")]
    public void ParseJsonStringGivesTheValuesTextForm(string cell, string expected) => Assert.Equal(expected, parseJsonString(Row(cell), "V"));

    [Fact]
    public void MissingColumns()
    {
        var row = Row("5");
        Assert.Null(parseJsonKey(row, "X"));
        Assert.Null(parseJsonKey("not a row", "V"));
        Assert.Equal("", parseJsonString(row, "X"));
        Assert.Equal(9, tryParseJsonInt(row, "X", 9));
        Assert.False(parseJsonBool(row, "X"));
        Assert.Empty(parseCSVObjListInt(row, "X"));
        Assert.Equal("", parseCSVString(row, "X"));
        // Column V exists here but holds 5, which is no list, so the result is null and not an
        // empty list.
        Assert.Null(parseJsonObjList(row, "V", o => o));
        // The converter is called even for a missing column and receives null, so converters have
        // to cope with it.
        Assert.Equal("nothing", parseJsonObj(row, "X", o => o == null ? "nothing" : "value"));
    }

    public static TheoryData<string, Func<object?, string, object>> StrictHelpers => new()
    {
        { "int", (r, k) => parseJsonInt(r, k) },
        { "long", (r, k) => parseJsonLong(r, k) },
        { "float", (r, k) => parseJsonFloat(r, k) },
    };

    [Theory]
    [MemberData(nameof(StrictHelpers))]
    public void NumberHelpersFailOnMissingColumnOrNonRow(string name, Func<object?, string, object> helper)
    {
        // An empty cell reads as 0, but a missing column is an error that carries the column's
        // name.
        var e = Assert.Throws<CsvFieldException>(() => helper(Row("1"), "Missing"));
        Assert.Equal("Missing", e.Column);
        Assert.Throws<CsvFieldException>(() => helper(new object(), "V"));
        Assert.NotNull(name);
    }

    /// <summary>
    /// Semicolon, colon and space all separate, and empty pieces are skipped. A piece that is no
    /// number is dropped with one log line: [1;x;2] gives 1 and 2. Without brackets the list is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("[3;5;8]", new[] { 3, 5, 8 }, 0)]
    [InlineData("[]", new int[0], 0)]
    [InlineData("42", new int[0], 0)]
    [InlineData("[1;x;2]", new[] { 1, 2 }, 1)]
    [InlineData("[1:2 3]", new[] { 1, 2, 3 }, 0)]
    [InlineData("[;;4;]", new[] { 4 }, 0)]
    public void BracketedIntList(string cell, int[] expected, int logLines)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, parseCSVObjListInt(Row(cell), "V"));
        Assert.Equal(logLines, log.Count("Parse List int: "));
    }

    /// <summary>
    /// Unlike the integer list, empty pieces count here, so [] gives one empty string; only a cell
    /// without brackets gives no elements.
    /// </summary>
    [Theory]
    [InlineData("[a;b;c]", new[] { "a", "b", "c" })]
    [InlineData("[a;;c]", new[] { "a", "", "c" })]
    [InlineData("[]", new[] { "" })]
    [InlineData("x", new string[0])]
    public void BracketedListKeepsEmptyPieces(string cell, string[] expected) =>
        Assert.Equal(expected, parseCSVObjList(Row(cell), "V", s => s));

    /// <summary>
    /// Brackets are removed and the first two parts around the underscore are joined: a_b_c gives
    /// ab, losing the c. Without an underscore the result is empty.
    /// </summary>
    [Theory]
    [InlineData("[Fire_Ball]", "FireBall")]
    [InlineData("a_b_c", "ab")]
    [InlineData("plain", "")]
    public void JoinedString(string cell, string expected) => Assert.Equal(expected, parseCSVString(Row(cell), "V"));

    /// <summary>
    /// The number 1 and the text "1" are both true, but "2" is false: being non-zero is not enough.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("yes", true)]
    [InlineData("TRUE", true)]
    [InlineData("Y", true)]
    [InlineData("1", true)]
    [InlineData(1, true)]
    [InlineData("no", false)]
    [InlineData("2", false)]
    public void BooleanRule(object? value, bool expected) => Assert.Equal(expected, MathfExtensions.parseBool(value));
}

/// <summary>The lenient rules must not follow the machine's language.</summary>
public class LenientNumberTests
{
    /// <summary>
    /// Columns are the text, then its int, long and float readings. A fraction gives 0 as an
    /// integer, parentheses or a trailing minus negate, and commas are ignored wherever they stand,
    /// so 1,5 reads 15. 9999999999 is too large for int and gives 0 there, but fits long.
    /// </summary>
    public static TheoryData<string, int, long, float> Cases => new()
    {
        { "1.5", 0, 0, 1.5f },
        { "3.0", 3, 3, 3f },
        { " 42 ", 42, 42, 42f },
        { "42-", -42, -42, -42f },
        { "(7)", -7, -7, -7f },
        { "1,234", 1234, 1234, 1234f },
        { "1,234.5", 0, 0, 1234.5f },
        { "2.5e2", 250, 250, 250f },
        { "¤12", 12, 12, 12f },
        { "1,5", 15, 15, 15f },
        { "abc", 0, 0, 0f },
        { "", 0, 0, 0f },
        { "9999999999", 0, 9999999999L, 9999999999f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SameResultsUnderEveryCulture(string text, int i, long l, float f)
    {
        // German writes the decimal point as a comma, so 1.5 would read differently there if a
        // parser followed the current culture.
        foreach (string culture in new[] { "", "en-US", "de-DE", "fr-FR" })
        {
            // The culture is put back even when a check fails, so the next round and later code on
            // this thread do not inherit it.
            var saved = CultureInfo.CurrentCulture;
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            try
            {
                Assert.Equal(i, MathfExtensions.parseInt(text));
                Assert.Equal(l, MathfExtensions.parseLong(text));
                Assert.Equal(f, MathfExtensions.parseFloat(text));
            }
            finally { CultureInfo.CurrentCulture = saved; }
        }
    }

    [Fact]
    public void NullReadsZero()
    {
        Assert.Equal(0, MathfExtensions.parseInt(null));
        Assert.Equal(0f, MathfExtensions.parseFloat(null));
    }
}
