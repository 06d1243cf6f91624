/*
 * Runs two servers on one PostgreSQL schema and checks that a token, a write, a refresh token and
 * a published message that come from the first also work through the second.
 */
using System.Text.Json.Nodes;

namespace Tavro.Cloud.Tests;

public class ClusterTests(ITestOutputHelper output)
{
    [PostgresFact]
    public async Task TwoNodesOnOnePostgresServeTheSameData()
    {
        // Declared first and therefore disposed last: this node owns the schema, and the second
        // must have stopped before it is dropped.
        await using var n1 = await CloudServer.StartAsync("pg", output, o => o.PublisherKey = "k");
        if (n1 is null) return;
        // The second node shares the database but has its own folder: the signing key must be shared as a setting.
        var key = await File.ReadAllTextAsync(Path.Combine(n1.DataDir, "signing.key"));
        // Passing the first node's connection makes StartAsync skip creating a schema, so this
        // node does not drop one either.
        await using var n2 = await CloudServer.StartAsync("pg", output, o => { o.SigningKey = key; o.PublisherKey = "k"; },
            pgConnection: n1.PgConnection);
        var (token, refresh, _) = await n1.SignInAsync("dev-A");
        using var a1 = n1.Client(token);
        using var a2 = n2!.Client(token);
        Assert.Equal(200, (int)(await a1.PatchAsync("/v1/db", CloudServer.Raw("{\"/up/dev-A\":{\"data\":\"x\"}}"))).StatusCode);
        Assert.Equal("{\"data\":\"x\"}", await a2.GetStringAsync("/v1/db/up/dev-A"));
        using var anon = n2.Client();
        var r = await anon.PostAsync("/v1/auth/refresh", CloudServer.Json(new JsonObject { ["refreshToken"] = refresh }));
        Assert.Equal(200, (int)r.StatusCode);

        var topic = "T" + Guid.NewGuid().ToString("N")[..8];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        using var resp = await a2.GetAsync($"/v1/messages/{topic}/stream", HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        using var reader = new StreamReader(await resp.Content.ReadAsStreamAsync(timeout.Token));
        // Publishing has to wait for this line. A message sent before the subscription exists
        // could be missed, and the read below would then hang until the 20-second token cancels
        // it.
        Assert.Equal(": subscribed", await reader.ReadLineAsync(timeout.Token));
        using var pub = n1.Client();
        pub.DefaultRequestHeaders.Add("X-Publisher-Key", "k");
        Assert.Equal(200, (int)(await pub.PostAsync($"/v1/messages/{topic}", CloudServer.Raw("{\"data\":{\"a\":\"b\"}}"), timeout.Token)).StatusCode);
        string? line;
        // Skips other stream lines. If the stream ends early, line is null and the assertion below
        // fails.
        while ((line = await reader.ReadLineAsync(timeout.Token)) is not null && !line.StartsWith("data: ")) { }
        Assert.Contains("\"a\":\"b\"", line);
    }
}
