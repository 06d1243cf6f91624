/*
 * Runs the leaderboard code of a booted game against a real local cloud service, checking both the
 * list in memory and what the service stored. Each test first gets a signed-in game, then calls
 * the database helper, steps frames so that the requests finish, and reads the result back over
 * HTTP as a separate client. Game frames advance only when a test pumps them, so an assertion
 * placed before the pump would see the old state.
 */
using System.Text.Json.Nodes;
using Lumeno.Manager;
using Tavro.Engine;

namespace Tavro.Game.Tests.Cloud;

[Collection("Log")]
public sealed class LeaderboardTests
{
    private static string Device => Platform.DeviceUniqueIdentifier;

    /// <summary>
    /// Waits for the boot scene and for sign-in, because the helper's Uid and the player's own
    /// writes depend on both. The caller owns the returned game and must dispose it.
    /// </summary>
    private static async Task<CloudGame> SignedIn()
    {
        var c = await CloudGame.StartAsync();
        Assert.True(c.Pump(() => c.BootDone && c.Db.IsAuthSuccess), "boot did not sign in");
        return c;
    }

    [Fact]
    public async Task LoadReadsTheTenBestScoresHighestFirst()
    {
        await using var c = await SignedIn();
        int[] scores = [5, 90, 12, 70, 33, 1, 64, 48, 27, 81, 99, 3];
        // Each score is written by its own device, as the service accepts a score only under the
        // writer's id. Of these twelve, 3 and 1 fall outside the best ten.
        for (int i = 0; i < scores.Length; i++)
            await c.Write("dev" + i, "bs/dev" + i, new JsonObject { ["sc"] = scores[i], ["uid"] = "Player " + i });

        bool done = false;
        c.Db.LoadBestScore(() => done = true);
        Assert.True(c.Pump(() => done, 5));

        Assert.True(c.Db.IsFetchedScoreDone);
        var list = c.Db.loadedLeaderboard.bestScore;
        Assert.Equal(scores.OrderByDescending(s => s).Take(10), list.Select(e => e.score));
        // Listed under public ids: never the device ids that sign a player in.
        Assert.DoesNotContain(list, e => System.Text.RegularExpressions.Regex.IsMatch(e.userID, "^dev[0-9]+$"));
        Assert.Equal(10, list.Select(e => e.userID).Distinct().Count());
        // Index 10 holds 99, the highest score, so its player must lead the list.
        Assert.Equal("Player 10", list[0].userName);
        Assert.Equal(1, c.Logs.Count("Done init to load"));
    }

    public static TheoryData<int[], int, int[], bool> Updates => new()
    {
        // eleven others, a score below the lowest: nothing changes, nothing is written
        { [110, 109, 108, 107, 106, 105, 104, 103, 102, 101, 100], 50, [110, 109, 108, 107, 106, 105, 104, 103, 102, 101, 100], false },
        // equal to the lowest counts as not better
        { [110, 109, 108, 107, 106, 105, 104, 103, 102, 101, 100], 100, [110, 109, 108, 107, 106, 105, 104, 103, 102, 101, 100], false },
        // above the lowest: added, sorted, cut back to eleven
        { [110, 109, 108, 107, 106, 105, 104, 103, 102, 101, 100], 105, [110, 109, 108, 107, 106, 105, 105, 104, 103, 102, 101], true },
        { [110, 109, 108, 107, 106, 105, 104, 103, 102, 101, 100], 500, [500, 110, 109, 108, 107, 106, 105, 104, 103, 102, 101], true },
        // a short list takes any score
        { [30, 20], 1, [30, 20, 1], true },
        { [], 7, [7], true },
    };

    /// <summary>
    /// The list is filled by hand, so the service holds no entry for this device beforehand and any
    /// node found afterwards comes from this update. Adding 105 to 110..100 gives twelve entries
    /// with 105 twice, and the 100 drops off.
    /// </summary>
    [Theory]
    [MemberData(nameof(Updates))]
    public async Task UpdateKeepsTheBestElevenAndPostsOnlyANewBest(int[] others, int score, int[] expected, bool posted)
    {
        await using var c = await SignedIn();
        var list = c.Db.loadedLeaderboard.bestScore;
        list.Clear();
        for (int i = 0; i < others.Length; i++) list.Add(new bestScoreUnit { userID = "other" + i, userName = "O" + i, score = others[i] });

        c.Db.UpdateLeaderboard(score, c.Db.loadedLeaderboard.mapID);
        // Half a second of game time lets a post start and finish; without it the read below could
        // come too early.
        c.Run(0.5);

        Assert.Equal(expected, list.Select(e => e.score));
        // The player's entry carries the signed-in Uid, whereas the service path uses the device
        // id.
        Assert.Equal(posted, list.Any(e => e.userID == c.Db.databaseReference!.Uid));
        var node = await c.Read("bs/" + Device);
        if (posted) Assert.Equal(score, (int)node!["sc"]!);
        else Assert.Null(node);
        Assert.Equal(0, c.Logs.Count("post error"));
    }

    /// <summary>
    /// Both orders must end at 60, in memory and on the service. Single also proves that the second
    /// update replaces the player's entry and does not add another.
    /// </summary>
    [Theory]
    [InlineData(40, 60, 60)]
    [InlineData(60, 40, 60)]
    public async Task AnEntryOfThePlayerOnlyRises(int first, int second, int kept)
    {
        await using var c = await SignedIn();
        c.Db.UpdateLeaderboard(first, 0);
        c.Run(0.5);
        c.Db.UpdateLeaderboard(second, 0);
        c.Run(0.5);

        Assert.Equal(kept, c.Db.loadedLeaderboard.bestScore.Single().score);
        Assert.Equal(kept, (int)(await c.Read("bs/" + Device))!["sc"]!);
    }

    [Fact]
    public async Task AnotherMapOrAForeignWriteChangesNothingHere()
    {
        await using var c = await SignedIn();
        // A map id other than the loaded one makes the update a no-op, even for a score that would
        // top the empty list.
        c.Db.UpdateLeaderboard(999, c.Db.loadedLeaderboard.mapID + 1);
        c.Run(0.5);
        Assert.Empty(c.Db.loadedLeaderboard.bestScore);
        Assert.Null(await c.Read("bs/" + Device));

        // The service takes a score only under the device's own id.
        c.Db.PushScoreLeaderBoard(10, "X", "someone-else");
        c.Run(0.5);
        Assert.Equal(1, c.Logs.Count("post error "));
        Assert.Null(await c.Read("bs/someone-else"));
    }
}
