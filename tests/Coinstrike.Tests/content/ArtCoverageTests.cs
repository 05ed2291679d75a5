/*
 * Checks the shipped pictures against the manifest and against what the game asks for.
 * ReadManifest turns the table into ids with a pixel size, UsedIds collects the ids from a built
 * game, and PngSize reads the real dimensions from a file's first bytes. One test goes from used
 * ids to files, another compares folder and manifest in both directions, and a third looks for the
 * licence and credit texts. PngSize is itself tested with headers made by Header, because the
 * other checks depend on it.
 */
using System.Buffers.Binary;
using Coinstrike.Content;

namespace Coinstrike.Tests.Content;

public sealed class ArtCoverageTests
{
    private static readonly string AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets");
    private static readonly string ArtDir = Path.Combine(AssetsDir, "art");
    private static readonly string ManifestPath = Path.Combine(AppContext.BaseDirectory, "art-manifest.tsv");

    // Pictures the code asks for by literal id rather than through a table.
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    [Fact]
    public void EveryPictureTheGameUsesIsAPngOfItsManifestSize()
    {
        var manifest = ReadManifest();
        // Problems are collected instead of asserted one by one, so a single run names every
        // faulty picture. The checks below run in order of need: a size can only be compared once
        // the row and the file exist.
        var problems = new List<string>();
        foreach (var id in UsedIds())
        {
            var path = Path.Combine(ArtDir, id + ".png");
            if (!manifest.TryGetValue(id, out var px))
                problems.Add($"{id}: not in art-manifest.tsv");
            else if (!File.Exists(path))
                problems.Add($"{id}: no file assets/art/{id}.png");
            else if (PngSize(File.ReadAllBytes(path)) is not var (w, h))
                problems.Add($"{id}: not a PNG");
            else if (w != px || h != px)
                problems.Add($"{id}: {w}x{h}, manifest says {px}x{px}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void ArtFolderHoldsExactlyTheManifestPicturesAtTheirSizes()
    {
        var manifest = ReadManifest();
        // Paths are made relative and use forward slashes on each platform, because manifest ids
        // are written as "dir/name".
        var files = Directory.EnumerateFiles(ArtDir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ArtDir, f).Replace(Path.DirectorySeparatorChar, '/'))
            .ToList();

        // This must come before the next step, which cuts four characters from each name without
        // looking at them.
        Assert.DoesNotContain(files, f => !f.EndsWith(".png", StringComparison.Ordinal));
        var onDisk = files.Select(f => f[..^".png".Length]).ToHashSet();
        Assert.Empty(onDisk.Except(manifest.Keys).Order());
        Assert.Empty(manifest.Keys.Except(onDisk).Order());

        // Reading is possible because the sets were just found equal. An unreadable header gives
        // null, which differs from any size pair and so counts as wrong; pictures must be square.
        var wrong = manifest
            .Where(row => PngSize(File.ReadAllBytes(Path.Combine(ArtDir, row.Key + ".png"))) != (row.Value, row.Value))
            .Select(row => row.Key);
        Assert.Empty(wrong);
    }

    [Fact]
    public void ArtShipsWithItsLicenceAndCredit()
    {
        var licence = File.ReadAllText(Path.Combine(AssetsDir, "LICENSES", "MIT-FluentEmoji.txt"));
        Assert.Contains("Copyright (c) Microsoft Corporation", licence);
        Assert.Contains("MIT License", licence);

        var credits = File.ReadAllLines(Path.Combine(AssetsDir, "credits.txt"));
        // Searching an array of lines needs a line that equals this text exactly, while the next
        // check accepts the name anywhere within a line.
        Assert.Contains("Fluent Emoji", credits);
        Assert.Contains(credits, line => line.Contains("Microsoft Corporation", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each rejected case departs from a valid header in one respect. The valid one is 512 by 256,
    /// so swapped width and height would be caught.
    /// </summary>
    public static TheoryData<string, byte[], int?, int?> PngHeaders() => new()
    {
        { "valid", Header(PngSignature, 13, "IHDR", 512, 256), 512, 256 },
        { "bad signature", Header([0x89, (byte)'J', (byte)'P', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A], 13, "IHDR", 512, 512), null, null },
        { "first chunk not IHDR", Header(PngSignature, 13, "tEXt", 512, 512), null, null },
        { "IHDR of the wrong length", Header(PngSignature, 12, "IHDR", 512, 512), null, null },
        { "truncated", Header(PngSignature, 13, "IHDR", 512, 512)[..20], null, null },
        { "empty", [], null, null },
    };

    // The checker itself must reject what is not a PNG, or the coverage tests above prove nothing.
    [Theory]
    [MemberData(nameof(PngHeaders))]
    public void PngSizeReadsOnlyARealPngHeader(string name, byte[] bytes, int? width, int? height)
    {
        // With null expected for both sides, the comparison holds only if PngSize returned null.
        var size = PngSize(bytes);
        Assert.True(size?.Width == width && size?.Height == height, $"{name}: got {size}");
    }

    private static IEnumerable<string> UsedIds()
    {
        // What the window preloads: the tables, the prefabs and every picture the built scene shows.
        var g = new Harness.GameHarness();
        // The set drops ids that are used twice and keeps the problem list in a stable order.
        var ids = new SortedSet<string>(Coinstrike.Content.Pictures.All(g.Session.Content, g.Engine), StringComparer.Ordinal);
        return ids;
    }

    /// <summary>id ("dir/name") → px, from lines dir, fluent name, px and an optional file name.</summary>
    private static Dictionary<string, int> ReadManifest()
    {
        var rows = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(ManifestPath))
        {
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            // Three columns give the id from the first two. A fourth replaces the name, so "a",
            // "b", "64", "c" becomes "a/c" with 64 pixels.
            var cols = line.Split('\t');
            Assert.True(cols.Length is 3 or 4, $"bad manifest line: {line}");
            var id = cols[0] + "/" + (cols.Length == 4 ? cols[3] : cols[1]);
            // A repeated id fails here instead of silently replacing the earlier size.
            Assert.True(rows.TryAdd(id, int.Parse(cols[2])), $"{id} is listed twice");
        }
        return rows;
    }

    /// <summary>Width and height from the IHDR chunk, or null unless the bytes start like a PNG.</summary>
    private static (int Width, int Height)? PngSize(byte[] bytes)
    {
        // The height ends at byte 24: 8 for the signature, 4 for the length, 4 for the chunk name
        // and 4 for each dimension. Shorter input must leave here, or the slices below would
        // throw.
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(PngSignature))
            return null;
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8)) != 13 || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            return null;
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    private static byte[] Header(byte[] signature, uint length, string chunk, int width, int height)
    {
        // A signature of 8 bytes and a complete IHDR chunk of 4 + 4 + 13 + 4 make 33. What is not
        // written stays zero, and PngSize does not read it.
        var bytes = new byte[33];
        signature.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), length);
        System.Text.Encoding.ASCII.GetBytes(chunk).CopyTo(bytes, 12);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }
}
