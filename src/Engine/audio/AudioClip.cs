namespace Tavro.Engine;

/// <summary>
/// A sound file by name. Nothing is decoded here: a back end loads the samples the first time the clip is
/// played, streamed for music and whole for effects.
/// </summary>
public sealed class AudioClip
{
    public static readonly string[] Extensions = [".wav", ".ogg", ".mp3", ".flac"];

    public AudioClip(string name, string? path, double length)
    {
        Name = name;
        Path = path;
        Length = length;
    }

    /// <summary>The file name without its extension; callers compare it with a sound type's name.</summary>
    public string Name { get; }
    /// <summary>The file, or null for a clip that only exists in memory (tests).</summary>
    public string? Path { get; }
    /// <summary>Seconds, from the file's header; 0 when the format does not say.</summary>
    public double Length { get; }

    /// <summary>A clip for a file; null (logged) when the file is missing.</summary>
    public static AudioClip? Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Sound file {path} not found.");
            return null;
        }
        return new AudioClip(System.IO.Path.GetFileNameWithoutExtension(path), System.IO.Path.GetFullPath(path), WavInfo.TryReadLength(path) ?? 0);
    }

    /// <summary>The clip <paramref name="name"/> in <paramref name="folder"/> with any known extension; null when there is none.</summary>
    public static AudioClip? Find(string folder, string name)
    {
        foreach (var ext in Extensions)
        {
            var p = System.IO.Path.Combine(folder, name + ext);
            if (File.Exists(p)) return Load(p);
        }
        return null;
    }

    public override string ToString() => Name;
}
