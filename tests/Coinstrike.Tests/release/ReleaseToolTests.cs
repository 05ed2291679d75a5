/*
 * Checks the tools that prepare a release. BinaryHeader must tell the system and processor of a
 * program from its first bytes, so small headers are built by hand here with only the fields it
 * needs, and one real library is read on Linux x64. Other tests check that each release target
 * lists its native libraries with the right extension, and that an icon set is packed byte for
 * byte as expected.
 */
using Coinstrike.Release;

namespace Coinstrike.Tests.Release;

public class BinaryHeaderTests
{
    /// <summary>
    /// Fills in only the four magic bytes and the machine number at offset 18, low byte first. Both
    /// numbers used, 62 and 183, fit in the low byte.
    /// </summary>
    private static byte[] Elf(int machine)
    {
        var h = new byte[64];
        "\u007FELF"u8.CopyTo(h);
        h[18] = (byte)machine;
        h[19] = (byte)(machine >> 8);
        return h;
    }

    /// <summary>
    /// The value at 0x3C points to the PE signature, here at 0x80. The machine number follows those
    /// four bytes, so 0x8664 is stored at 0x84 as 64 86.
    /// </summary>
    private static byte[] Pe(int machine)
    {
        var h = new byte[256];
        h[0] = (byte)'M';
        h[1] = (byte)'Z';
        h[0x3C] = 0x80;
        "PE\0\0"u8.CopyTo(h.AsSpan(0x80));
        h[0x84] = (byte)machine;
        h[0x85] = (byte)(machine >> 8);
        return h;
    }

    private static byte[] MachO(uint cpu)
    {
        var h = new byte[32];
        BitConverter.TryWriteBytes(h.AsSpan(0), 0xFEEDFACFu);
        BitConverter.TryWriteBytes(h.AsSpan(4), cpu);
        // TryWriteBytes uses the byte order of the machine running the test, while this header
        // must be little-endian, so each four-byte field is turned round on a big-endian one.
        if (!BitConverter.IsLittleEndian) { Array.Reverse(h, 0, 4); Array.Reverse(h, 4, 4); }
        return h;
    }

    /// <summary>
    /// Unlike the other headers this one is big-endian: magic, count, then 20 bytes per processor
    /// with its type first. Two processors make 48 bytes, with types at 8 and 28.
    /// </summary>
    private static byte[] Universal(params uint[] cpus)
    {
        var h = new byte[8 + 20 * cpus.Length];
        static void Be(byte[] b, int at, uint v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }
        Be(h, 0, 0xCAFEBABE);
        Be(h, 4, (uint)cpus.Length);
        for (int i = 0; i < cpus.Length; i++) Be(h, 8 + 20 * i, cpus[i]);
        return h;
    }

    public static TheoryData<string, byte[], BinaryKind?, string> Headers => new()
    {
        { "linux x64", Elf(62), BinaryKind.Elf, "x64" },
        { "linux arm64", Elf(183), BinaryKind.Elf, "arm64" },
        { "windows x64", Pe(0x8664), BinaryKind.Pe, "x64" },
        { "windows x86", Pe(0x14C), BinaryKind.Pe, "x86" },
        { "mac intel", MachO(0x01000007), BinaryKind.MachO, "x64" },
        { "mac apple silicon", MachO(0x0100000C), BinaryKind.MachO, "arm64" },
        { "mac universal", Universal(0x01000007, 0x0100000C), BinaryKind.MachO, "x64+arm64" },
        { "a text file", "#!/bin/sh\necho hi\n"u8.ToArray(), null, "" },
        { "MZ without PE", new byte[] { (byte)'M', (byte)'Z', 0, 0 }, null, "" },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void A_header_tells_the_system_and_processor(string what, byte[] header, BinaryKind? kind, string archs)
    {
        // An unknown header gives a null kind and no processors, which join to "". A universal
        // file gives several, in the order of its entries.
        var (k, a) = BinaryHeader.Read(header);
        Assert.True(kind == k, what);
        Assert.Equal(archs, string.Join("+", a));
    }

    [SkippableFact]
    public void The_games_own_window_library_is_a_linux_x64_one_and_nothing_else()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64);
        string raylib = Path.Combine(AppContext.BaseDirectory, "libraylib.so");
        Assert.Null(BinaryHeader.Mismatch(raylib, BinaryKind.Elf, "x64"));
        Assert.Equal("built for x64, not arm64", BinaryHeader.Mismatch(raylib, BinaryKind.Elf, "arm64"));
        // System and processor are both wrong here, and the answer names the system, so that is
        // the difference reported first.
        Assert.Equal("a Linux file, not a macOS one", BinaryHeader.Mismatch(raylib, BinaryKind.MachO, "arm64"));
    }

    [Fact]
    public void Every_release_carries_the_window_and_the_save_libraries_of_its_system()
    {
        foreach (var t in Target.All)
        {
            Assert.Contains(t.Natives, n => n.Contains("raylib", StringComparison.Ordinal));
            Assert.Contains(t.Natives, n => n.Contains("e_sqlite3", StringComparison.Ordinal));
            string ext = t.Kind switch { BinaryKind.Elf => ".so", BinaryKind.Pe => ".dll", _ => ".dylib" };
            Assert.All(t.Natives, n => Assert.EndsWith(ext, n));
        }
    }
}

public class IconSetTests
{
    [Fact]
    public void An_icon_set_is_its_header_then_each_picture_under_its_type_with_big_endian_lengths()
    {
        // The lengths differ and are odd, so a swapped length or any padding would show. The first
        // entry takes bytes 8 to 18, the second 19 to 31, and the whole is 32 long.
        byte[] a = [1, 2, 3], b = [9, 8, 7, 6, 5];
        var icns = IconSet.Icns([("icp4", a), ("ic07", b)]);
        static int Be(byte[] x, int at) => x[at] << 24 | x[at + 1] << 16 | x[at + 2] << 8 | x[at + 3];
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, Be(icns, 4));
        Assert.Equal("icp4", System.Text.Encoding.ASCII.GetString(icns, 8, 4));
        // An entry's length counts its own eight bytes of type and length as well: 11 for three
        // bytes of picture.
        Assert.Equal(8 + a.Length, Be(icns, 12));
        Assert.Equal(a, icns[16..19]);
        Assert.Equal("ic07", System.Text.Encoding.ASCII.GetString(icns, 19, 4));
        Assert.Equal(8 + b.Length, Be(icns, 23));
        Assert.Equal(b, icns[27..]);
    }
}
