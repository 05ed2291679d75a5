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
}
