/*
 * Exercises the download side of the import against a local SheetServer, file paths and bad
 * addresses. Import passes the server as the source, while cache and output live in a folder of
 * the test's own. Outcomes are judged from several sides: the exit code, the captured log, the
 * cache files and the prepared JSON. Calling Import twice in one test reuses the cache, which is
 * how the fallback to an earlier download is reached. Some tests call ImportConfigManager or
 * ConfigSource directly to watch a single step.
 */
using Tavro.Config;
using Tavro.Tools.Import;

namespace Tavro.Game.Tests.Tools;

[Collection("Log")]
public sealed class ImportHttpTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavro-http-").FullName;
    private string Cache => Path.Combine(_dir, "cache");
    private string Content => Path.Combine(_dir, "content");
    private string Out => Path.Combine(Content, "tables");

    public void Dispose() => Directory.Delete(_dir, true);

    private ImportRun Import(string source) =>
        Importer.Run("--source", source, "--data", Repo.Data, "--cache", Cache, "--out", Out);

    [Fact]
    public void ImportsEverySheetFromTheServerAndTheMapsOneAfterAnother()
    {
        var seenBefore = new Dictionary<string, bool>();
        using var log = new LogCapture();
        using var server = SheetServer.ForFolder(Repo.Data, name =>
        {
            // Each map request must find the previous map already in the cache.
            if (name.StartsWith("MapConfig", StringComparison.Ordinal) && name != "MapConfig1.csv")
            {
                // '3' - '0' gives 3, so a request for MapConfig3.csv looks for MapConfig2.csv in
                // the cache. Only one digit is read, so this holds up to map 9.
                int n = name["MapConfig".Length] - '0';
                string prev = Path.Combine(Cache, $"MapConfig{n - 1}.csv");
                // Handlers run on pool threads, hence the lock. The content is compared too, so a
                // half-written file doesn't count as cached.
                lock (seenBefore) seenBefore[name] = File.Exists(prev) && File.ReadAllText(prev) == File.ReadAllText(Path.Combine(Repo.Data, $"MapConfig{n - 1}.csv"));
            }
            return null;
        });

        var run = Import(server.BaseUrl);

        Assert.True(run.Exit == ExitCode.Ok, run.Out + run.Err);
        Assert.Equal(new[] { "CardConfig.csv", "CardEffectConfig.csv", "AnimationConfig.csv", "MapConfig1.csv", "MapConfig2.csv",
            "MapConfig3.csv", "MapConfig4.csv", "MapConfig5.csv", "MotoConfig.csv" }, server.Requests.Select(Path.GetFileName));
        // Maps 2 to 5 each have a predecessor; map 1 has none and isn't recorded.
        Assert.Equal(4, seenBefore.Count);
        Assert.All(seenBefore, kv => Assert.True(kv.Value, kv.Key));
        Assert.Equal(1, log.Count("Donwload Map completed"));
        Assert.Equal(1, log.Count("Donwload Card completed"));
        Assert.Equal(1, log.Count("Donwload Moto completed"));
        Assert.Equal(7, Directory.GetFiles(Out, "*.json").Length);
    }

    [Fact]
    public async Task MapChainLogsCompletionOnlyAfterTheLastMapIsWritten()
    {
        using var server = SheetServer.ForFolder(Repo.Data);
        var m = new ImportConfigManager { Urls = URL.FromBase(server.BaseUrl), Paths = new FilePaths(Cache) };
        Directory.CreateDirectory(Cache);
        bool lastWrittenAtEnd = false;
        using var log = new LogCapture();
        // Looks at the disk at the moment the message is logged; checking after the await could
        // not show which came first.
        using (Tavro.Engine.Log.Listen((_, text) =>
               {
                   if (text == "Donwload Map completed") lastWrittenAtEnd = File.Exists(m.Paths.MapConfig5);
               }))
        {
            await m.DownloadMapConfig();
        }
        Assert.True(lastWrittenAtEnd);
        Assert.Equal(5, server.Requests.Count);
    }

    public static TheoryData<int> ErrorStatuses => new() { 500, 404, 403 };

    [Theory]
    [MemberData(nameof(ErrorStatuses))]
    public void ServerErrorKeepsThePreviousCacheFileAndTheOtherTablesImport(int status)
    {
        // A first good import fills the cache.
        using (var good = SheetServer.ForFolder(Repo.Data)) Assert.Equal(ExitCode.Ok, Import(good.BaseUrl).Exit);
        string cardCache = Path.Combine(Cache, "CardConfig.csv");
        string before = File.ReadAllText(cardCache);

        // The sheets change upstream, but the card sheet now answers with an error.
        string changed = Repo.CopyData(_dir);
        // The added row follows the sheet's column order: id 9, text, cost 4000, shield 2 with
        // maximum 6, oil 35 with maximum 60. It relies on the sheet ending in a line break.
        File.WriteAllText(Path.Combine(changed, "MotoConfig.csv"),
            File.ReadAllText(Path.Combine(changed, "MotoConfig.csv")) + "9,Sandglass Trike: a late addition.,4000,2,6,35,60\n");
        using var log = new LogCapture();
        // Only the card sheet fails; its HTML body must not reach the cache.
        using var bad = SheetServer.ForFolder(changed, name => name == "CardConfig.csv" ? (status, "<html>server error page</html>") : null);

        var run = Import(bad.BaseUrl);

        // An import that falls back on an old file still produces tables, but reports it with its
        // own exit code.
        Assert.Equal(ExitCode.StaleCache, run.Exit);
        Assert.Equal(before, File.ReadAllText(cardCache));
        Assert.Equal(1, log.Count("Download file error:"));
        Assert.Contains(log.Lines, l => l.Level == Tavro.Engine.LogLevel.Error && l.Text.Contains(status.ToString()));
        Assert.Contains("CardConfig.csv failed, using the previous cache file", run.Err);
        var tables = new ConfigManager();
        Assert.True(tables.LoadPrepared(Content));
        // The 32 cards come from the kept cache and bike 9 from the new download, so one failure
        // doesn't hold up the others. The count follows the authored card sheet and changes with
        // it.
        Assert.Equal(32, tables.CardConfigManager.ListCardData.Count);
        Assert.Contains(tables.MotoConfig.ListMotoData, x => x.Id == 9);
    }

    [Fact]
    public void ErrorWithoutAnyCacheFailsThatTableOnly()
    {
        using var log = new LogCapture();
        using var bad = SheetServer.ForFolder(Repo.Data, name => name == "MotoConfig.csv" ? (500, "") : null);
        // Nothing was imported before, so there is no cache file to fall back on.
        var run = Import(bad.BaseUrl);
        Assert.Equal(ExitCode.TableFailed, run.Exit);
        Assert.False(File.Exists(Path.Combine(Out, ConfigManager.PreparedFiles.Motos)));
        Assert.True(File.Exists(Path.Combine(Out, ConfigManager.PreparedFiles.Cards)));
        Assert.Equal(1, log.Count("Data config is null, Please download before Init Data"));
        Assert.Contains("motorbikes", run.Err);
    }

    [Fact]
    public void UnreachableServerIsADownloadErrorNotACrash()
    {
        int port;
        // Takes a free port and releases it at once, so that a connection to it should be refused.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var log = new LogCapture();
        var run = Import($"http://127.0.0.1:{port}/");
        Assert.Equal(ExitCode.TableFailed, run.Exit);
        // One error for each of the nine sheets: the first failure doesn't end the run.
        Assert.Equal(9, log.Count("Download file error:"));
        // This is how a .NET stack trace line begins; the user should see only a message.
        Assert.DoesNotContain("   at ", run.Err);
    }

    [Fact]
    public void EndpointsFileAndEnvironmentOverrideSingleSheets()
    {
        string other = Repo.CopyData(Path.Combine(_dir, "other"));
        File.WriteAllText(Path.Combine(other, "MotoConfig.csv"), "Id,Decription,CostUnlock,ShieldTime,MaxShieldTime,OilTime,MaxOilTime\n0,Solo Moped,0,2,6,30,60\n");
        string endpoints = Path.Combine(_dir, "endpoints.json");
        // The endpoints file replaces the motorbike address with a file URI, while the effect
        // address below comes from an environment variable as a plain path. The other sheets still
        // come from --data.
        File.WriteAllText(endpoints, $"{{\"MotoConfigURL\": \"{new Uri(Path.Combine(other, "MotoConfig.csv")).AbsoluteUri}\"}}");

        var o = new StringWriter();
        var e = new StringWriter();
        var env = new Dictionary<string, string> { ["TAVRO_CARDEFFECTCONFIGURL"] = Path.Combine(other, "CardEffectConfig.csv") };
        var tool = new ImportTool(o, e, k => env.GetValueOrDefault(k));
        int exit = tool.Run(new[] { "--data", Repo.Data, "--endpoints", endpoints, "--cache", Cache, "--out", Out });
        Assert.True(exit == 0, o + e.ToString());
        Assert.Equal("Solo Moped", Assert.Single(tool.Manager!.MotoConfig.ListMotoData).Decription);
        Assert.StartsWith("file:", tool.Manager.Urls.MotoConfigURL);
        Assert.Equal(env["TAVRO_CARDEFFECTCONFIGURL"], tool.Manager.Urls.CardEffectConfigURL);
    }

    [Fact]
    public async Task FailedCacheWriteStillEndsTheDownloadAndKeepsNoPartFile()
    {
        Directory.CreateDirectory(Path.Combine(Cache, "CardConfig.csv"));   // a folder where the file should go
        var m = new ImportConfigManager { Urls = URL.FromBase(Repo.Data), Paths = new FilePaths(Cache) };
        using var log = new LogCapture();
        await m.DownloadConfig();
        // Reading succeeds and writing fails, yet the completion message must still appear, and
        // the sheet is listed among the failed downloads.
        Assert.Equal(1, log.Count("Error writefile"));
        Assert.Equal(1, log.Count("Donwload Card completed"));
        Assert.False(File.Exists(m.Paths.CardConfig + ".part"));
        Assert.Contains(m.Paths.CardConfig, m.FailedDownloads);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/CardConfig.csv")]
    [InlineData("gopher://x/")]
    public async Task OtherAddressSchemesAreRefused(string address)
    {
        // Fetch reports a refused scheme through its result, not by throwing.
        var (ok, _, error) = await ConfigSource.Fetch(address);
        Assert.False(ok);
        Assert.Contains("scheme", error);
    }
}
