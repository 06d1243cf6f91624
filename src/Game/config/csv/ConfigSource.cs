using Tavro.Engine;

namespace Tavro.Config;

/// <summary>
/// Where the import step fetches a sheet from: an http(s) address, a file: address or a
/// plain local path. Nothing else is accepted, so a setting cannot point the tool at an
/// arbitrary scheme.
/// </summary>
public static class ConfigSource
{
    // Sheets are a few hundred kilobytes; anything far bigger is not a sheet export.
    private const long MaxBytes = 32L * 1024 * 1024;

    private static readonly HttpClient _http = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
    {
        Timeout = TimeSpan.FromSeconds(60),
        MaxResponseContentBufferSize = MaxBytes,
    };

    public static async Task<(bool Ok, string Text, string Error)> Fetch(string address, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(address)) return (false, "", "no address set");
        try
        {
            if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            {
                using var response = await _http.GetAsync(uri, ct).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    return (false, "", $"{(int)response.StatusCode} {response.ReasonPhrase} from {Redact(uri)}");
                string body = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
                return (true, body, "");
            }
            string path = uri != null && uri.IsFile ? uri.LocalPath
                : uri != null && uri.Scheme.Length > 1 ? throw new NotSupportedException($"unsupported address scheme '{uri.Scheme}'")
                : address;
            var info = new FileInfo(path);
            if (!info.Exists) return (false, "", $"no file {path}");
            if (info.Length > MaxBytes) return (false, "", $"{path} is too large");
            return (true, await File.ReadAllTextAsync(path, ct).ConfigureAwait(false), "");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException
                                      or TaskCanceledException or NotSupportedException or InvalidOperationException)
        {
            return (false, "", e.Message);
        }
    }

    /// <summary>
    /// Fetches one table into its cache file. A failed fetch leaves the previous file as it was;
    /// the new text replaces it only once it is completely on disk.
    /// </summary>
    public static async Task<bool> Download(string url, string dataPath, CancellationToken ct = default)
    {
        var (ok, text, error) = await Fetch(url, ct).ConfigureAwait(false);
        if (!ok)
        {
            Log.Error("Download file error:" + " " + error);
            return false;
        }
        string tmp = dataPath + ".part";
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(dataPath));
            if (dir != null) Directory.CreateDirectory(dir);
            await File.WriteAllTextAsync(tmp, text, ct).ConfigureAwait(false);
            File.Move(tmp, dataPath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error("Error writefile" + " " + e.Message);
            try { File.Delete(tmp); } catch (Exception) { /* best effort */ }
            return false;
        }
    }

    // Published sheet addresses carry their access key in the query; keep it out of logs.
    private static string Redact(Uri uri) => uri.GetLeftPart(UriPartial.Path);
}
