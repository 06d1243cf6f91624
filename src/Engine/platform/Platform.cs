using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;

namespace Tavro.Engine;

public enum NetworkReachability { NotReachable, ReachableViaLocalAreaNetwork }

/// <summary>The desktop's answers to what a phone app asks of its platform: folders, identity, network, browser, quitting.</summary>
public static class Platform
{
    private static string? _dataPath;
    private static string? _deviceId;

    public const string AppName = "tavro";

    /// <summary>Player data: <c>$XDG_DATA_HOME/tavro</c>, else <c>~/.local/share/tavro</c>, unless the command line set another.</summary>
    public static string PersistentDataPath
    {
        get => _dataPath ??= DefaultDataPath();
        set => _dataPath = Path.GetFullPath(value);
    }

    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, AppName);
    }

    /// <summary>Why the data folder cannot be written, or null when it can. While set, nothing tries to save:
    /// the game runs on what it could read, and says so.</summary>
    public static string? DataFolderProblem { get; set; }

    /// <summary>Makes sure <paramref name="dir"/> is a folder the game can write in; the reason when it is not
    /// (a file in its place, no permission, a read-only or full disk).</summary>
    public static string? CheckDataFolder(string dir)
    {
        try
        {
            if (File.Exists(dir)) return "it is a file, not a folder";
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            try
            {
                using (var f = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
                    f.Write("ok"u8);
            }
            finally
            {
                try { File.Delete(probe); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }

    /// <summary>The folder of what the game ships (tables, pictures, models, settings).</summary>
    public static string ContentPath { get; set; } = FindContentPath();

    /// <summary><c>TAVRO_CONTENT_DIR</c>, else <c>content/</c> beside the program or in the nearest folder above it.</summary>
    public static string FindContentPath()
    {
        var env = Environment.GetEnvironmentVariable("TAVRO_CONTENT_DIR");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "settings.json"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>Stable for this machine and user, and never the raw machine id: a SHA-256 of it with the user and app names.</summary>
    public static string DeviceUniqueIdentifier => _deviceId ??= ComputeDeviceId(ReadMachineId(), Environment.UserName);

    /// <summary>Goes on as another device id (the one a data folder brought from another machine names).</summary>
    public static void UseDeviceId(string id) => _deviceId = id;

    internal static string ComputeDeviceId(string machineId, string user)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes($"{machineId.Trim()}\n{user}\n{AppName}"));
        return Convert.ToHexString(bytes, 0, 16).ToLowerInvariant();
    }

    private static string ReadMachineId()
    {
        foreach (var p in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try { if (File.Exists(p)) { var s = File.ReadAllText(p).Trim(); if (s.Length > 0) return s; } }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // No machine id: keep a random one in the data folder so the identity stays stable.
        var file = Path.Combine(PersistentDataPath, "device-seed");
        try
        {
            if (File.Exists(file)) return File.ReadAllText(file).Trim();
            var seed = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            AtomicFile.WriteAllText(file, seed);
            return seed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"No machine id and no writable data folder ({e.Message}); the device id will change between runs.");
            return Environment.MachineName;
        }
    }

    /// <summary>Set by <c>--offline</c>: the game behaves as with no network.</summary>
    public static bool Offline { get; set; }

    public static NetworkReachability InternetReachability
    {
        get
        {
            if (Offline) return NetworkReachability.NotReachable;
            try { return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable; }
            catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        }
    }

    /// <summary>True in the headless host.</summary>
    public static bool IsHeadless { get; internal set; }

    /// <summary>Raised with true when the window is minimised or loses focus, and false when it comes back.</summary>
    public static event Action<bool>? ApplicationPause;
    /// <summary>Raised once before the program ends.</summary>
    public static event Action? ApplicationQuit;

    public static bool IsPaused { get; private set; }

    internal static void RaisePause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Log.Info(paused ? "App paused" : "App resumed");
        foreach (var h in ApplicationPause?.GetInvocationList() ?? [])
        {
            try { ((Action<bool>)h)(paused); }
            catch (Exception e) { Log.Error($"Pause handler failed: {e}"); }
        }
    }

    internal static void RaiseQuit()
    {
        foreach (var h in ApplicationQuit?.GetInvocationList() ?? [])
        {
            try { ((Action)h)(); }
            catch (Exception e) { Log.Error($"Quit handler failed: {e}"); }
        }
    }

    /// <summary>Test seam and headless stand-in for the system browser.</summary>
    public static Func<string, bool>? UrlOpener { get; set; }

    /// <summary>Opens an http(s) address in the system browser. The address goes to xdg-open as one argument, never through a shell.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opening '{url}': only http and https addresses are opened.");
            return false;
        }
        Log.Info($"Open URL {uri.AbsoluteUri}");
        if (UrlOpener != null) return UrlOpener(uri.AbsoluteUri);
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open the browser: {e.Message}");
            return false;
        }
    }

    /// <summary>Asks the host to end the program after this frame.</summary>
    public static void Quit()
    {
        Log.Info("Quit requested");
        QuitRequested = true;
    }

    internal static bool QuitRequested { get; set; }

    internal static void Reset()
    {
        IsPaused = false;
        QuitRequested = false;
        ApplicationPause = null;
        ApplicationQuit = null;
    }
}
