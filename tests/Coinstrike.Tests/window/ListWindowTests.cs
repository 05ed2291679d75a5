using System.Globalization;
using Coinstrike.Content;

namespace Coinstrike.Tests.Window;

/// <summary>
/// The heroes list of an hour's save moved with real input (the wheel, a drag, the arrows): what it
/// shows must be what the same rows show drawn afresh, after the panel was closed and opened again
/// (its slide draws every part of it anew).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ListWindowTests(VirtualDisplay display) : WindowTest(display, "lists")
{
    // The six rows in view, on the canvas.
    private const float X = HeroesPanelLayout.Left, Y = HeroesPanelLayout.ListTop, W = HeroesPanelLayout.RowWidth,
        H = HeroesPanelLayout.VisibleRows * HeroesPanelLayout.RowHeight;

    // The panel says in the log when it opens and when it has gone; open, it has finished sliding
    // once its plate along the left edge holds still (a dark world's battlefield moves on).
    private static int Count(GameDriver game, string line)
    {
        string log = game.Log;
        int n = 0;
        for (int at = log.IndexOf(line, StringComparison.Ordinal); at >= 0; at = log.IndexOf(line, at + line.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private int opened, closed;

    private void WaitPanel(GameDriver game, bool open, string what)
    {
        if (open)
        {
            int want = ++opened;
            game.WaitFor(() => Count(game, "Panel opened: HeroesPanel") >= want, what);
            game.WaitForSettled(24, 800, 12, 600, _ => true, what);
        }
        else
        {
            int want = ++closed;
            game.WaitFor(() => Count(game, "Panel closed: HeroesPanel") >= want, what);
        }
    }

    // The rows in view as the screen shows them now, still (two pictures alike in a row).
    private string Rows(GameDriver game, string name)
    {
        string last = "";
        game.WaitFor(() =>
        {
            string now = Crop(game, name);
            bool still = last.Length > 0 && Differ(last, now) < 0.0005;
            last = now;
            return still;
        }, $"the list did not hold still for {name}");
        return last;
    }

    private string Crop(GameDriver game, string name)
    {
        string shot = game.Screenshot(name + "-window.png");
        var w = game.Window;
        var (x0, y0) = WindowKit.ToWindow(w, X, Y);
        var (x1, y1) = WindowKit.ToWindow(w, X + W, Y + H);
        string rows = Path.Combine(dir, name + ".png");
        display.Run("convert", $"{shot} -crop {x1 - x0}x{y1 - y0}+{x0}+{y0} +repage {rows}");
        return rows;
    }

    // The share of pixels that differ visibly between two pictures of the rows.
    private double Differ(string a, string b) => double.Parse(
        display.Run("convert", $"{a} {b} -compose difference -composite -colorspace Gray -threshold 12% -format %[fx:mean] info:"),
        CultureInfo.InvariantCulture);

    // Closed and opened again: the slide draws every tile of the panel anew, the list where it was.
    private string Afresh(GameDriver game, string name)
    {
        game.Click(985, 595); // the panel's ×
        WaitPanel(game, open: false, "the heroes panel did not close");
        game.Click(Centre("ButtonHeroes").x, Centre("ButtonHeroes").y);
        WaitPanel(game, open: true, "the heroes panel did not open again");
        return Rows(game, name + "-afresh");
    }

    [SkippableFact]
    public void The_list_moved_by_wheel_drag_and_arrows_shows_what_it_shows_drawn_afresh() => Play(() =>
    {
        // An hour of the bot's play: eighteen heroes hired, every row with its own name, level and price.
        Headless("--bot", "--run-seconds", "3600");
        // No ad comes over the list while it is looked at.
        string assets = Path.Combine(dir, "assets");
        TestFiles.CopyDir(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        File.WriteAllText(Path.Combine(assets, "settings", "ads.json"), """{ "enabled": false }""");
        var game = Start("--assets-dir", assets).WaitForCoverLifted();
        game.Click(Centre("ButtonHeroes").x, Centre("ButtonHeroes").y);
        WaitPanel(game, open: true, "the heroes panel did not open");
        string top = Rows(game, "top");
        var down = Centre("HeroesDown");
        // Each way of moving the list, from where the last left it.
        var moves = new (string name, Action move)[]
        {
            ("wheel", () => game.Wheel(540, 1200, 3)),
            ("drag", () => game.Drag(300, 1450, 300, 1150)),
            ("arrow", () => game.Click(down.x, down.y)),
            ("wheel-back", () => game.Wheel(540, 1200, -30)),
        };
        var faults = new List<string>();
        string before = top;
        foreach (var (name, move) in moves)
        {
            move();
            string moved = Rows(game, name), fresh = Afresh(game, name);
            double stale = Differ(moved, fresh);
            if (stale > 0.002) faults.Add($"after the {name}, {stale:P2} of the rows' pixels differ from the same rows drawn afresh");
            // The rows did move (back at the top, the list is as it first was).
            if (name == "wheel-back") Assert.True(Differ(top, fresh) < 0.01, "the wheel did not bring the list back to its top");
            else Assert.True(Differ(before, fresh) > 0.05, $"the {name} did not move the list");
            before = fresh;
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Equal(0, game.Quit());
    });
}
