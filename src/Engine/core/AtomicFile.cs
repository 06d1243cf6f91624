namespace Tavro.Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file: the bytes go to a temporary file beside the target,
/// are flushed to disk, and the temporary file is renamed over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>Test seam: runs after the temporary file is flushed and before the rename, so a test can "kill" a write there.</summary>
    internal static Action<string>? BeforeRename;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + ".tmp");
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        BeforeRename?.Invoke(tmp);
        File.Move(tmp, full, overwrite: true);
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
}
