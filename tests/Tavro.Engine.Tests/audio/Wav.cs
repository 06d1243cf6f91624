/*
 * Builds small wave files of silence, in memory or on disk, with switches for the header
 * variations the length reader must cope with. Bytes writes the header and samples in one pass and
 * then fills in the total size; Write stores the default format in a folder.
 */
using System.Text;

namespace Tavro.Engine.Tests.Sound;

/// <summary>Writes small PCM WAVE files of silence for tests.</summary>
public static class Wav
{
    public static byte[] Bytes(double seconds, int rate = 8000, short channels = 1, short bits = 16, bool extraChunk = false, bool unpatchedSize = false)
    {
        int frameBytes = channels * bits / 8;
        // Whole frames are rounded before the multiplication, so a frame is not split: 0.25 s at
        // 8000 Hz, mono 8-bit, gives 2000 bytes.
        int dataBytes = (int)Math.Round(seconds * rate) * frameBytes;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write(channels); w.Write(rate);
        w.Write(rate * frameBytes); w.Write((short)frameBytes); w.Write(bits);
        // The chunk declares 5 bytes. RIFF pads odd chunks to an even length without counting the
        // pad, so a reader has to skip 6 bytes to reach the data chunk.
        if (extraChunk) { w.Write("LIST"u8); w.Write(5); w.Write("INFOx"u8); w.Write((byte)0); }
        w.Write("data"u8); w.Write(unpatchedSize ? 0 : dataBytes);
        w.Write(new byte[dataBytes]);
        w.Flush();
        var b = ms.ToArray();
        // The RIFF size at offset 4 excludes the first 8 bytes and is known once everything is
        // written. It is filled in even with unpatchedSize, which affects just the data chunk.
        BitConverter.GetBytes(b.Length - 8).CopyTo(b, 4);
        return b;
    }

    public static string Write(string folder, string name, double seconds)
    {
        Directory.CreateDirectory(folder);
        var p = Path.Combine(folder, name + ".wav");
        File.WriteAllBytes(p, Bytes(seconds));
        return p;
    }
}
