using System.Security.Cryptography;

namespace Tavro.Cloud.Auth;

/// <summary>A random secret kept in the data folder, created on first start, readable by the
/// service's own user only.</summary>
public static class KeyFile
{
    public static byte[] LoadOrCreate(string dataDir, string fileName, int bytes)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, fileName);
        if (File.Exists(path))
        {
            var existing = Convert.FromBase64String(File.ReadAllText(path).Trim());
            if (existing.Length >= bytes) return existing;
            throw new InvalidOperationException($"key file {path} is too short; delete it to make a new one");
        }
        var key = RandomNumberGenerator.GetBytes(bytes);
        var tmp = path + ".tmp";
        // Create with 0600 from the start so the key is never readable by others, even briefly.
        var opts = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) opts.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, opts))
        using (var w = new StreamWriter(fs))
            w.Write(Convert.ToBase64String(key));
        try { File.Move(tmp, path, overwrite: false); }
        catch (IOException) when (File.Exists(path))
        {
            // Another instance on the same folder won the race: use its key.
            File.Delete(tmp);
            return Convert.FromBase64String(File.ReadAllText(path).Trim());
        }
        return key;
    }
}
