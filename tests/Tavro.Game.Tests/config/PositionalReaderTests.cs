/*
 * Pins how ConfigManager reads CSV text into rows of strings by position. CleanReturnInCsvTexts
 * first hides commas and line feeds inside quotes behind markers, the text is then split into
 * lines and cells, and DecodeSpecialCharsFromCSV turns the markers back. The tests cover the whole
 * path through ParseCSV, both helpers alone, and ReadCSV on a real file.
 */
using Tavro.Config;

namespace Tavro.Game.Tests.Config;

public class PositionalReaderTests
{
    private static readonly ConfigManager Reader = new();

    /// <summary>
    /// A line needs at least as many cells as the header. The empty last line therefore disappears
    /// under "A,B" but survives under "A", where one empty cell is enough. In the quoted CR LF case
    /// the CR still splits: "a" is too short and dropped, and the rest becomes "\nb" and "2".
    /// </summary>
    public static TheoryData<string, string, string[][]> Cases => new()
    {
        { "plain rows", "A,B\n1,2\n3,4", new[] { new[] { "1", "2" }, new[] { "3", "4" } } },
        { "trailing line break drops the empty last line", "A,B\n1,2\n", new[] { new[] { "1", "2" } } },
        { "all four line breaks", "A,B\r\n1,2\n\r3,4\r5,6\n7,8", new[] { new[] { "1", "2" }, new[] { "3", "4" }, new[] { "5", "6" }, new[] { "7", "8" } } },
        { "quoted comma stays in its cell", "A,B\n\"x,y\",2", new[] { new[] { "x,y", "2" } } },
        { "quoted line feed stays on one row", "A,B\n\"a\nb\",2", new[] { new[] { "a\nb", "2" } } },
        { "quoted CR LF splits at the CR", "A,B\n\"a\r\nb\",2", new[] { new[] { "\nb", "2" } } },
        { "empty quoted cell reads as an apostrophe", "A,B,C\n1,\"\",3", new[] { new[] { "1", "'", "3" } } },
        { "doubled quotes inside quotes read as apostrophes", "A,B\n\"He said, \"\"hi\"\"\",2", new[] { new[] { "He said, 'hi'", "2" } } },
        { "typed markers become line feed and comma", "A,B\nx<br>y,p<c>q", new[] { new[] { "x\ny", "p,q" } } },
        { "backslashes are removed", "A,B\nC:\\dir\\f,2", new[] { new[] { "C:dirf", "2" } } },
        { "extra cells are ignored", "A,B\n1,2,3,4", new[] { new[] { "1", "2" } } },
        { "short line is dropped", "A,B,C\n1,2\n4,5,6", new[] { new[] { "4", "5", "6" } } },
        { "header only", "A,B", Array.Empty<string[]>() },
        { "single column keeps empty last line", "A\n1\n", new[] { new[] { "1" }, new[] { "" } } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ParsesRows(string name, string text, string[][] expected)
    {
        var rows = Reader.ParseCSV(text);
        Assert.True(expected.Length == rows.Count, $"{name}: {rows.Count} rows");
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], rows[i]);
    }

    /// <summary>
    /// A carriage return inside quotes gets no marker, which is why ParsesRows sees a split there.
    /// </summary>
    [Theory]
    [InlineData("\"a,b\"", "a<c>b")]
    [InlineData("\"a\nb\"", "a<br>b")]
    [InlineData("x\"\"y", "x'y")]
    [InlineData("no quotes, kept\n", "no quotes, kept\n")]
    [InlineData("\"a\rb\"", "a\rb")]
    public void CleanReturnProtectsQuotedCells(string text, string expected) =>
        Assert.Equal(expected, Reader.CleanReturnInCsvTexts(text));

    /// <summary>
    /// Backslashes go before the markers are replaced, so "\&lt;br\&gt;" still becomes a line feed.
    /// </summary>
    [Theory]
    [InlineData("\"\"x\"\"", "x")]
    [InlineData("a\\b", "ab")]
    [InlineData("one<br>two<c>three", "one\ntwo,three")]
    [InlineData("\\<br\\>", "\n")]
    public void DecodeTurnsStoredCellBack(string value, string expected) =>
        Assert.Equal(expected, Reader.DecodeSpecialCharsFromCSV(value));

    [Fact]
    public void ReadCSVReadsAFileAsUtf8()
    {
        string path = Path.Combine(Path.GetTempPath(), $"tavro-pos-{Guid.NewGuid():N}.csv");
        File.WriteAllText(path, "Name,Note\nÉlan Drift,\"café, crème\"\n");
        try
        {
            var rows = Reader.ReadCSV(path);
            Assert.Equal(new[] { "Élan Drift", "café, crème" }, Assert.Single(rows));
        }
        finally { File.Delete(path); }
    }
}
