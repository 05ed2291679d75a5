namespace Coinstrike.Release;

public enum BinaryKind { Elf, Pe, MachO }

/// <summary>
/// A platform the game is released for: its .NET runtime identifier, and the native libraries of
/// the window and sound (raylib, with miniaudio built in) and of the save (SQLite) it must carry.
/// </summary>
public sealed record Target(string Rid, BinaryKind Kind, string Arch, string Program, string[] Natives)
{
    public static readonly Target[] All =
    [
        new("linux-x64", BinaryKind.Elf, "x64", "Coinstrike", ["libraylib.so", "libe_sqlite3.so"]),
        new("win-x64", BinaryKind.Pe, "x64", "Coinstrike.exe", ["raylib.dll", "e_sqlite3.dll"]),
        new("osx-x64", BinaryKind.MachO, "x64", "Coinstrike", ["libraylib.dylib", "libe_sqlite3.dylib"]),
        new("osx-arm64", BinaryKind.MachO, "arm64", "Coinstrike", ["libraylib.dylib", "libe_sqlite3.dylib"]),
    ];

    public static Target? Find(string rid) => All.FirstOrDefault(t => t.Rid == rid);
}

/// <summary>Reads which system and processor a native file is built for, from its header.</summary>
public static class BinaryHeader
{
    /// <summary>Null when the file is built for <paramref name="kind"/> and <paramref name="arch"/>, else what it is.</summary>
    public static string? Mismatch(string path, BinaryKind kind, string arch)
    {
        byte[] h = new byte[4096];
        int n;
        using (var f = File.OpenRead(path)) n = f.Read(h, 0, h.Length);
        var (foundKind, foundArchs) = Read(h.AsSpan(0, n));
        if (foundKind == null) return "not a native program or library";
        if (foundKind != kind) return $"a {SystemOf(foundKind.Value)} file, not a {SystemOf(kind)} one";
        return foundArchs.Contains(arch) ? null : $"built for {string.Join("+", foundArchs)}, not {arch}";
    }

    private static string SystemOf(BinaryKind k) => k switch { BinaryKind.Elf => "Linux", BinaryKind.Pe => "Windows", _ => "macOS" };

    internal static (BinaryKind? kind, string[] archs) Read(ReadOnlySpan<byte> h)
    {
        static uint Le32(ReadOnlySpan<byte> b, int at) => (uint)(b[at] | b[at + 1] << 8 | b[at + 2] << 16 | b[at + 3] << 24);
        static uint Be32(ReadOnlySpan<byte> b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
        if (h.Length >= 20 && h[0] == 0x7F && h[1] == 'E' && h[2] == 'L' && h[3] == 'F')
        {
            int machine = h[18] | h[19] << 8;
            return (BinaryKind.Elf, [machine switch { 62 => "x64", 183 => "arm64", 3 => "x86", _ => $"machine {machine}" }]);
        }
        if (h.Length >= 64 && h[0] == 'M' && h[1] == 'Z')
        {
            int pe = (int)Le32(h, 0x3C);
            if (pe + 6 > h.Length || h[pe] != 'P' || h[pe + 1] != 'E') return (null, []);
            int machine = h[pe + 4] | h[pe + 5] << 8;
            return (BinaryKind.Pe, [machine switch { 0x8664 => "x64", 0xAA64 => "arm64", 0x14C => "x86", _ => $"machine {machine:X}" }]);
        }
        if (h.Length >= 8 && Le32(h, 0) == 0xFEEDFACF) return (BinaryKind.MachO, [MachCpu(Le32(h, 4))]);
        if (h.Length >= 8 && Be32(h, 0) == 0xCAFEBABE)
        {
            // A universal file: one slice per processor.
            int count = (int)Be32(h, 4);
            var archs = new List<string>();
            for (int i = 0; i < count && 8 + 20 * i + 4 <= h.Length; i++) archs.Add(MachCpu(Be32(h, 8 + 20 * i)));
            return (BinaryKind.MachO, archs.ToArray());
        }
        return (null, []);
    }

    private static string MachCpu(uint cpu) => cpu switch { 0x01000007 => "x64", 0x0100000C => "arm64", _ => $"cpu {cpu:X}" };
}
