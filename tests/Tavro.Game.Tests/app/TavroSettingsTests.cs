/*
 * Checks that the shipped settings load without complaint and that a key no settings area declares
 * is logged. Both tests open a LogCapture before the settings are read, so that nothing is missed.
 */
using Tavro.Engine;

namespace Tavro.Game.Tests.App;

[Collection("Log")]
public sealed class TavroSettingsTests
{
    [Fact]
    public void TheShippedSettingsLoadAndEveryKeyBelongsToAnArea()
    {
        using var logs = new LogCapture();
        // The lookup answers null for each variable, so the machine's environment cannot change
        // the result.
        var s = TavroSettings.Load(Platform.FindContentPath(), _ => null);
        Assert.False(string.IsNullOrEmpty(s.Game.GameVersion));
        Assert.DoesNotContain(logs.Lines, l => l.Level >= LogLevel.Warning);
        // The tracking and camera areas are in the shipped file, not only defaults.
        var file = SettingsFile.Load(Path.Combine(Platform.FindContentPath(), TavroSettings.FileName), _ => null);
        Assert.Contains("TrackingCardWidthMeters", file.Keys);
        Assert.Contains("Camera", file.Keys);
    }

    [Fact]
    public void AKeyNoAreaDeclaresIsReported()
    {
        using var logs = new LogCapture();
        TavroSettings.From(new Dictionary<string, string> { ["CloudUlr"] = "http://x/" });
        Assert.Equal(1, logs.Count("Setting 'CloudUlr' is not known to the game"));
    }
}
