namespace Tavro.Engine;

/// <summary>A picture decoded to RGBA bytes, ready to become a texture on the main thread.</summary>
public sealed record DecodedPicture(string Name, int Width, int Height, byte[] Rgba);

/// <summary>
/// Decodes picture files to pixels on any thread, so a loader can spread the slow part (PNG inflate) over worker
/// threads and leave only the texture upload to the main thread. The decoding itself comes from the backend.
/// </summary>
public static class PictureDecoder
{
    private static int _warned;

    /// <summary>The backend's decoder: the file's pixels, or null (logged) when it cannot be read.</summary>
    public static Func<string, DecodedPicture?>? Decoder { get; set; }

    /// <summary>The file's pixels, or null (logged) when it cannot be read or no decoder is installed.</summary>
    public static DecodedPicture? Decode(string path)
    {
        if (!File.Exists(path)) return null;
        if (Decoder is { } decode) return decode(path);
        if (Interlocked.Exchange(ref _warned, 1) == 0) Log.Warning("No picture decoder is installed: pictures are not read.");
        return null;
    }
}
