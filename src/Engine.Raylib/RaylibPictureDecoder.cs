using Raylib_cs;

namespace Tavro.Engine;

/// <summary>Picture files to RGBA pixels with Raylib's image loader, which needs no window and runs on any thread.</summary>
internal static unsafe class RaylibPictureDecoder
{
    public static DecodedPicture? Decode(string path)
    {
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
