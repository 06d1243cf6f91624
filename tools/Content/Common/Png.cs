using System.Buffers.Binary;
using System.Text;

namespace Tavro.Tools.Content;

/// <summary>Small PNG chunk work the encoder does not offer: the physical pixel size (pHYs), so printers and
/// viewers take a 744 x 1039 face as 63 x 88 mm.</summary>
public static class Png
{
    public const int PrintDpi = 300;
    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>The same PNG with a pHYs chunk (pixels per metre) right after IHDR, replacing any it had.</summary>
    public static byte[] WithDpi(byte[] png, int dpi)
    {
        const int sigLen = 8;
        if (png.Length < sigLen + 25 || Encoding.ASCII.GetString(png, 12, 4) != "IHDR") throw new ArgumentException("not a PNG");
        uint ppm = (uint)Math.Round(dpi / 0.0254);
        var chunk = new byte[4 + 4 + 9 + 4];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, 9);
        Encoding.ASCII.GetBytes("pHYs", 0, 4, chunk, 4);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8), ppm);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(12), ppm);
        chunk[16] = 1; // unit: metre
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(17), Crc(chunk.AsSpan(4, 13)));
        using var ms = new MemoryStream(png.Length + chunk.Length);
        ms.Write(png, 0, sigLen);
        int at = sigLen;
        bool written = false;
        while (at + 12 <= png.Length)
        {
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            string type = Encoding.ASCII.GetString(png, at + 4, 4);
            int total = 12 + len;
            if (type != "pHYs") ms.Write(png, at, total);
            if (type == "IHDR" && !written) { ms.Write(chunk); written = true; }
            at += total;
        }
        return ms.ToArray();
    }

    /// <summary>Dots per inch a PNG declares, or 0 when it says nothing (or not in metres).</summary>
    public static int DpiOf(byte[] png)
    {
        for (int at = 8; at + 12 <= png.Length;)
        {
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            if (Encoding.ASCII.GetString(png, at + 4, 4) == "pHYs" && len == 9 && png[at + 16] == 1)
                return (int)Math.Round(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8)) * 0.0254);
            at += 12 + len;
        }
        return 0;
    }
}
