/*
 * Checks how GameSupporter fetches the published version and compares the installed one with it.
 * Publish supplies the service with a configuration file, CloudGame boots the game, and the tests
 * wait on IsRemoteFeteched before asking IsSameVersion. Cases without a fetch and with a repeated
 * fetch show which values the comparison then rests on.
 */
using System.Text.Json.Nodes;
using Tavro.Config;

namespace Tavro.Game.Tests.Cloud;

[Collection("Log")]
public sealed class RemoteConfigTests
{
    /// <summary>
    /// The returned action runs while the service is being built, so the file exists before the
    /// game asks for it. Both platform keys get the same version, so the result does not depend on
    /// which one is read.
    /// </summary>
    private static Action<Tavro.Cloud.Config.CloudOptions> Publish(string latest) => o =>
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("tavro-rc-").FullName, "remote-config.json");
        File.WriteAllText(file, new JsonObject { ["LastesVersion_Android"] = latest, ["LastesVersion_IOS"] = latest }.ToJsonString());
        o.ConfigFile = file;
    };

    /// <summary>
    /// The comparison is exact, including case: 1.2.0-Beta and 1.2.0-beta count as different
    /// versions.
    /// </summary>
    [Theory]
    [InlineData("2.0.0", "2.0.0", true)]
    [InlineData("2.0.0", "1.0.0", false)]
    [InlineData("1.2.0-Beta", "1.2.0-beta", false)]
    [InlineData("1.2.0-Beta", "1.2.0-Beta", true)]
    public async Task TheInstalledVersionIsTheLatestOnlyWhenTheFetchedValueIsExactlyIt(string published, string asked, bool same)
    {
        await using var c = await CloudGame.StartAsync(configure: Publish(published));
        Assert.True(c.Pump(() => GameSupporter.Instance is { IsRemoteFeteched: true }, 5), "remote values not fetched");
        Assert.Equal(same, GameSupporter.Instance!.IsSameVersion(asked));
        Assert.Equal(1, c.Logs.Count("Fetch Completed"));
        Assert.Equal(1, c.Logs.Count("Remote data loaded and ready (last fetch time "));
    }

    public static TheoryData<bool, string, string> NotFetched => new()
    {
        // service down: the fetch never starts
        { false, "true", "" },
        // remote configuration switched off
        { true, "false", "" },
    };

    [Theory]
    [MemberData(nameof(NotFetched))]
    public async Task WithoutAFetchEveryVersionIsOutdated(bool serviceUp, string useRemote, string _)
    {
        await using var c = await CloudGame.StartAsync(serviceUp, new Dictionary<string, string> { [GameSupporter.UseRemoteConfigKey] = useRemote },
            configure: Publish("1.0.0"));
        // Initialisation ends in both cases, even with the service down; the extra second then
        // gives an unwanted fetch time to show itself.
        Assert.True(c.Pump(() => c.CloudDone, 5));
        c.Run(1);
        Assert.False(GameSupporter.Instance!.IsRemoteFeteched);
        foreach (var v in new[] { "1.0.0", "", "2.0.0" }) Assert.False(GameSupporter.Instance.IsSameVersion(v));
        Assert.Equal(0, c.Logs.Count("Fetch Completed"));
    }

    [Fact]
    public async Task AFetchInsideTheIntervalIsLoggedAsThrottledAndKeepsTheValues()
    {
        await using var c = await CloudGame.StartAsync(configure: Publish("1.0.0"));
        Assert.True(c.Pump(() => GameSupporter.Instance is { IsRemoteFeteched: true }, 5));
        GameSupporter.Instance!.FetchDataAsync();
        c.Run(0.5);
        Assert.Single(c.Logs.Lines, l => l.Level == Engine.LogLevel.Error && l.Text.StartsWith("Fetch throttled until ", StringComparison.Ordinal));
        // The throttled fetch also runs through to its completion line, so the count is two
        // although only the first brought values.
        Assert.Equal(2, c.Logs.Count("Fetch Completed"));
        Assert.True(GameSupporter.Instance.IsSameVersion("1.0.0"));
    }
}
