using Raylib_cs;

namespace Tavro.Engine;

/// <summary>A picture decoded to RGBA bytes, ready to become a texture on the main thread.</summary>
public sealed record DecodedPicture(string Name, int Width, int Height, byte[] Rgba);

/// <summary>
/// Decodes picture files to pixels on any thread, so a loader can spread the slow part (PNG inflate) over worker
/// threads and leave only the texture upload to the main thread.
/// </summary>
public static unsafe class PictureDecoder
{
    /// <summary>The file's pixels, or null (logged) when it cannot be read.</summary>
    public static DecodedPicture? Decode(string path)
    {
        if (!File.Exists(path)) return null;
        var img = Raylib.LoadImage(path);
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0)
            {
                Log.Warning($"Picture '{path}' could not be decoded");
                return null;
            }
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return new DecodedPicture(Path.GetFileNameWithoutExtension(path), img.Width, img.Height, bytes);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
