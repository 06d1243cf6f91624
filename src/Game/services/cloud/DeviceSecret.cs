using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavro.Engine;

namespace Tavro.Service;

/// <summary>Where the game keeps the secret that proves to the cloud service that it is this device.</summary>
public interface IDeviceSecretStore
{
    /// <summary>The secret kept for <paramref name="deviceId"/>, or null.</summary>
    string? Read(string deviceId);
    /// <summary>Keeps the secret; false (logged) when it could not be kept.</summary>
    bool Write(string deviceId, string secret);
}

/// <summary>Secrets for one run only (tests, and a game without a usable data folder).</summary>
public sealed class MemoryDeviceSecrets : IDeviceSecretStore
{
    private readonly Dictionary<string, string> _secrets = new();
    public string? Read(string deviceId) { lock (_secrets) return _secrets.GetValueOrDefault(deviceId); }
    public bool Write(string deviceId, string secret) { lock (_secrets) _secrets[deviceId] = secret; return true; }
}

/// <summary>
/// The file "device-secret" in the data folder: {"deviceId": ..., "secret": ...}, readable by the player only.
/// It names the device id too, so a data folder copied to another machine keeps signing in as the same player.
/// The secret is never logged.
/// </summary>
public sealed class DeviceSecretFile : IDeviceSecretStore
{
    public const string FileName = "device-secret";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly string _path;
    private readonly MemoryDeviceSecrets _fallback = new();

    public DeviceSecretFile(string dataDir) => _path = System.IO.Path.Combine(dataDir, FileName);

    public string FilePath => _path;

    /// <summary>A new secret of 256 random bits.</summary>
    public static string NewSecret() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public string? Read(string deviceId)
    {
        var (id, secret) = ReadFile();
        return id == deviceId && secret is not null ? secret : _fallback.Read(deviceId);
    }

    public bool Write(string deviceId, string secret)
    {
        _fallback.Write(deviceId, secret);
        try
        {
            // Never write over a secret that might still be wanted (damaged, or another id's): keep it aside.
            if (File.Exists(_path) && ReadFile() is var (id, old) && (id != deviceId || old is null))
                File.Copy(_path, _path + ".old-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfffZ", System.Globalization.CultureInfo.InvariantCulture), true);
            var o = new JsonObject { ["deviceId"] = deviceId, ["secret"] = secret };
            AtomicFile.WriteAllText(_path, o.ToJsonString(), OwnerOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The device secret could not be kept in {_path} ({e.Message}); the cloud copy signs in this run only");
            return false;
        }
    }

    /// <summary>The device id the file names, if it is readable.</summary>
    public string? StoredDeviceId() => ReadFile().Id;

    private (string? Id, string? Secret) ReadFile()
    {
        try
        {
            if (!File.Exists(_path)) return (null, null);
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(_path) & ~OwnerOnly) != 0)
            {
                // Copied with a loose mode: close it again.
                try { File.SetUnixFileMode(_path, OwnerOnly); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            var o = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject;
            var id = o?["deviceId"] is JsonValue iv && iv.TryGetValue<string>(out var i) ? i : null;
            var secret = o?["secret"] is JsonValue sv && sv.TryGetValue<string>(out var s) ? s : null;
            return (id, secret);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warning($"The device secret file {_path} is unreadable ({e.GetType().Name}); the cloud will refuse this device until it is restored");
            return (null, null);
        }
    }
}
