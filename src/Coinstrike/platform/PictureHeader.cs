using System.Buffers.Binary;

namespace Coinstrike.Platform;

/// <summary>The size a picture file says it has.</summary>
public readonly record struct PictureSize(string Format, int Width, int Height);

/// <summary>
/// Reads the size of a PNG or JPEG from its header alone. A decoder allocates width x height x 4
/// bytes before it looks at the rest, so a small file can ask for gigabytes: the size is checked
/// here first.
/// </summary>
public static class PictureHeader
{
    /// <summary>The game's art is at most 512 px a side; anything past this is a mistake.</summary>
    public const int MaxSide = 4096;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The format and size of the picture in a seekable <paramref name="stream"/>; anything else throws <see cref="InvalidDataException"/>.</summary>
    public static PictureSize Read(Stream stream)
    {
        Span<byte> head = stackalloc byte[24];
        int got = ReadUpTo(stream, head);
        if (got >= 8 && head[..8].SequenceEqual(PngSignature))
        {
            // The first chunk must be IHDR: length 13, type, then width and height big-endian.
            if (got < 24 || BinaryPrimitives.ReadUInt32BigEndian(head[8..]) != 13 || !head[12..16].SequenceEqual("IHDR"u8))
                throw new InvalidDataException("PNG without a size header (IHDR)");
            return Sized("PNG", BinaryPrimitives.ReadUInt32BigEndian(head[16..]), BinaryPrimitives.ReadUInt32BigEndian(head[20..]));
        }
        if (got >= 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF)
        {
            stream.Position = 2;
            return ReadJpeg(stream);
        }
        throw new InvalidDataException("not a PNG or JPEG picture");
    }

    /// <summary>As <see cref="Read(Stream)"/>, refusing a picture larger than <paramref name="maxSide"/> pixels a side.</summary>
    public static PictureSize Read(Stream stream, int maxSide)
    {
        var size = Read(stream);
        if (size.Width > maxSide || size.Height > maxSide)
            throw new InvalidDataException($"{size.Width} x {size.Height} pixels, more than the {maxSide} a side a picture may have");
        return size;
    }

    /// <summary>
    /// Checks a packaged picture by its header; a missing, unreadable, foreign or oversized one
    /// throws <see cref="IOException"/> saying what is wrong (the caller names the picture).
    /// </summary>
    public static PictureSize Check(string assetsDir, string relative)
    {
        string path = AssetFiles.PathOf(assetsDir, relative);
        if (!AssetFiles.Exists(assetsDir, relative)) throw new FileNotFoundException($"picture is missing (looked for {path})", path);
        PictureSize size;
        try
        {
            using var stream = AssetFiles.OpenRead(assetsDir, relative);
            size = Read(stream, MaxSide);
        }
        catch (InvalidDataException e)
        {
            throw new IOException(e.Message, e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
        return size;
    }

    private static PictureSize ReadJpeg(Stream stream)
    {
        Span<byte> seg = stackalloc byte[7];
        while (true)
        {
            int b = stream.ReadByte();
            if (b < 0) break;
            if (b != 0xFF) throw new InvalidDataException("JPEG with a broken segment list");
            int marker;
            do marker = stream.ReadByte(); while (marker == 0xFF); // fill bytes
            if (marker < 0) break;
            // Markers without a length: restart markers, TEM, start of image.
            if (marker is >= 0xD0 and <= 0xD8 or 0x01) continue;
            if (marker is 0xD9 or 0xDA) break; // end of image or scan data before any frame header
            if (ReadUpTo(stream, seg[..2]) < 2) break;
            int length = BinaryPrimitives.ReadUInt16BigEndian(seg);
            if (length < 2) throw new InvalidDataException("JPEG with a broken segment list");
            // Start of frame: any C0..CF but DHT (C4), JPG (C8) and DAC (CC).
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 7 || ReadUpTo(stream, seg[..5]) < 5) break;
                return Sized("JPEG", BinaryPrimitives.ReadUInt16BigEndian(seg[3..]), BinaryPrimitives.ReadUInt16BigEndian(seg[1..]));
            }
            if (stream.Position + length - 2 > stream.Length) break;
            stream.Seek(length - 2, SeekOrigin.Current);
        }
        throw new InvalidDataException("JPEG without a frame header (SOF)");
    }

    private static PictureSize Sized(string format, uint width, uint height)
    {
        if (width == 0 || height == 0 || width > int.MaxValue || height > int.MaxValue)
            throw new InvalidDataException($"{format} with an impossible size {width} x {height}");
        return new PictureSize(format, (int)width, (int)height);
    }

    private static int ReadUpTo(Stream stream, Span<byte> buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = stream.Read(buffer[total..]);
            if (n == 0) break;
            total += n;
        }
        return total;
    }
}
