/*
 * Feeds PictureHeader.Check small hand-built files and checks the format and size it reports, or
 * the fault it names. Png and Jpeg write only headers, so an expected size can come from nowhere
 * else. Fixture turns the name in a test case into bytes, and each test writes them to p.png in a
 * temporary folder of its own before calling Check.
 */
using System.Buffers.Binary;
using Coinstrike.Platform;

namespace Coinstrike.Tests.Platform;

public class PictureHeaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the random name gives each one its own folder,
    /// removed in Dispose.
    /// </summary>
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "coinstrike-pic-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>The signature and IHDR of a PNG of that size, with nothing after: the header is all the reader may look at.</summary>
    public static byte[] Png(uint width, uint height)
    {
        // 33 bytes are 8 of signature, 4 of chunk length, 4 of chunk type, 13 of IHDR data and 4
        // of checksum. The checksum stays zero, so these fixtures pass only while the reader does
        // not verify it.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        // PNG numbers are big-endian: width at byte 16, straight after the chunk type, and height
        // at byte 20.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), height);
        b[24] = 8; b[25] = 6; // 8 bits, RGBA
        return b;
    }

    // A JPEG as encoders write it: an APP0 and a Huffman table (C4, which is no frame) before the frame header.
    private static byte[] Jpeg(ushort width, ushort height, byte frame = 0xC2)
    {
        // Segment lengths include their own two bytes: 16 here is 2 + 5 for the JFIF text + 9
        // zeros. A reader that skips by length must land exactly on the next 0xFF.
        var b = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16 };
        b.AddRange("JFIF\0"u8.ToArray());
        b.AddRange(new byte[9]);
        b.AddRange(new byte[] { 0xFF, 0xC4, 0, 4, 0, 0 });
        // The frame header stores height before width, high byte first: 5000 becomes 0x13, 0x88.
        // Its length of 11 covers everything after the marker.
        b.AddRange(new byte[] { 0xFF, frame, 0, 11, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 1, 1, 0x11, 0 });
        b.AddRange(new byte[] { 0xFF, 0xD9 });
        return b.ToArray();
    }

    /// <summary>
    /// Test cases pass a name instead of bytes, which keeps them readable in the test list. An
    /// unknown name throws, so a typing mistake cannot pass as a broken picture.
    /// </summary>
    private static byte[] Fixture(string name) => name switch
    {
        "png 512x300" => Png(512, 300),
        "png 4096x4096" => Png(4096, 4096),
        "png 16000x16000" => Png(16000, 16000),
        "png 4097x10" => Png(4097, 10),
        "png 0x10" => Png(0, 10),
        "png signature only" => Png(1, 1)[..8],
        "jpeg 640x480" => Jpeg(640, 480),
        "jpeg baseline 20x5000" => Jpeg(20, 5000, 0xC0),
        "jpeg without a frame" => [0xFF, 0xD8, 0xFF, 0xD9],
        "gif" => "GIF89a\x01\0\x01\0"u8.ToArray(),
        "text" => "not a picture at all"u8.ToArray(),
        "empty" => [],
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// 4096 on both sides is the largest size accepted here. The JPEG is also saved as p.png, so
    /// its format must come from the content and not from the extension.
    /// </summary>
    [Theory]
    [InlineData("png 512x300", "PNG", 512, 300)]
    [InlineData("png 4096x4096", "PNG", 4096, 4096)]
    [InlineData("jpeg 640x480", "JPEG", 640, 480)]
    public void A_picture_of_a_sane_size_is_read_by_its_header(string fixture, string format, int width, int height)
    {
        File.WriteAllBytes(Path.Combine(dir, "p.png"), Fixture(fixture));
        Assert.Equal(new PictureSize(format, width, height), PictureHeader.Check(dir, "p.png"));
    }

    /// <summary>
    /// The limit holds for each side by itself: 4097 x 10 is refused although it has few pixels.
    /// </summary>
    [Theory]
    [InlineData("png 16000x16000", "16000 x 16000 pixels")]
    [InlineData("png 4097x10", "4097 x 10 pixels")]
    [InlineData("jpeg baseline 20x5000", "20 x 5000 pixels")]
    [InlineData("png 0x10", "impossible size")]
    [InlineData("png signature only", "without a size header")]
    [InlineData("jpeg without a frame", "without a frame header")]
    [InlineData("gif", "not a PNG or JPEG")]
    [InlineData("text", "not a PNG or JPEG")]
    [InlineData("empty", "not a PNG or JPEG")]
    public void A_picture_too_large_broken_or_of_another_kind_is_refused_without_decoding(string fixture, string fault)
    {
        File.WriteAllBytes(Path.Combine(dir, "p.png"), Fixture(fixture));
        // ThrowsAny also accepts types derived from IOException. The message must tell the faults
        // apart.
        var e = Assert.ThrowsAny<IOException>(() => PictureHeader.Check(dir, "p.png"));
        Assert.Contains(fault, e.Message);
    }
}
