using System.Globalization;

namespace Coinstrike.Tests.Window;

/// <summary>The window's start: the loading screen first, then the game; a refused picture ends the start naming it.</summary>
[Collection(WindowCollection.Name)]
public sealed class LoadingWindowTests(VirtualDisplay display) : WindowTest(display, "loading")
{
    private string Log() => File.ReadAllText(Path.Combine(Save, "coinstrike.log"));

    private int[] Size(string png) => display.Run("identify", $"-format %w,%h {png}").Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The colour at a point given in parts of the picture's width and height.</summary>
    private (int r, int g, int b) Pixel(string png, double x, double y)
    {
        var size = Size(png);
        var v = display.Run("convert", $"{png} -crop 1x1+{(int)(size[0] * x)}+{(int)(size[1] * y)} +repage -format %[fx:int(255*r)],%[fx:int(255*g)],%[fx:int(255*b)] info:")
            .Trim().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return (v[0], v[1], v[2]);
    }

    /// <summary>The share of a band of the picture (parts of its height) that is the title's gold.</summary>
    private double GoldShare(string png, double top, double bottom)
    {
        var size = Size(png);
        int y = (int)(size[1] * top), h = (int)(size[1] * (bottom - top));
        return double.Parse(display.Run("convert",
            $"{png} -crop {size[0]}x{h}+0+{y} +repage -fx \"r>0.8&&g>0.6&&b<0.5?1:0\" -format %[fx:mean] info:"), CultureInfo.InvariantCulture);
    }

    private static bool NearCover((int r, int g, int b) c) => Math.Abs(c.r - 0x1B) <= 10 && Math.Abs(c.g - 0x10) <= 10 && Math.Abs(c.b - 0x30) <= 10;

    [SkippableFact]
    public void The_first_frame_is_the_loading_screen_and_the_game_follows_it() => Play(() =>
    {
        string first = Path.Combine(dir, "first.png"), game = Path.Combine(dir, "game.png");
        var run = Launch(["--first-frame", first, "--screenshot", game, "--after", "1"]);
        Assert.Equal(0, run.WaitExit());

        string log = Log();
        int loading = log.IndexOf("Loading: first frame shown", StringComparison.Ordinal);
        int playing = log.IndexOf("Playing: first frame shown", StringComparison.Ordinal);
        Assert.True(loading >= 0 && playing > loading, log);

        // The loading screen: the dark start cover from edge to edge, the gold title across the middle.
        Assert.True(NearCover(Pixel(first, 0.05, 0.05)), $"loading screen corner {Pixel(first, 0.05, 0.05)}");
        Assert.True(NearCover(Pixel(first, 0.95, 0.9)), $"loading screen corner {Pixel(first, 0.95, 0.9)}");
        Assert.True(GoldShare(first, 0.44, 0.53) > 0.05, "no gold title on the loading screen");
        // The game: the sky of the first world where the cover was, and the cover long gone.
        var sky = Pixel(game, 0.5, 0.3);
        Assert.False(NearCover(sky), $"the game's sky is the cover's colour {sky}");
        Assert.True(sky.b > sky.r, $"no sky in the game's picture {sky}");
        Assert.True(GoldShare(game, 0.44, 0.53) < 0.05, "the title is still over the game");
    });

    // A file of the installed assets, broken (null: deleted), and what the one line says.
    [SkippableTheory]
    [InlineData("art/ui/crown.png", "just some text", "not a PNG or JPEG")]          // shown by the HUD
    [InlineData("art/enemies/forest/wolf.png", "just some text", "not a PNG or JPEG")] // named by the tables
    [InlineData("art/bosses/dragon.png", null, "missing")]
    [InlineData("fonts/NotoSansKR-Bold.subset.ttf", null, "missing")]                // a language not shown
    [InlineData("data/levels.json", "{", "not valid JSON")]                           // a table, read while the window opens
    public void A_refused_file_ends_the_start_after_the_loading_screen_with_exit_2_naming_it(string file, string? content, string says) => Play(() =>
    {
        string assets = Path.Combine(dir, "assets");
        TestFiles.CopyDir(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        Assert.True(File.Exists(Path.Combine(assets, file)), file);
        if (content == null) File.Delete(Path.Combine(assets, file));
        else File.WriteAllText(Path.Combine(assets, file), content);
        string first = Path.Combine(dir, "first.png");
        var run = Launch(["--assets-dir", assets, "--first-frame", first]);
        Assert.Equal(2, run.WaitExit());
        string[] ours = run.Errors.Where(l => l.StartsWith("coinstrike:", StringComparison.Ordinal)).ToArray();
        Assert.Single(ours);
        Assert.Contains(file, ours[0]);
        Assert.Contains(says, ours[0]);
        Assert.True(NearCover(Pixel(first, 0.05, 0.05)), "the loading screen was not shown first");
        Assert.DoesNotContain("Playing: first frame shown", Log());
    });
}
