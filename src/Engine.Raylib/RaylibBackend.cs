namespace Tavro.Engine;

/// <summary>Puts the Raylib pieces the engine core asks for in place: picture decoding now, sound and window
/// attention when <see cref="WindowHost"/> opens its window.</summary>
public static class RaylibBackend
{
    public static void Install() => PictureDecoder.Decoder = RaylibPictureDecoder.Decode;
}
