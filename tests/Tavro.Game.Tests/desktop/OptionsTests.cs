/*
 * Pins down the command line: Options.Parse returns either filled options with a null error, or
 * null with a message. The last test goes one step further and hands parsed options to
 * GameProgram.Version.
 */
using Tavro.Desktop;
using Tavro.Engine;

namespace Tavro.Game.Tests.Desktop;

public class OptionsTests
{
    [Fact]
    public void AllOptionsParse()
    {
        var o = Options.Parse(["--headless", "--data-dir", "/tmp/x", "--quit-after", "2.5", "--screenshot", "s.png", "--offline", "--viewer", "--log-level", "warning"], out var error)!;
        Assert.Null(error);
        Assert.True(o.Headless && o.Offline && o.Viewer);
        Assert.Equal(("/tmp/x", 2.5, "s.png", LogLevel.Warning), (o.DataDir, o.QuitAfter, o.Screenshot, o.LogLevel));
    }

    /// <summary>
    /// One case for each kind of mistake: an unknown flag, a value that is not a number, a negative
    /// time, a missing value and an unknown level name.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--data-dir")]
    [InlineData("--log-level", "loud")]
    public void MistakesAreReported(params string[] args)
    {
        Assert.Null(Options.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void VersionIsTheGameVersionSetting()
    {
        string dir = Directory.CreateTempSubdirectory("tavro-version-").FullName;
        var level = Tavro.Engine.Log.MinLevel;
        try
        {
            // The made-up number exists only in this folder, so getting it back shows that the
            // version is read through --content-dir.
            File.WriteAllText(Path.Combine(dir, "settings.json"), "{ \"GameVersion\": \"2.3.4\" }");
            var o = Options.Parse(["--version", "--content-dir", dir], out _)!;
            Assert.True(o.Version);
            Assert.Equal("2.3.4", GameProgram.Version(o));
        }
        finally
        {
            // The version path quiets the log for the whole process; later tests count info lines.
            Tavro.Engine.Log.MinLevel = level;
            Directory.Delete(dir, true);
        }
    }
}
