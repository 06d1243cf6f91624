using System.Buffers.Binary;

namespace Tavro.Engine;

/// <summary>Reads the length of a RIFF/WAVE file from its chunks, without decoding the samples.</summary>
internal static class WavInfo
{
    /// <summary>Seconds of audio, or null when the file is not a readable WAVE file.</summary>
    public static double? TryReadLength(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            return TryReadLength(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static double? TryReadLength(Stream s)
    {
        Span<byte> head = stackalloc byte[12];
        if (s.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) return null;
        uint byteRate = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (s.Read(chunk) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16) return null;
                if (s.Read(fmt) != 16) return null;
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[8..]);
                s.Seek(size - 16 + (size & 1), SeekOrigin.Current);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (byteRate == 0) return null;
                // A writer that never patched the size leaves 0 or 0xFFFFFFFF: take what the file holds.
                long available = s.Length - s.Position;
                long bytes = size == 0 || size == uint.MaxValue || size > available ? available : size;
                return (double)bytes / byteRate;
            }
            else
            {
                s.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        return null;
    }
}
