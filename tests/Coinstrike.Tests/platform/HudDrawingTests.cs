using Coinstrike.Platform.RaylibBackend;
using Raylib_cs;

namespace Coinstrike.Tests.Platform;

public class HudDrawingTests
{
    private static bool[] Grid(string rows, out int cols, out int count)
    {
        var lines = rows.Split('/');
        cols = lines[0].Length;
        count = lines.Length;
        return string.Concat(lines).Select(c => c == '#').ToArray();
    }

    [Theory]
    // tiles ('#' flagged, '/' between rows), tile size, pixel size → rectangles x,y,w,h
    [InlineData("##./##./..#", 10, 25, 30, "0,0,20,20 20,20,5,10")]
    [InlineData("#./##", 10, 20, 20, "0,0,10,10 0,10,20,10")]
    [InlineData("#.#/#.#/###", 8, 24, 20, "0,0,8,16 16,0,8,16 0,16,24,4")]
    [InlineData(".../...", 10, 30, 20, "")]
    [InlineData("###/###", 32, 90, 50, "0,0,90,50")]
    public void Flagged_tiles_become_few_rectangles_cut_to_the_picture(string grid, int tile, int width, int height, string expected)
    {
        var flags = Grid(grid, out int cols, out int rows);
        var rects = new List<Rectangle>();
        new HudTiles().Rects(flags, cols, rows, tile, width, height, rects);
        Assert.Equal(expected, string.Join(" ", rects.Select(r => $"{r.X},{r.Y},{r.Width},{r.Height}")));
    }

    [Fact]
    public void Every_flagged_tile_lies_in_exactly_one_rectangle_and_no_other_tile_in_any()
    {
        var random = new Random(12);
        var tiles = new HudTiles();
        var rects = new List<Rectangle>();
        for (int round = 0; round < 200; round++)
        {
            int cols = random.Next(1, 12), rows = random.Next(1, 20);
            var flags = Enumerable.Range(0, cols * rows).Select(_ => random.NextDouble() < 0.45).ToArray();
            tiles.Rects(flags, cols, rows, 4, cols * 4, rows * 4, rects);
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    int covering = rects.Count(x => x.X <= c * 4 + 2 && c * 4 + 2 < x.X + x.Width && x.Y <= r * 4 + 2 && r * 4 + 2 < x.Y + x.Height);
                    Assert.Equal(flags[r * cols + c] ? 1 : 0, covering);
                }
        }
    }

    private static Rectangle Opaque(int w, int h, params (int x, int y, byte alpha)[] shown)
    {
        var pixels = new byte[w * h * 4];
        foreach (var (x, y, alpha) in shown)
        {
            pixels[(y * w + x) * 4] = 255;
            pixels[(y * w + x) * 4 + 3] = alpha;
        }
        return TextureCache.OpaqueRect(pixels, w, h);
    }

    public static TheoryData<int, int, (int, int, byte)[], Rectangle> OpaqueCases => new()
    {
        // a dot in the middle of 256 × 256: its pixel and a sixteenth of the side around it
        { 256, 256, [(100, 120, 255)], new Rectangle(84, 104, 33, 33) },
        // two dots span the box between them
        { 256, 256, [(60, 40, 255), (200, 90, 255)], new Rectangle(44, 24, 173, 83) },
        // near the edges the margin stops at the picture; small pictures keep 8 pixels
        { 64, 64, [(2, 61, 255)], new Rectangle(0, 53, 11, 11) },
        // alpha 1 of 255 still blends: only what is fully clear may go
        { 128, 128, [(120, 10, 1)], new Rectangle(112, 2, 16, 17) },
        // all clear: nothing to go by, the whole picture
        { 32, 16, [], new Rectangle(0, 0, 32, 16) },
    };

    [Theory]
    [MemberData(nameof(OpaqueCases))]
    public void A_pictures_shown_part_is_the_box_round_its_visible_pixels_with_a_margin(int w, int h, (int, int, byte)[] shown, Rectangle expected)
    {
        var r = Opaque(w, h, shown);
        Assert.Equal((expected.X, expected.Y, expected.Width, expected.Height), (r.X, r.Y, r.Width, r.Height));
    }
}
