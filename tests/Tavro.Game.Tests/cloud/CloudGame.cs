using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Lumeno.Manager;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavro.Cloud;
using Tavro.Cloud.Config;
using Tavro.Cloud.Storage;
using Tavro.Config;
using Tavro.Engine;
using Tavro.Service;

namespace Tavro.Game.Tests.Cloud;

/// <summary>A headless game pointed at a cloud service of its own on 127.0.0.1 (SQLite in a temporary
/// folder), or at a closed port when the service is "down". Frames are stepped only while no request is
/// in flight, so the game clock does not run ahead of the network.</summary>
public sealed class CloudGame : IAsyncDisposable
{
    public WebApplication? App { get; private set; }
    public Uri Url { get; private set; } = null!;
    public GameHost Game { get; private set; } = null!;
    public string ServerDir => _serverDir;
    public string GameDir => _gameDir;
    public LogCapture Logs { get; } = new();
    private readonly string _serverDir = Directory.CreateTempSubdirectory("tavro-cloud-game-").FullName;
    private readonly string _gameDir = Directory.CreateTempSubdirectory("tavro-game-").FullName;
    private IDictionary<string, string>? _settings;
    private TcpListener? _silent;

    public static async Task<CloudGame> StartAsync(bool serviceUp = true, IDictionary<string, string>? settings = null,
        Action<CloudOptions>? configure = null, bool launch = true, bool silent = false)
    {
        var g = new CloudGame();
        if (serviceUp)
        {
            g.App = await CloudApp.BuildAsync(["--urls", "http://127.0.0.1:0", "--data-dir", g._serverDir], o =>
            {
                o.Database = "";
                o.RateLimitBurst = 10_000;
                o.RateLimitPerSecond = 10_000;
                o.RequestLog = false;
                configure?.Invoke(o);
            }, null, l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning));
            await g.App.StartAsync();
            g.Url = CloudApp.BaseAddress(g.App);
        }
        else if (silent)
        {
            // Takes connections and never answers.
            g._silent = new TcpListener(IPAddress.Loopback, 0);
            g._silent.Start();
            g.Url = new Uri($"http://127.0.0.1:{((IPEndPoint)g._silent.LocalEndpoint).Port}/");
        }
        else
        {
            g.Url = new Uri($"http://127.0.0.1:{ClosedPort()}/");
        }
        g._settings = settings;
        if (launch) g.Launch();
        return g;
    }

    /// <summary>Starts the game on its data folder, as a new launch of the same installation.</summary>
    public void Launch()
    {
        Game?.Dispose();
        CloudServices.Reset();
        var values = new Dictionary<string, string>();
        values[CloudServices.UrlKey] = Url.ToString();
        values[CloudServices.RetriesKey] = "0";
        values[TrackingLog.FlushSecondsKey] = "0.5";
        foreach (var (k, v) in _settings ?? new Dictionary<string, string>()) values[k] = v;
        Game = new GameHost(boot: false, dataDir: _gameDir, settings: values, ignoreEnvironment: true);
        NetworkStatus.Check = () => true;
        Game.Boot();
    }

    /// <summary>Steps frames until the condition holds or <paramref name="realTime"/> passes on the wall
    /// clock: for what arrives on a stream rather than as an answer.</summary>
    public bool PumpRealtime(Func<bool> condition, TimeSpan realTime)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > realTime) return false;
            CloudServices.WaitIdle(TimeSpan.FromSeconds(30));
            Game.Step();
            Thread.Yield();
        }
        return true;
    }

    public bool BootDone => Tavro.Engine.SceneManager.ActiveSceneName == Utils.SceneName.SceneCamera && Tavro.UI.UILoading.Instance is { IsShowing: false };

    /// <summary>A port nothing listens on: connections to it are refused at once.</summary>
    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public CloudStore Store => App!.Services.GetRequiredService<CloudStore>();

    /// <summary>Steps frames until the condition holds, at most <paramref name="gameSeconds"/> of game time.</summary>
    public bool Pump(Func<bool> condition, double gameSeconds = 20)
    {
        double until = Game.Host.Clock.Now + gameSeconds;
        while (true)
        {
            Assert.True(CloudServices.WaitIdle(TimeSpan.FromSeconds(30)), "a cloud request did not finish");
            if (condition()) return true;
            if (Game.Host.Clock.Now >= until) return false;
            Game.Step();
        }
    }

    /// <summary>Runs <paramref name="gameSeconds"/> of game time, letting every request finish as it goes.</summary>
    public void Run(double gameSeconds) => Pump(() => false, gameSeconds);

    public bool CloudDone => CloudHelper.Instance is { doneInit: true };

    public DatabaseHelper Db => (DatabaseHelper)DatabaseHelper.Instance!;

    // ---------- direct access to the service, as another client ----------

    public HttpClient Http(string? token = null)
    {
        var h = new HttpClient { BaseAddress = Url, Timeout = TimeSpan.FromSeconds(30) };
        if (token != null) h.DefaultRequestHeaders.Authorization = new("Bearer", token);
        return h;
    }

    private readonly MemoryDeviceSecrets _otherSecrets = new();

    /// <summary>Signs in as a device the way the game would: the game's own device with the secret in its data
    /// folder (made there if it has none yet), any other with a secret this helper keeps.</summary>
    public async Task<string> TokenFor(string deviceId)
    {
        IDeviceSecretStore store = deviceId == Platform.DeviceUniqueIdentifier ? new DeviceSecretFile(_gameDir) : _otherSecrets;
        var secret = store.Read(deviceId);
        if (secret is null) store.Write(deviceId, secret = DeviceSecretFile.NewSecret());
        using var h = Http();
        var r = await h.PostAsync("v1/auth/device", Json(new JsonObject { ["deviceId"] = deviceId, ["deviceSecret"] = secret }));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (string)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["idToken"]!;
    }

    public async Task<JsonNode?> Read(string path, string? asDevice = null)
    {
        using var h = Http(await TokenFor(asDevice ?? Platform.DeviceUniqueIdentifier));
        var r = await h.GetAsync("v1/db/" + path);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return JsonNode.Parse(await r.Content.ReadAsStringAsync());
    }

    public async Task Write(string deviceId, string path, JsonNode value)
    {
        using var h = Http(await TokenFor(deviceId));
        var r = await h.PatchAsync("v1/db", Json(new JsonObject { ["/" + path] = value }));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }

    public static StringContent Json(JsonNode n) => new(n.ToJsonString(), Encoding.UTF8, "application/json");

    public async ValueTask DisposeAsync()
    {
        Game?.Dispose();
        CloudServices.Reset();
        _silent?.Stop();
        NetworkStatus.Check = NetworkStatus.Default;
        DatabaseHelper.Instance = null;
        Logs.Dispose();
        if (Environment.GetEnvironmentVariable("TAVRO_TEST_LOG_DIR") is { Length: > 0 } dir)
            File.WriteAllLines(Path.Combine(dir, $"cloud-game-{Guid.NewGuid():N}.log"), Logs.Lines.Select(l => $"{l.Level}: {l.Text}"));
        if (App != null)
        {
            await App.StopAsync();
            await App.DisposeAsync();
        }
        try { Directory.Delete(_serverDir, true); } catch (IOException) { }
        try { Directory.Delete(_gameDir, true); } catch (IOException) { }
    }
}
