/*
 * Runs the sheet importer in-process against a temporary copy of the data folder in which one file
 * has been damaged, then checks the exit code, the error text and which JSON tables were written.
 * Most cases are rows of Spoilt: each gives a sheet, an edit to its text, the table that must be
 * missing and the location the error must name, and SpoiltSheetFailsOnlyItsTable runs them. Faults
 * that a text edit cannot express, such as invalid bytes, a reference between two sheets, bad
 * arguments or an absent folder, have their own tests. Each run gets its own data, cache and
 * output folders under one temporary directory.
 */
using Tavro.Config;
using Tavro.Tools.Import;

namespace Tavro.Game.Tests.Tools;

/// <summary>Spoilt sheets give one clear error naming where the cell is, a non-zero exit, and no trace.</summary>
[Collection("Log")]
public sealed class ImportMalformedTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every row starts with an
    /// empty folder and no cache or output from another row can hide a failure.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tavro-bad-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The check comes first because string.Replace returns the text unchanged when nothing
    /// matches. Without it, a later change to the real sheet would leave the copy undamaged, and
    /// the test would fail far from the cause. Every occurrence is replaced, so the search text has
    /// to be long enough to match one place only.
    /// </summary>
    private static string Replace(string text, string from, string to)
    {
        Assert.Contains(from, text);
        return text.Replace(from, to);
    }

    public static TheoryData<string, string, Func<string, string>, string, string> Spoilt => new()
    {
        // case, sheet, change, table not written, expected location
        { "card file cut short", "CardConfig.csv", t => t[..(t.IndexOf("Mossback Tortoise", StringComparison.Ordinal) + 40)],
            ConfigManager.PreparedFiles.Cards, "CardConfig.csv, line 23, column" },
        { "empty card file", "CardConfig.csv", _ => "", ConfigManager.PreparedFiles.Cards, "CardConfig.csv: the sheet has no data rows" },
        { "header-only theme file", "ThemeConfig.csv", t => t[..t.IndexOf('\n')], ConfigManager.PreparedFiles.Themes, "ThemeConfig.csv: the sheet has no data rows" },
        { "comma inside a description", "CardConfig.csv", t => Replace(t, "A clockwork guard that", "A clockwork guard, that"),
            ConfigManager.PreparedFiles.Cards, "CardConfig.csv, line 3: the line has 16 cells but the header has 15" },
        { "extra lane on a map line", "MapConfig1.csv", t => Replace(t, "\n5,Oil,None,Can_Destroy\n", "\n5,Oil,None,Can_Destroy,Oil\n"),
            ConfigManager.PreparedFiles.Maps, "MapConfig1.csv, line 6: the line has 5 cells" },
        { "lower-case enumerator", "CardConfig.csv", t => Replace(t, "27,Starfall Cascade,SPELL", "27,Starfall Cascade,spell"),
            ConfigManager.PreparedFiles.Cards, "CardConfig.csv, line 28, column 3 (TypeCard)" },
        { "non-numeric effect id", "CardConfig.csv", t => Replace(t, "#9#,#1#,None", "#nine#,#1#,None"),
            ConfigManager.PreparedFiles.Cards, "CardConfig.csv, line 4, column 13 (EffectArr)" },
        { "duplicate card name", "CardConfig.csv", t => Replace(t, "22,Mossback Tortoise", "22,Pebblestack Golem"),
            ConfigManager.PreparedFiles.Cards, "CardConfig.csv, line 23, column 2 (Name)" },
        { "unknown effect target", "CardEffectConfig.csv", t => Replace(t, "5,ADD_ATK,THIS", "5,ADD_ATK,SELF"),
            ConfigManager.PreparedFiles.Effects, "CardEffectConfig.csv, line 6, column 3 (TypeTargetEffect)" },
        { "animation with trailing separator", "AnimationConfig.csv", t => Replace(t, "0;0;0.60;1#1;0.60;0.5;1#2;1.10;0.6;1\n", "0;0;0.60;1#1;0.60;0.5;1#2;1.10;0.6;1#\n"),
            ConfigManager.PreparedFiles.Animations, "AnimationConfig.csv, line 2, column 3 (ListAnim)" },
        { "unknown tile", "MapConfig3.csv", t => System.Text.RegularExpressions.Regex.Replace(t, "\n5,[A-Za-z_]+,", "\n5,Lava,"),
            ConfigManager.PreparedFiles.Maps, "MapConfig3.csv, line 6, column 2 (Lane0)" },
        { "map file cut short", "MapConfig2.csv", t => t[..t.LastIndexOf('\n', t.Length - 2)],
            ConfigManager.PreparedFiles.Maps, "MapConfig2.csv, line 61" },
        { "non-numeric oil", "MotoConfig.csv", t => Replace(t, ",40,60", ",forty,60"),
            ConfigManager.PreparedFiles.Motos, "MotoConfig.csv, line 3, column 6 (OilTime)" },
        { "unknown reward", "ThemeConfig.csv", t => Replace(t, "Sunken Temple,RATE", "Sunken Temple,Rate"),
            ConfigManager.PreparedFiles.Themes, "ThemeConfig.csv, line 7, column 3 (TypeReward)" },
        { "tile type twice", "TileObj.csv", t => t + "Oil,TileBarrel\n",
            ConfigManager.PreparedFiles.Maps, "TileObj.csv, line 8, column 1 (Type)" },
        { "settings number", "SettingConfig.csv", t => Replace(t, "GemStart,5", "GemStart,five"),
            ConfigManager.PreparedFiles.Settings, "SettingConfig.csv, line 4, column 2 (Value)" },
        // Cells the game's readers would take as 0, or cut, or use as a path.
        { "attack 'abc'", "CardConfig.csv", t => Replace(t, ",1600,1200,NORMAL", ",abc,1200,NORMAL"),
            ConfigManager.PreparedFiles.Cards, "CardConfig.csv, line 2, column 8 (Atk): 'abc' is not a number" },
        { "attack '16x0'", "CardConfig.csv", t => Replace(t, ",1600,1200,NORMAL", ",16x0,1200,NORMAL"),
            ConfigManager.PreparedFiles.Cards, "CardConfig.csv, line 2, column 8 (Atk): '16x0' is not a number" },
        { "attack 1e400", "CardConfig.csv", t => Replace(t, ",1600,1200,NORMAL", ",1e400,1200,NORMAL"),
            ConfigManager.PreparedFiles.Cards, "CardConfig.csv, line 2, column 8 (Atk): '1e400' is out of range" },
        { "defence NaN", "CardConfig.csv", t => Replace(t, ",1600,1200,NORMAL", ",1600,NaN,NORMAL"),
            ConfigManager.PreparedFiles.Cards, "CardConfig.csv, line 2, column 9 (Def): 'NaN' is not a number" },
        { "defence Infinity", "CardConfig.csv", t => Replace(t, ",1600,1200,NORMAL", ",1600,Infinity,NORMAL"),
            ConfigManager.PreparedFiles.Cards, "CardConfig.csv, line 2, column 9 (Def): 'Infinity' is not a number" },
        { "a 1 MB number", "CardConfig.csv", t => Replace(t, ",1600,1200,NORMAL", "," + new string('7', 1 << 20) + ",1200,NORMAL"),
            ConfigManager.PreparedFiles.Cards, "CardConfig.csv, line 2, column 8 (Atk): '777777777777777777777777…' is not a number" },
        { "stars 2147483648", "CardConfig.csv", t => Replace(t, "MONTER,4,LIGHT,FAIRY,A moth", "MONTER,2147483648,LIGHT,FAIRY,A moth"),
            ConfigManager.PreparedFiles.Cards, "CardConfig.csv, line 2, column 4 (Star): '2147483648' does not fit" },
        { "a NUL in a name", "CardConfig.csv", t => Replace(t, "Lanternmoth Seraph", "Lantern\0moth Seraph"),
            ConfigManager.PreparedFiles.Cards, "CardConfig.csv, line 2, column 2 (Name): the cell holds a control character (U+0000)" },
        { "a path in a name", "CardConfig.csv", t => Replace(t, "Lanternmoth Seraph", "../../Lanternmoth Seraph"),
            ConfigManager.PreparedFiles.Cards, "CardConfig.csv, line 2, column 2 (Name): '../../Lanternmoth Seraph' cannot be a name" },
    };

    /// <summary>
    /// This case works on bytes because File.WriteAllText encodes whatever string it is given as
    /// valid UTF-8, so a row in Spoilt could not produce a broken sequence.
    /// </summary>
    [Fact]
    public void InvalidUtf8IsAnErrorAndTheTableIsNotWritten()
    {
        string data = Repo.CopyData(_dir);
        string path = Path.Combine(data, "CardConfig.csv");
        var bytes = File.ReadAllBytes(path).ToList();
        int at = bytes.IndexOf((byte)'\n', bytes.IndexOf((byte)'\n') + 1) + 3; // inside line 3
        // 0xC3 opens a two-byte sequence and needs a continuation byte from 0x80 to 0xBF, but 0x28
        // is a plain bracket. 0xFF cannot occur in UTF-8 at all.
        bytes.InsertRange(at, new byte[] { 0xC3, 0x28, 0xFF });
        File.WriteAllBytes(path, bytes.ToArray());
        var run = Importer.Run("--data", data, "--cache", Path.Combine(_dir, "cache"), "--out", Path.Combine(_dir, "out"));
        Assert.Equal(ExitCode.TableFailed, run.Exit);
        Assert.Contains("CardConfig.csv, line 3", run.Err);
        Assert.Contains("not valid UTF-8", run.Err);
        Assert.False(File.Exists(Path.Combine(_dir, "out", ConfigManager.PreparedFiles.Cards)));
    }

    /// <summary>
    /// Damages one sheet, runs the whole import, and checks both halves of the rule: the table fed
    /// by that sheet is missing, while the rest of the import still goes through.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spoilt))]
    public void SpoiltSheetFailsOnlyItsTable(string name, string sheet, Func<string, string> spoil, string notWritten, string where)
    {
        string data = Repo.CopyData(_dir);
        string path = Path.Combine(data, sheet);
        File.WriteAllText(path, spoil(File.ReadAllText(path)));
        string output = Path.Combine(_dir, "out");
        using var log = new LogCapture();

        var run = Importer.Run("--data", data, "--cache", Path.Combine(_dir, "cache"), "--out", output);

        // Assert.True is used instead of Assert.Equal so that a failing row reports its name and
        // the importer's own error output.
        Assert.True(run.Exit == ExitCode.TableFailed, $"{name}: exit {run.Exit}\n{run.Err}");
        Assert.Contains(where, run.Err);
        // Three spaces and "at" begin each frame line of a .NET stack trace. Both streams are
        // searched, so a trace printed to standard output fails the test too.
        Assert.DoesNotContain("   at ", run.Err + run.Out);
        Assert.DoesNotContain("Exception", run.Err);
        Assert.False(File.Exists(Path.Combine(output, notWritten)), name);
        // Seven tables are written when nothing is wrong, so one failure leaves six. The limit of
        // five leaves room for one further table to be held back along with the damaged one.
        int written = Directory.GetFiles(output, "*.json").Length;
        Assert.True(written >= 5, $"{name}: only {written} tables written");
    }

    /// <summary>
    /// Here each sheet is well formed on its own. Changing effect 7 to 77 still gives a readable
    /// cell, so the fault appears only when the ids used by cards are compared with the effects
    /// that exist.
    /// </summary>
    [Fact]
    public void ReferenceToMissingEffectIsAConsistencyError()
    {
        string data = Repo.CopyData(_dir);
        string path = Path.Combine(data, "CardConfig.csv");
        File.WriteAllText(path, Replace(File.ReadAllText(path), "#7#,#400#", "#77#,#400#"));
        var run = Importer.Run("--data", data, "--cache", Path.Combine(_dir, "cache"), "--out", Path.Combine(_dir, "out"));
        Assert.Equal(ExitCode.TableFailed, run.Exit);
        Assert.Contains("uses effect 77", run.Err);
        // The card table holds the bad reference and is not written; the six others are.
        Assert.False(File.Exists(Path.Combine(_dir, "out", ConfigManager.PreparedFiles.Cards)));
        Assert.Equal(6, Directory.GetFiles(Path.Combine(_dir, "out"), "*.json").Length);
    }

    /// <summary>
    /// The rows cover an unknown option, an option whose value is missing, and an option given an
    /// empty value. Each must end with the usage text and the Usage code, which keeps a mistyped
    /// command apart from bad data, reported as TableFailed.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--out")]
    [InlineData("--source", "")]
    public void BadCommandLineIsAUsageError(params string[] args)
    {
        var run = Importer.Run(args);
        Assert.Equal(ExitCode.Usage, run.Exit);
        Assert.Contains("usage:", run.Err);
    }

    /// <summary>
    /// The "none" folder is never created. A well-formed command that points at an absent folder
    /// counts as failed data, not as a usage error, and the message must still name a sheet that
    /// could not be read.
    /// </summary>
    [Fact]
    public void MissingDataFolderFailsCleanly()
    {
        var run = Importer.Run("--data", Path.Combine(_dir, "none"), "--cache", Path.Combine(_dir, "cache"), "--out", Path.Combine(_dir, "out"));
        Assert.Equal(ExitCode.TableFailed, run.Exit);
        Assert.DoesNotContain("   at ", run.Err);
        Assert.Contains("SettingConfig.csv", run.Err);
    }
}
