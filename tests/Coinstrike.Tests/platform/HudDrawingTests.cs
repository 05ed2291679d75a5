using Coinstrike.Platform;
using Coinstrike.Platform.RaylibBackend;
using Raylib_cs;

namespace Coinstrike.Tests.Platform;

public class HudDrawingTests
{
    /// <summary>
    /// The width comes from the first row alone, so the rows must be equally long; the flags come
    /// out row by row, with index r * cols + c.
    /// </summary>
    private static bool[] Grid(string rows, out int cols, out int count)
    {
        var lines = rows.Split('/');
        cols = lines[0].Length;
        count = lines.Length;
        return string.Concat(lines).Select(c => c == '#').ToArray();
    }

    /// <summary>
    /// In the first case the 2x2 block gives 20x20, and the lone tile at 20,20 is cut from 10 to 5
    /// wide because the picture ends at 25.
    /// </summary>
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
        // The fixed seed gives the same grids on each run, so a failure can be repeated.
        var random = new Random(12);
        // The same HudTiles and list serve every round, so anything left from an earlier grid
        // would show as a wrong cover count.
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
                    // Tests the middle of the tile: with 4-pixel tiles, column 2 is probed at x =
                    // 10.
                    int covering = rects.Count(x => x.X <= c * 4 + 2 && c * 4 + 2 < x.X + x.Width && x.Y <= r * 4 + 2 && r * 4 + 2 < x.Y + x.Height);
                    Assert.Equal(flags[r * cols + c] ? 1 : 0, covering);
                }
        }
    }
}

public class Utf8ScratchTests
{
    [Fact]
    public void Each_text_comes_out_as_its_own_terminated_bytes_whatever_came_before()
    {
        var scratch = new Utf8Scratch();
        string longText = new string('x', 400) + "é";
        // In turn, so a shorter text follows a longer one and the buffer grows in the middle.
        string[] texts = ["1.50K", "a", "Привет", "金币 ×2", "🪙 10", "", longText, "ok"];
        foreach (var t in texts)
        {
            var bytes = scratch.Encode(t).ToArray();
            Assert.Equal([.. System.Text.Encoding.UTF8.GetBytes(t), (byte)0], bytes);
        }
    }

    [Theory]
    [InlineData("1\u00A0000", "1 000")]
    [InlineData("\u00A0é\u00A0", " é ")]
    [InlineData("50\u00A0%\u00A0de bonus", "50 % de bonus")]
    [InlineData("Â\u00A0", "Â ")] // Â is C3 82: only C2 A0 is a no-break space
    public void No_break_spaces_become_plain_ones(string text, string drawn)
    {
        // The last byte is the terminator, so it is cut off before decoding and checked on its
        // own.
        var bytes = new Utf8Scratch().Encode(text);
        Assert.Equal(drawn, System.Text.Encoding.UTF8.GetString(bytes[..^1]));
        Assert.Equal(0, bytes[^1]);
    }
}

/// <summary>
/// The cached HUD redraws a tile only when the hash of what is drawn there changes, so two labels
/// that draw differently in one box must never hash alike.
/// </summary>
public class HudLabelHashTests
{
    private static ulong Hash(Label l)
    {
        ulong h = 0;
        Renderer.MixLabel(ref h, l);
        return h;
    }

    [Fact]
    public void A_step_of_the_heroes_list_changes_the_hash_of_every_box_whose_text_changes()
    {
        var g = new Coinstrike.Tests.Harness.GameHarness();
        g.Roster.AdsLevel = 1000;
        g.Roster.Money = 1e30;
        g.Press("ButtonHeroes");
        g.Hud.UpdateMoneyCount();
        g.Seconds(0.5);
        var list = g.Hud.heroes!.GetComponent<Coinstrike.Screens.ScrollList>()!;
        Assert.True(list.maxFirst > 0, "the list needs a second page");

        var before = Drawn(g);
        g.Press("HeroesDown");
        g.Seconds(0.5);
        Assert.True(list.first > 0);
        var after = Drawn(g);

        int changed = 0;
        foreach (var (box, now) in after)
        {
            if (!before.TryGetValue(box, out var was) || was.text == now.text) continue;
            changed++;
            Assert.True(was.hash != now.hash, $"\"{was.text}\" and \"{now.text}\" hash alike in the box {box}");
        }
        // Names, levels and prices of other heroes came into the same boxes.
        Assert.True(changed >= 6, $"only {changed} boxes changed their text");
    }

    // The labels shown in the list's view, by their box on the canvas.
    private static Dictionary<(float, float, float, float), (string text, ulong hash)> Drawn(Coinstrike.Tests.Harness.GameHarness g)
    {
        var labels = new List<Label>();
        g.Hud.heroes!.GetComponentsInChildren(labels);
        var drawn = new Dictionary<(float, float, float, float), (string, ulong)>();
        foreach (var l in labels)
        {
            if (l.textSpan.IsEmpty || l.GetComponent<UiRect>() is not { } r) continue;
            drawn[(r.x, r.y, r.width, r.height)] = (l.text, Hash(l));
        }
        return drawn;
    }

    [Theory]
    // How the two labels come by their texts, and whether they must hash alike.
    [InlineData("Builder", "Soldier", false)]
    [InlineData("405", "406", false)]
    [InlineData("500.57T", "500.51T", false)]
    [InlineData("Elf Archer", "Elf Archer", true)]
    public void Labels_hash_by_what_they_say_not_by_how_often_they_changed(string first, string second, bool alike)
    {
        // Equal versions, the fault's case: each label was given one text.
        var a = new Label { text = first };
        var b = new Label { text = second };
        Assert.Equal(a.version, b.version);
        Assert.Equal(alike, Hash(a) == Hash(b));
        // A text written from a buffer, after other texts, hashes as the same text given as a string.
        var c = new Label { text = "x" };
        c.SetText("yy".AsSpan());
        c.SetText(second.AsSpan());
        Assert.NotEqual(b.version, c.version);
        Assert.Equal(Hash(b), Hash(c));
    }
}
