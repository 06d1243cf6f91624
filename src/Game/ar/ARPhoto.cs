using System.Diagnostics;
using Tavro.Engine;

namespace Tavro.ImageFoundation;

/// <summary>Photos of the AR view (the camera's picture and the monsters, no UI) in the player's pictures folder.</summary>
public static class ARPhoto
{
    private static string? _folder;

    /// <summary>The pictures folder the desktop names (xdg-user-dir), else ~/Pictures; photos go in its Tavro folder.</summary>
    public static string Folder
    {
        get => _folder ??= Path.Combine(PicturesFolder(), "Tavro");
        set => _folder = value;
    }

    private static string PicturesFolder()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdg-user-dir", "PICTURES")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            });
            if (p != null && p.WaitForExit(2000))
            {
                var dir = p.StandardOutput.ReadToEnd().Trim();
                // It answers the home folder itself when no pictures folder is configured.
                if (dir.Length > 0 && Path.IsPathRooted(dir) && dir.TrimEnd('/') != Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).TrimEnd('/'))
                    return dir;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }

    /// <summary>Asks the host for a photo after the next 3D pass; <paramref name="done"/> gets the file, or null when none was taken.</summary>
    public static bool Take(Action<string?> done)
    {
        var host = Host.Current;
        if (host == null) { done(null); return false; }
        string path;
        try
        {
            Directory.CreateDirectory(Folder);
            path = Path.Combine(Folder, $"tavro-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Photo not taken: the folder {Folder} cannot be made ({e.Message})");
            done(null);
            return false;
        }
        host.RequestPhoto(path, ok => done(ok ? path : null));
        return true;
    }
}
