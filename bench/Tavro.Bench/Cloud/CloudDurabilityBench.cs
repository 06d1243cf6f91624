/*
 * Checks that acknowledged profile writes survive a SIGKILL. Each round, one writer per client
 * sends rising numbers to its own profile and notes the last one acknowledged; then the node, and
 * optionally PostgreSQL, is killed, restarted and asked for every profile. A stored number below
 * the noted one is a loss. Nodes are started and stopped through CloudLoadBench, and data
 * directory, schema and signing key stay the same through all rounds, so each new node opens what
 * the killed one left.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;

namespace Tavro.Bench.Cloud;

/// <summary>
/// kill -9 check: clients write profiles as fast as they can, the service node (and, given its folder, the
/// PostgreSQL server) is killed with SIGKILL mid-write, everything is restarted, and every write the service had
/// acknowledged must be there. Prints how many were acknowledged and how many were lost (must be 0).
/// </summary>
public sealed class CloudDurabilityBench : IBenchmark
{
    public string Name => "cloud-durability";
    public string Description => "kill -9 the cloud service mid-write; acknowledged writes lost (must be 0) [--rounds 3] [--pg CONN [--pg-dir DIR]]";

    public int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    /// <summary>
    /// Gives the argument after the name, or null when the name is absent or comes last.
    /// </summary>
    private static string? Arg(string[] args, string name) =>
        Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;

    private static async Task<int> RunAsync(string[] args)
    {
        int rounds = int.Parse(Arg(args, "--rounds") ?? "3");
        int clients = int.Parse(Arg(args, "--clients") ?? "16");
        double seconds = double.Parse(Arg(args, "--seconds") ?? "2", System.Globalization.CultureInfo.InvariantCulture);
        var pg = Arg(args, "--pg");
        var pgDir = Arg(args, "--pg-dir");
        // The label becomes part of each figure's name, so results of the three setups stay apart.
        string label = pg is null ? "sqlite" : pgDir is null ? "pg_node_killed" : "pg_node_and_db_killed";
        if (pg is not null) await PrintSettings(pg, label);

        var dir = Directory.CreateTempSubdirectory("tavro-durability-").FullName;
        // Made once and handed to every node, so tokens from the first sign-in still hold after a
        // restart.
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        string? schema = null, conn = null;
        if (pg is not null)
        {
            // A schema of its own keeps the run away from other data; the search path below sends
            // the node's unqualified table names there.
            schema = "dur_" + Guid.NewGuid().ToString("N")[..10];
            await Sql(pg, $"CREATE SCHEMA {schema}");
            conn = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ToString();
        }
        // The two count different things: acked counts writes, while lost counts clients whose
        // profile came back too old, at most one per client and round.
        long acked = 0, lost = 0;
        try
        {
            var (node, at) = await CloudLoadBench.StartNode(dir, conn, key);
            var http = new List<HttpClient>();
            for (int i = 0; i < clients; i++)
            {
                var h = new HttpClient { BaseAddress = at, Timeout = TimeSpan.FromSeconds(10) };
                var r = await h.PostAsync("/v1/auth/device", Json($"{{\"deviceId\":\"dur{i}\"}}"));
                h.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", (string)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["idToken"]!);
                http.Add(h);
            }
            var last = new long[clients];
            for (int round = 1; round <= rounds; round++)
            {
                using var stop = new CancellationTokenSource();
                var writers = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
                {
                    // Numbers rise across rounds as well: round 1 starts at 1,000,001 and round 2
                    // at 2,000,001, so a leftover from an earlier round reads as older. This holds
                    // while a client makes fewer than a million writes per round.
                    long seq = round * 1_000_000L;
                    while (!stop.IsCancellationRequested)
                    {
                        seq++;
                        try
                        {
                            using var r = await http[i].PatchAsync("/v1/db", Json($"{{\"/up/dur{i}\":{{\"data\":\"{seq}\"}}}}"));
                            // Noted only after a success answer. Each client has one request in
                            // flight at a time, so the newest acknowledged number is also the
                            // highest.
                            if (r.IsSuccessStatusCode) Volatile.Write(ref last[i], seq);
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { break; }
                    }
                })).ToArray();
                await Task.Delay(TimeSpan.FromSeconds(seconds));
                // SIGKILL: no shutdown code runs.
                node.Kill(entireProcessTree: true);
                if (pgDir is not null) KillPostgres(pgDir);
                // Comes after the kill, so that writes are still under way when it strikes.
                // Writers that have not already ended on a connection error leave their loop here.
                stop.Cancel();
                // No writer may still be running when last is read below.
                await Task.WhenAll(writers);
                node.Dispose();
                // The database has to be back before the new node is started on it.
                if (pgDir is not null) RestartPostgres(pgDir);

                (node, at) = await CloudLoadBench.StartNode(dir, conn, key);
                for (int i = 0; i < clients; i++)
                {
                    // The new node listens on another port and a used HttpClient cannot change its
                    // base address, so each client is rebuilt and only its token is carried over.
                    var token = http[i].DefaultRequestHeaders.Authorization;
                    http[i].Dispose();
                    http[i] = new HttpClient { BaseAddress = at, Timeout = TimeSpan.FromSeconds(10) };
                    http[i].DefaultRequestHeaders.Authorization = token;
                    var text = await http[i].GetStringAsync($"/v1/db/up/dur{i}");
                    // A missing profile or one without a number counts as 0, which is a loss as
                    // soon as the client had any write acknowledged.
                    long stored = JsonNode.Parse(text) is JsonObject o && long.TryParse((string?)o["data"], out var v) ? v : 0;
                    long want = Volatile.Read(ref last[i]);
                    // With want at 2,000,350 in round 2 this adds 350. A client with no
                    // acknowledged write this round still holds last round's number: it adds
                    // nothing here but is compared all the same.
                    if (want > round * 1_000_000L) acked += want - round * 1_000_000L;
                    // A write that landed but whose answer was cut by the kill may be newer: that is fine.
                    if (stored < want) { lost++; Console.Error.WriteLine($"dur{i}: acknowledged {want}, found {stored}"); }
                }
            }
            await CloudLoadBench.StopNode(node);
        }
        finally
        {
            if (schema is not null) await Sql(pg!, $"DROP SCHEMA {schema} CASCADE");
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        Console.WriteLine($"cloud_durability.{label}.rounds: {rounds} count");
        Console.WriteLine($"cloud_durability.{label}.acknowledged_writes: {acked} count");
        Console.WriteLine($"cloud_durability.{label}.lost_writes: {lost} count");
        return lost == 0 ? 0 : 1;
    }

    private static StringContent Json(string s) => new(s, Encoding.UTF8, "application/json");

    /// <summary>
    /// Used for creating and dropping the schema, whose name cannot be passed as a query parameter
    /// and is therefore part of the text.
    /// </summary>
    private static async Task Sql(string cs, string sql)
    {
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task PrintSettings(string cs, string label)
    {
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync();
        // Both settings decide whether a commit waits for the disk, so they are printed with the
        // result they qualify.
        foreach (var name in new[] { "fsync", "synchronous_commit" })
        {
            await using var cmd = new NpgsqlCommand($"SHOW {name}", c);
            Console.WriteLine($"# {label}: {name}={await cmd.ExecuteScalarAsync()}");
        }
        NpgsqlConnection.ClearAllPools();
    }

    private static void KillPostgres(string dir)
    {
        // The first line of postmaster.pid is the process id of the main server process.
        var pid = int.Parse(File.ReadLines(Path.Combine(dir, "data", "postmaster.pid")).First().Trim());
        using var p = Process.GetProcessById(pid);
        p.Kill(entireProcessTree: true);
        p.WaitForExit(30_000);
        // Pooled connections lead to the dead server, and the next command to draw one, such as
        // the final DROP SCHEMA, would fail.
        NpgsqlConnection.ClearAllPools();
    }

    // Crash recovery on start; pg_ctl restart takes the options of the last start from postmaster.opts.
    private static void RestartPostgres(string dir)
    {
        // Takes the version directory that sorts last as text, for example 16 rather than 15.
        var bin = Directory.GetDirectories("/usr/lib/postgresql").OrderBy(d => d, StringComparer.Ordinal).Last() + "/bin/pg_ctl";
        // pg_ctl refuses to run as root, so root hands it to the postgres user.
        var psi = Environment.UserName == "root" ? new ProcessStartInfo("runuser", ["-u", "postgres", "--", bin]) : new ProcessStartInfo(bin);
        // With -w pg_ctl returns only when the server is up again, or fails after 120 seconds, so
        // the caller can connect straight away.
        foreach (var a in new[] { "-D", Path.Combine(dir, "data"), "-l", Path.Combine(dir, "server.log"), "-w", "-t", "120", "restart" })
            psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("PostgreSQL did not restart: " + p.StandardError.ReadToEnd());
    }
}
