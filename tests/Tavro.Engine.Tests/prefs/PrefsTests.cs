/*
 * Checks that preferences survive a restart, a failed write and a damaged file. A restart is
 * played by closing one TestHost and opening another on the same data folder, since Engine.Prefs
 * is static and loads from that folder. The damage tests put a bad file, or a folder, in place
 * before the host starts.
 */
namespace Tavro.Engine.Tests.Prefs;

public class PrefsTests
{
    [Fact]
    public void PreferencesSurviveARestart()
    {
        var dir = TestHost.NewDataDir();
        using (var t = new TestHost(dataDir: dir))
        {
            // The enclosing namespace also ends in Prefs, so the class has to be reached as
            // Engine.Prefs. No Save is called in this test: stepping or closing the host must
            // write the values.
            Engine.Prefs.SetInt("IsDoneTutorial", 1);
            Engine.Prefs.SetInt("Rate", 7);
            t.Step();
        }
        using (new TestHost(dataDir: dir))
        {
            Assert.Equal(1, Engine.Prefs.GetInt("IsDoneTutorial"));
            Assert.Equal(7, Engine.Prefs.GetInt("Rate"));
            Assert.Equal(42, Engine.Prefs.GetInt("Missing", 42));
            // The deletion must reach the disk too, again with no explicit Save, which the third
            // host checks.
            Engine.Prefs.DeleteAll();
            Assert.False(Engine.Prefs.HasKey("Rate"));
        }
        using (new TestHost(dataDir: dir))
            Assert.False(Engine.Prefs.HasKey("Rate"));
    }

    [Fact]
    public void AKilledWriteLeavesThePreviousFileReadable()
    {
        var dir = TestHost.NewDataDir();
        using (var t = new TestHost(dataDir: dir))
        {
            Engine.Prefs.SetInt("Rate", 1);
            Assert.True(Engine.Prefs.Save());
            Engine.Prefs.SetInt("Rate", 2);
            // The hook stops the write before the rename, so Save must return false without
            // throwing and the file must still hold 1. Memory holds 2 at that point, which is why
            // the test loads again before reading.
            AtomicFile.BeforeRename = _ => throw new IOException("killed");
            try { Assert.False(Engine.Prefs.Save()); }
            finally { AtomicFile.BeforeRename = null; }
            // The process "dies" here: a fresh read sees the last complete file, not the half-done one.
            Engine.Prefs.Load(dir);
            Assert.Equal(1, Engine.Prefs.GetInt("Rate"));
        }
    }

    /// <summary>
    /// The last row is valid JSON with text where a number belongs, and the caller's fallback of 5
    /// must be given there as well.
    /// </summary>
    [Theory]
    [InlineData("{\"Rate\": 1")]
    [InlineData("not json")]
    [InlineData("{\"Rate\": \"text\"}")]
    public void ADamagedFileGivesDefaults(string content)
    {
        var dir = TestHost.NewDataDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Engine.Prefs.FileName), content);
        using (new TestHost(dataDir: dir))
            Assert.Equal(5, Engine.Prefs.GetInt("Rate", 5));
    }

    /// <summary>
    /// The first row has a complete KEY_FIRST_INIT before the cut, yet it must not be salvaged. The
    /// number in "too large" is above 2147483647, the largest int.
    /// </summary>
    public static TheoryData<string, string?> Damaged => new()
    {
        // what, content (null: a folder where the file should be)
        { "cut in half", "{\"KEY_FIRST_INIT\": 1, \"Ra" },
        { "empty", "" },
        { "null", "null" },
        { "an array", "[1,2]" },
        { "wrong type", "{\"KEY_FIRST_INIT\": \"yes\"}" },
        { "too large", "{\"KEY_FIRST_INIT\": 99999999999}" },
        { "deep nesting", new string('[', 5000) + new string(']', 5000) },
        { "a folder", null },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileIsKeptAsideAndRebuilt(string what, string? content)
    {
        var dir = TestHost.NewDataDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, Engine.Prefs.FileName);
        if (content is null) Directory.CreateDirectory(path);
        else File.WriteAllText(path, content);
        var lines = new List<string>();
        using (Log.Listen((_, m) => lines.Add(m)))
        using (new TestHost(dataDir: dir))
        {
            Assert.False(Engine.Prefs.HasKey("KEY_FIRST_INIT"));
            Engine.Prefs.SetInt("Rate", 1);
            // Saving must work again in the same session, even where a folder was sitting at the
            // file's path.
            Assert.True(Engine.Prefs.Save(), what);
        }
        // File system entries are listed, not just files, because the row with a folder leaves a
        // folder set aside. Where there was content, the kept copy must match it exactly.
        var kept = Directory.GetFileSystemEntries(dir, Engine.Prefs.FileName + ".damaged-*");
        Assert.Single(kept);
        if (content is not null) Assert.Equal(content, File.ReadAllText(kept[0]));
        Assert.Contains(lines, l => l.Contains("unreadable") && l.Contains("rebuilt"));
        using (new TestHost(dataDir: dir))
            Assert.Equal(1, Engine.Prefs.GetInt("Rate"));
    }
}
