namespace Tavro.Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file: the bytes go to a temporary file beside the target,
/// are flushed to disk, and the temporary file is renamed over the target. A write that fails leaves the old
/// file as it was and no temporary file behind.
/// </summary>
public static class AtomicFile
{
    /// <summary>Test seam: runs after the temporary file is flushed and before the rename, so a test can "kill" a write there.</summary>
    internal static Action<string>? BeforeRename;

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>. With <paramref name="mode"/> the file is
    /// created with those permissions from its first byte (for secrets), where the platform has them.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (mode is { } m && !OperatingSystem.IsWindows())
            {
                // A temporary file left by an earlier crash may have other permissions; start from none.
                if (File.Exists(tmp)) File.Delete(tmp);
                options.UnixCreateMode = m;
            }
            using (var f = new FileStream(tmp, options))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(tmp);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void WriteAllText(string path, string text, UnixFileMode? mode = null) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), mode);
}
