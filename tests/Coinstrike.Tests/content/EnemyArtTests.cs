/*
 * Checks the enemy and boss pictures for figures cropped flat at the left or right. Figures turns
 * the PNG files into theory cases, and the test decodes each through PngAlpha.Read, takes the
 * bounding box of its opaque pixels and measures how much of the box's height the two outermost
 * columns fill. The decoder gathers the chunks, inflates the joined pixel data and undoes the row
 * filters, keeping only alpha. Picture formats it does not handle fail the test instead of giving
 * wrong alpha.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Coinstrike.Tests.Content;

/// <summary>The enemies' and bosses' pictures as the field shows them: whole figures, not cut off at a side.</summary>
public class EnemyArtTests
{
    private static readonly string Art = Path.Combine(AppContext.BaseDirectory, "assets", "art");

    public static TheoryData<string> Figures()
    {
        var d = new TheoryData<string>();
        // Ordinal order and forward slashes give the same case names on each platform, and the
        // lookup in Blocks needs that spelling.
        foreach (var dir in new[] { "enemies", "bosses" })
            foreach (var f in Directory.GetFiles(Path.Combine(Art, dir), "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                d.Add(Path.GetRelativePath(Art, f).Replace('\\', '/'));
        return d;
    }

    // A block of ice is square by nature.
    private static readonly HashSet<string> Blocks = new(StringComparer.Ordinal) { "enemies/ice/ice.png" };

    [Theory]
    [MemberData(nameof(Figures))]
    public void No_figure_is_cut_straight_down_a_side(string picture)
    {
        var (w, h, alpha) = PngAlpha.Read(Path.Combine(Art, picture));
        bool Opaque(int x, int y) => alpha[y * w + x] > 128;
        // The box starts inside out, so the first opaque pixel sets all four sides; with none,
        // right stays -1 and the emptiness assert fails.
        int left = w, right = -1, top = h, bottom = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (Opaque(x, y))
                {
                    left = Math.Min(left, x); right = Math.Max(right, x);
                    top = Math.Min(top, y); bottom = Math.Max(bottom, y);
                }
        Assert.True(right >= left, picture + " is empty");
        if (Blocks.Contains(picture)) return;
        // A straight cut: the outermost columns opaque for two thirds of the figure's height.
        foreach (var (side, x) in new[] { ("left", left), ("right", right) })
        {
            int run = 0;
            for (int y = top; y <= bottom; y++)
                if (Opaque(x, y)) run++;
            // Counts opaque pixels, gaps allowed. In a box of 30 rows, 19 in the column pass (63
            // %), while 20 are exactly two thirds and fail.
            double share = run / (double)(bottom - top + 1);
            Assert.True(share < 2.0 / 3, $"{picture}: its {side} edge is a straight cut over {share:P0} of its height");
        }
    }
}

/// <summary>The alpha of a PNG of 8-bit palette or RGBA pixels (what the art tool writes), without a library.</summary>
internal static class PngAlpha
{
    public static (int width, int height, byte[] alpha) Read(string path)
    {
        var data = File.ReadAllBytes(path);
        // Starts at 8 to step over the PNG signature.
        int pos = 8, width = 0, height = 0, type = 0;
        byte[] trns = [];
        // One zlib stream may be split over several IDAT chunks, so they are joined before
        // inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string kind = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            switch (kind)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    Assert.Equal(8, body[8]);
                    type = body[9];
                    Assert.Equal(0, body[12]); // not interlaced
                    break;
                case "tRNS": trns = body.ToArray(); break;
                case "IDAT": idat.Write(body); break;
            }
            // The 12 is length, kind and checksum, 4 bytes each, around the body.
            pos += 12 + len;
        }
        int bpp = type switch { 3 => 1, 6 => 4, _ => throw new InvalidDataException($"{path}: colour type {type}") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * bpp;
        // The row above the first counts as zeros, as the filters expect.
        var prev = new byte[stride];
        var line = new byte[stride];
        var alpha = new byte[width * height];
        for (int y = 0; y < height; y++)
        {
            int filter = z.ReadByte();
            z.ReadExactly(line);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // The Paeth predictor: a=10, b=20, c=12 give p=18 and distances 8, 2, 6, so b is
                // taken.
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int add = filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => throw new InvalidDataException($"{path}: filter {filter}"),
                };
                // The cast wraps modulo 256: 200 + 100 becomes 44.
                line[i] = (byte)(line[i] + add);
            }
            // A palette index beyond the tRNS table is opaque.
            for (int x = 0; x < width; x++)
                alpha[y * width + x] = type == 6 ? line[x * 4 + 3] : line[x] < trns.Length ? trns[line[x]] : (byte)255;
            (prev, line) = (line, prev);
        }
        return (width, height, alpha);
    }
}
