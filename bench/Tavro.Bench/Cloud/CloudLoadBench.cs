/*
 * Measures how many profile writes and reads per second the cloud service answers, and how long
 * each takes. The program plays two roles: the load generator starts copies of itself with
 * --serve-node, and those copies run ServeNode and host the service. Measure sets up one
 * configuration (nodes, signed-in clients, a fresh directory and schema), runs the write phase and
 * then the read phase, and takes it all down again. Parent and child talk over the child's
 * standard streams: a "listening: " line reports the address, and closing the input asks it to
 * stop. StartNode and StopNode also serve the durability check.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tavro.Cloud;

namespace Tavro.Bench.Cloud;

/// <summary>Load generator for the cloud service on loopback: profile writes, then profile reads, from
/// many concurrent clients, on SQLite and (when a PostgreSQL is given) on one and on two nodes.</summary>
public sealed class CloudLoadBench : IBenchmark
{
    public string Name => "cloud";
    public string Description => "cloud service profile writes/reads per second and p50/p99 [--clients 64] [--seconds 5] [--pg CONN] [--pg-durable CONN]";

    public int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static string? Arg(string[] args, string name) =>
        Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;

    private static async Task<int> RunAsync(string[] args)
    {
        // Comes before all else, because a node started by StartNode enters through this same
        // method and must not begin a benchmark of its own.
        if (args.Contains("--serve-node")) return await ServeNode(args);
        int clients = int.Parse(Arg(args, "--clients") ?? "64");
        double seconds = double.Parse(Arg(args, "--seconds") ?? "5", System.Globalization.CultureInfo.InvariantCulture);
        // The option wins over the environment variable; with neither, only SQLite is measured and
        // the run still succeeds.
        var pg = Arg(args, "--pg") ?? Environment.GetEnvironmentVariable("TAVRO_CLOUD_TEST_PG");
        Console.WriteLine($"clients: {clients} count");
        Console.WriteLine($"phase_seconds: {seconds} s");
        // Load generator, nodes and database share this machine: its load says how far figures can be trusted.
        PrintLoad("load_before");

        await Measure("sqlite", null, 1, clients, seconds);
        if (string.IsNullOrEmpty(pg))
        {
            Console.WriteLine("# PostgreSQL skipped: pass --pg CONN or set TAVRO_CLOUD_TEST_PG");
            return 0;
        }
        await Settings("pg_1node", pg);
        await Measure("pg_1node", pg, 1, clients, seconds);
        await Measure("pg_2nodes", pg, 2, clients, seconds);
        // The test cluster trades durability for speed; a deployment keeps fsync and synchronous_commit on.
        if (Arg(args, "--pg-durable") is { Length: > 0 } durable)
        {
            await Settings("pg_durable_1node", durable);
            await Measure("pg_durable_1node", durable, 1, clients, seconds);
        }
        else Console.WriteLine("# PostgreSQL with durable settings skipped: pass --pg-durable CONN (scripts/pg-test-start.sh --durable)");
        PrintLoad("load_after");
        return 0;
    }

    private static async Task Settings(string label, string cs)
    {
        // The inner block returns the connection to its pool before the pools are cleared, so none
        // stays open on the server during the measurement.
        await using (var c = new NpgsqlConnection(cs))
        {
            await c.OpenAsync();
            foreach (var name in new[] { "fsync", "synchronous_commit" })
            {
                await using var cmd = new NpgsqlCommand($"SHOW {name}", c);
                Console.WriteLine($"# {label}: {name}={await cmd.ExecuteScalarAsync()}");
            }
        }
        NpgsqlConnection.ClearAllPools();
    }

    private static void PrintLoad(string name)
    {
        // The first field is the load average over one minute. On a system without this file
        // nothing is printed.
        try { Console.WriteLine($"{name}: {File.ReadAllText("/proc/loadavg").Split(' ')[0]} runnable/{Environment.ProcessorCount} cores"); }
        catch (IOException) { }
    }

    private static async Task Measure(string label, string? pgBase, int nodes, int clients, double seconds)
    {
        var dir = Directory.CreateTempSubdirectory("tavro-cloud-bench-").FullName;
        string? schema = null;
        string? pg = null;
        if (pgBase is not null)
        {
            schema = "bench_" + Guid.NewGuid().ToString("N")[..10];
            await using var c = new NpgsqlConnection(pgBase);
            await c.OpenAsync();
            await using (var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c)) await cmd.ExecuteNonQueryAsync();
            // The pool limit holds per process, so two nodes may open up to 128 connections
            // between them.
            pg = new NpgsqlConnectionStringBuilder(pgBase) { SearchPath = schema, MaxPoolSize = 64 }.ToString();
        }
        var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        // Filled as nodes come up, so the finally block stops the first node even when the second
        // fails to start.
        var nodeProcs = new List<Process>();
        try
        {
            var bases = new List<Uri>();
            for (int n = 0; n < nodes; n++)
            {
                var (proc, at) = await StartNode(Path.Combine(dir, "n" + n), pg, key);
                nodeProcs.Add(proc);
                bases.Add(at);
            }
            var http = new List<HttpClient>();
            for (int i = 0; i < clients; i++)
            {
                // Clients are dealt out in turn: with two nodes, even numbers go to the first and
                // odd ones to the second. A client stays with its node for both phases.
                var h = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 4 }) { BaseAddress = bases[i % bases.Count] };
                var r = await h.PostAsync("/v1/auth/device", new StringContent($"{{\"deviceId\":\"bench{i}\"}}", Encoding.UTF8, "application/json"));
                // An answer without a token throws here and ends the measurement, since every
                // later request depends on it.
                var tok = (string)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["idToken"]!;
                h.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", tok);
                http.Add(h);
            }
            // About the size of a real profile copy.
            var profile = new JsonObject { ["data"] = "{\"Id\":\"x\",\"Gold\":1520.5,\"ListCardOwned\":[" + string.Join(',', Enumerable.Range(0, 120)) + "]}" }.ToJsonString();

            // Writes come first because they create the profiles that the read phase fetches.
            await Phase(label, "write", http, seconds, (h, i) =>
            {
                // The profile is already JSON text and is spliced in as it stands, giving
                // {"/up/bench3":{"data":"..."}} for client 3. Clients never write to each other's
                // entry.
                var body = "{\"/up/bench" + i + "\":" + profile + "}";
                return h.PatchAsync("/v1/db", new StringContent(body, Encoding.UTF8, "application/json"));
            });
            await Phase(label, "read", http, seconds, (h, i) => h.GetAsync("/v1/db/up/bench" + i));
            foreach (var h in http) h.Dispose();
        }
        finally
        {
            // Nodes stop before their schema and directory are removed, as they may still be using
            // both.
            foreach (var p in nodeProcs) await StopNode(p);
            if (schema is not null)
            {
                await using var c = new NpgsqlConnection(pgBase);
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
                await cmd.ExecuteNonQueryAsync();
            }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // Each node is a process of its own, as it would be deployed, so nodes do not share a thread pool
    // or a collector with each other or with the load generator.
    internal static async Task<(Process, Uri)> StartNode(string dataDir, string? pg, string key)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var dll = typeof(CloudLoadBench).Assembly.Location;
        // Under the dotnet host the process path names only the host, which needs the assembly as
        // its first argument; a native launcher finds it by itself.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(dll);
        // The word "cloud" must equal Name, for the child picks its benchmark by it like any other
        // run.
        foreach (var a in new[] { "cloud", "--serve-node", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        // Secrets go through the environment, not the command line that every user can list.
        psi.Environment["Cloud__SigningKey"] = key;
        // An empty value stands for no PostgreSQL and also hides a value the child would otherwise
        // inherit.
        psi.Environment["TAVRO_CLOUD_DB"] = pg ?? "";
        // A deployed node (web project) collects with the server collector; this host is a console app.
        psi.Environment["DOTNET_gcServer"] = "1";
        var p = Process.Start(psi)!;
        string? line;
        // Lines before the address are skipped, such as the "# cloud" heading the program prints
        // first. The stream ends when the child exits, and that is reported as a failed start.
        while ((line = await p.StandardOutput.ReadLineAsync()) is not null)
            if (line.StartsWith("listening: ")) return (p, new Uri(line["listening: ".Length..]));
        throw new InvalidOperationException("service node did not start");
    }

    internal static async Task StopNode(Process p)
    {
        // End of input is the stop signal ServeNode waits for. A node that has not exited after 15
        // seconds is killed, so a stuck one cannot hold up the clean-up.
        p.StandardInput.Close();
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        try { await p.WaitForExitAsync(wait.Token); }
        catch (OperationCanceledException) { p.Kill(); }
        p.Dispose();
    }

    private static async Task<int> ServeNode(string[] args)
    {
        // Port 0 lets the system choose a free port, so several nodes can run side by side; the
        // parent learns the choice from the printed line.
        var app = await CloudApp.BuildAsync(["--urls", "http://127.0.0.1:0", "--data-dir", Arg(args, "--data-dir")!], o =>
        {
            o.RequestLog = false;
            // Limits far above what the load can reach, so that the figures show the service and
            // not its throttling.
            o.RateLimitPerSecond = 1_000_000;
            o.RateLimitBurst = 1_000_000;
            // Every simulated player signs in from the one loopback address.
            o.SignInsPerMinutePerAddress = 1_000_000;
        }, logging: l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning));
        await app.StartAsync();
        // Has to follow StartAsync, since the port is known only then. The flush matters because
        // the parent is waiting for this very line.
        Console.WriteLine("listening: " + CloudApp.BaseAddress(app));
        Console.Out.Flush();
        // Runs until the benchmark closes our input.
        while (await Console.In.ReadLineAsync() is not null) { }
        await app.StopAsync();
        await app.DisposeAsync();
        return 0;
    }

    private static async Task Phase(string label, string what, List<HttpClient> http, double seconds,
        Func<HttpClient, int, Task<HttpResponseMessage>> op)
    {
        // Short warm-up so JIT and pools do not count.
        await Loop(http, TimeSpan.FromSeconds(Math.Min(1, seconds / 5)), op, null);
        // One list per client, each filled by a single task, so recording needs no lock. The lists
        // are merged only after Loop has waited for all tasks.
        var lat = new List<double>[http.Count];
        long errors = 0;
        var sw = Stopwatch.StartNew();
        errors = await Loop(http, TimeSpan.FromSeconds(seconds), op, lat);
        // The measured time is used rather than the requested one, because the last requests
        // finish after the deadline.
        var elapsed = sw.Elapsed.TotalSeconds;
        var all = lat.SelectMany(l => l).OrderBy(x => x).ToArray();
        // Takes the sample at position q * count, held within the array: of 200 sorted samples p50
        // is index 100 and p99 index 198. With no samples it gives 0.
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        Console.WriteLine($"cloud.{label}.{what}s_per_s: {all.Length / elapsed:0} ops/s");
        Console.WriteLine($"cloud.{label}.{what}_p50: {P(0.50):0.00} ms");
        Console.WriteLine($"cloud.{label}.{what}_p99: {P(0.99):0.00} ms");
        Console.WriteLine($"cloud.{label}.{what}_errors: {errors} count");
    }

    /// <summary>
    /// Keeps one request per client in flight until the time is up and returns the number of
    /// non-success answers. The warm-up passes null for lat, and its timings are dropped.
    /// </summary>
    private static async Task<long> Loop(List<HttpClient> http, TimeSpan duration, Func<HttpClient, int, Task<HttpResponseMessage>> op,
        List<double>[]? lat)
    {
        long errors = 0;
        // The deadline is checked only before a request, so one begun just in time is finished and
        // counted.
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var tasks = http.Select((h, i) => Task.Run(async () =>
        {
            var mine = new List<double>(4096);
            if (lat is not null) lat[i] = mine;
            while (Stopwatch.GetTimestamp() < end)
            {
                long t0 = Stopwatch.GetTimestamp();
                using var r = await op(h, i);
                await r.Content.ReadAsByteArrayAsync();
                // A refused request is counted as an error, and its time still goes into the
                // samples. An exception is not caught and ends the measurement.
                if (!r.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                // Turns timer ticks into milliseconds: 2,500,000 ticks at 1,000,000,000 per second
                // are 2.5 ms.
                mine.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
            }
        })).ToArray();
        await Task.WhenAll(tasks);
        return errors;
    }
}
