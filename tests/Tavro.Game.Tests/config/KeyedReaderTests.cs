/*
 * Pins how CSVReader.Read turns text into rows keyed by header title: the type a cell takes, the
 * lines that give no row, and the layout of short, long, quoted and duplicate-titled input. The
 * tests pass literal text straight to the static reader, so no file is involved.
 */
using Tavro.Config;

namespace Tavro.Game.Tests.Config;

public class KeyedReaderTests
{
    /// <summary>
    /// Typing tries int, then float, then text: 2147483648 is one past int.MaxValue and becomes a
    /// float. "1,5" splits in two, leaving 1 under Value.
    /// </summary>
    public static TheoryData<string, object> Typing => new()
    {
        { "007", 7 },
        { "-12", -12 },
        { " 5 ", 5 },
        { "1.50", 1.5f },
        { "2e3", 2000f },
        { "2147483648", 2147483648f },
        { "\"quoted\"", "quoted" },
        { "a\\b", "ab" },
        { "12abc", "12abc" },
        { "1,5", 1 },
        { "NaN", "NaN" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void TypesEachCell(string cell, object expected)
    {
        var row = Assert.Single(CSVReader.Read("Key,Value\nk," + cell));
        Assert.Equal(expected, row["Value"]);
        Assert.Equal(expected.GetType(), row["Value"].GetType());
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("A,B", 0)]
    [InlineData("A,B\n", 0)]
    [InlineData("A,B\n1,2\n", 1)]
    [InlineData("A,B\n,2\n3,4", 1)]
    [InlineData("A,B\r\n1,2\r\n\r\n3,4", 2)]
    public void SkipsLinesWithEmptyFirstCell(string text, int count) => Assert.Equal(count, CSVReader.Read(text).Count);

    [Fact]
    public void ShortLineKeepsOnlyItsCellsAndLongLineDropsExtras()
    {
        var rows = CSVReader.Read("A,B,C\n1\n1,2,3,4");
        Assert.Equal(new[] { "A" }, rows[0].Keys);
        Assert.Equal(new[] { "A", "B", "C" }, rows[1].Keys.OrderBy(k => k));
    }

    [Fact]
    public void HeaderTitlesAreUntrimmedAndLaterDuplicateWins()
    {
        // The third cell overwrites the first under "A", and ColumnOf follows it, counting from 1.
        var row = Assert.Single(CSVReader.Read("A, B,A\n1,2,3"));
        Assert.Equal(3, row["A"]);
        Assert.Equal(2, row[" B"]);
        Assert.False(row.ContainsKey("B"));
        Assert.Equal(3, row.ColumnOf("A"));
    }

    [Fact]
    public void QuotedCommaSplitsTheCell()
    {
        var row = Assert.Single(CSVReader.Read("A,B,C\n\"x,y\",2,3"));
        Assert.Equal("x", row["A"]);
        Assert.Equal("y", row["B"]);
        Assert.Equal(2, row["C"]);
    }

    [Fact]
    public void RowsRememberTheirLine() =>
        Assert.Equal(new[] { 2, 4 }, CSVReader.Read("A\n1\n\n2").Select(r => r.Line));
}
