/*
 * Makes single-colour PNG and JPEG files in memory, and variants whose header states a width and
 * height that the pixels do not have. The plain kinds share one encoder; the claiming kinds start
 * from a plain picture and overwrite header bytes in place, so the file keeps its length.
 */
using System.Buffers.Binary;
using StbImageWriteSharp;

namespace Coinstrike.Tests.Promo;

/// <summary>Small pictures made in the test, some of them lying about themselves.</summary>
internal static class TestPictures
{
    public static byte[] Png(int w, int h, (byte r, byte g, byte b) c) => Encode(w, h, c, jpeg: false);

    public static byte[] Jpeg(int w, int h, (byte r, byte g, byte b) c) => Encode(w, h, c, jpeg: true);

    private static byte[] Encode(int w, int h, (byte r, byte g, byte b) c, bool jpeg)
    {
        var pixels = new byte[w * h * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = c.r;
            pixels[i + 1] = c.g;
            pixels[i + 2] = c.b;
            pixels[i + 3] = 255;
        }
        using var ms = new MemoryStream();
        var writer = new ImageWriter();
        if (jpeg) writer.WriteJpg(pixels, w, h, ColorComponents.RedGreenBlueAlpha, ms, 90);
        else writer.WritePng(pixels, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>A small PNG whose size header (IHDR) claims another size, checksum fixed so only the size lies.</summary>
    public static byte[] PngClaiming(int w, int h)
    {
        var png = Png(4, 4, (200, 30, 30));
        // After the 8 byte signature, the 4 byte length and the type at 12, IHDR holds the width
        // at 16 and the height at 20, both big-endian.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), (uint)h);
        // The checksum covers the type and the 13 data bytes, 12 to 28, and follows at 29; it must
        // be computed after both writes.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>A small JPEG whose frame header claims another size.</summary>
    public static byte[] JpegClaiming(int w, int h)
    {
        var jpg = Jpeg(8, 8, (30, 30, 200));
        for (int i = 2; i + 8 < jpg.Length; i++)
        {
            if (jpg[i] == 0xFF && jpg[i + 1] is 0xC0 or 0xC2)
            {
                // Past the marker (2), the segment length (2) and the precision (1) comes the
                // height, then the width.
                BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(i + 5), (ushort)h);
                BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(i + 7), (ushort)w);
                return jpg;
            }
        }
        throw new InvalidOperationException("no frame header in the test JPEG");
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
