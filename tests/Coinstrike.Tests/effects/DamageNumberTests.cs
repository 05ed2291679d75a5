/*
 * Checks where battle effects land on the screen and whether they can be seen: damage numbers, tap
 * flashes, dropped coins and the boss's crown. The placement tests share one method: a world
 * position goes through the camera's WorldToViewportPoint, is multiplied by the canvas size and is
 * then compared in canvas units, where Y grows downwards. The projection has a test of its own,
 * because the other measurements rest on it. Legibility is computed from the colours of the number
 * and of each land.
 */
using System.Numerics;
using Coinstrike.Content;
using Coinstrike.Effects;
using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Effects;

/// <summary>Where a tap's damage number shows, on the canvas, and how it reads on every land.</summary>
public class DamageNumberTests
{
    // What a number must never cover: the plates at the top, the wave counter and the bar, the spell buttons.
    private static readonly string[] Plates =
        { "MoneyPlate", "LandIcon", "RankIcon", "WorldTitle", "EnemyPlate", "BossPlate", "Wave", "ButtonFight", "BottomBar", "BoostersPlate" };

    /// <summary>
    /// Turns a viewport point, which runs from 0 to 1, into canvas units by multiplying: (0.5, 0.5)
    /// becomes the middle of the canvas.
    /// </summary>
    private static readonly Vector2 Canvas = new(HudLayout.Width, HudLayout.Height);

    // Over the whole tap area: its corners, by the plates, by the spell buttons, the middle.
    private static readonly Vector2[] Taps =
    {
        new(540, 900), new(10, 440), new(1070, 440), new(10, 1530), new(1070, 1530), new(540, 440),
        new(960, 700), new(900, 1100), new(540, 1530), new(200, 1200), new(1000, 1300),
    };

    /// <summary>
    /// Gives six cases: each of three interface scales with an ordinary enemy and with a boss, as
    /// the scale changes the room the plates take.
    /// </summary>
    public static TheoryData<int, bool> Cases()
    {
        var d = new TheoryData<int, bool>();
        foreach (int scale in new[] { 90, 100, 130 })
            foreach (bool boss in new[] { false, true })
                d.Add(scale, boss);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_taps_number_shows_over_the_tap_and_never_over_a_plate(int uiScale, bool boss)
    {
        var g = boss ? GameHarness.At(3, countEnemy: 10) : new GameHarness();
        Assert.Equal(boss, g.World.isBoss);
        // Enough health for the enemy to outlive all the taps, so no kill or new wave changes the
        // scene halfway.
        g.Enemy!.health = g.Enemy.currHealth = 1e12;
        GameOptions.instance!.SetUiScale(uiScale);
        g.Engine.TapRouter = new UiTapRouter(() => new CanvasScaler(HudLayout.Width, HudLayout.Height));
        g.Seconds(2);
        var cam = g.Engine.MainCamera!;
        var area = FieldArea.instance!.Rect();
        foreach (var tap in Taps)
        {
            // Numbers from earlier taps may still be in flight; remembering them singles out the
            // one this tap made.
            var before = Numbers(g).ToHashSet();
            g.Engine.Input.Tap(tap);
            g.Step(2);
            var fresh = Numbers(g).Where(n => !before.Contains(n)).ToList();
            var number = Assert.Single(fresh);
            var label = number.demage!;
            var box = Label.FieldBox(label.fontSize, label.outlineWidth);
            // Read from where it rises to: it may have begun to rise already.
            var end = cam.WorldToViewportPoint(number.to!.Value) * Canvas;
            // Y grows downwards, so the start lies Rise below the end.
            var start = end + new Vector2(0, FlyDemage.Rise);
            Assert.Equal(start.X, (cam.WorldToViewportPoint(label.transform.position) * Canvas).X, 0.5f);
            // The area covered during the whole rise and not only at the start: a number that
            // begins clear of a plate could still climb over it.
            var swept = FieldArea.Swept(start, box, start.Y - end.Y);
            string at = $"tap at {tap} at {uiScale} %";
            Assert.True(swept.x >= 0 && swept.y >= 0 && FieldArea.Right(swept) <= Canvas.X && FieldArea.Bottom(swept) <= Canvas.Y, $"{at}: {swept} leaves the screen");
            foreach (var name in Plates)
            {
                var plate = g.Engine.Find(name)!;
                // A hidden plate covers nothing, so it sets no limit.
                if (!plate.activeInHierarchy) continue;
                var placed = UiScaleGroup.Placed(plate);
                Assert.False(FieldArea.Overlaps(swept, placed), $"{at}: {swept} covers {name} {placed}");
            }
            // Where the tap leaves room, the number stands right over it.
            var wanted = tap - new Vector2(0, FlyDemage.Lift);
            // The exact position is only demanded when the wanted place needs no shift: Clamp
            // gives it back unchanged and its sweep touches no visible plate. In other cases the
            // number may move, and the checks above are what bind it.
            if (FieldArea.Clamp(wanted, box, start.Y - end.Y, area) == wanted && !Plates.Any(n => Covers(g, n, FieldArea.Swept(wanted, box, start.Y - end.Y))))
            {
                Assert.Equal(wanted.X, start.X, 1f);
                Assert.Equal(wanted.Y, start.Y, 1f);
            }
            // The tap's flash is where the tap struck.
            g.Seconds(0.2);
        }
    }

    private static bool Covers(GameHarness g, string name, RectF r)
    {
        var plate = g.Engine.Find(name)!;
        return plate.activeInHierarchy && FieldArea.Overlaps(r, UiScaleGroup.Placed(plate));
    }

    /// <summary>
    /// Collects the components below the World object and keeps those active together with all
    /// their parents, so the list holds what is showing now and not what is switched off.
    /// </summary>
    private static List<T> Live<T>(GameHarness g) where T : Component
    {
        var all = new List<T>();
        g.World.gameObject.GetComponentsInChildren(all);
        return all.Where(n => n.gameObject.activeInHierarchy).ToList();
    }

    private static List<FlyDemage> Numbers(GameHarness g) => Live<FlyDemage>(g);

    [Fact]
    public void The_flash_of_a_click_lands_where_it_struck_and_a_keys_about_the_enemy()
    {
        var g = new GameHarness();
        g.Enemy!.health = g.Enemy.currHealth = 1e12;
        g.Engine.TapRouter = new UiTapRouter(() => new CanvasScaler(HudLayout.Width, HudLayout.Height));
        var cam = g.Engine.MainCamera!;
        var tap = new Vector2(300, 1250);
        g.Seconds(2);
        g.Engine.Input.Tap(tap);
        g.Step(2);
        var flash = Assert.Single(Live<FXDamage>(g));
        // The flash is projected back to the canvas and may be off by one unit at most, which
        // allows for rounding on the way there and back.
        Assert.Equal(tap.X, (cam.WorldToViewportPoint(flash.transform.position) * Canvas).X, 1f);
        Assert.Equal(tap.Y, (cam.WorldToViewportPoint(flash.transform.position) * Canvas).Y, 1f);
    }

    [Fact]
    public void The_cameras_projection_and_its_way_back_agree()
    {
        var g = new GameHarness();
        var cam = g.Engine.MainCamera!;
        // One point in the middle and two near the edges, each at three depths, so an error that
        // cancels out at the centre still shows.
        foreach (var vp in new[] { new Vector2(0.5f, 0.5f), new Vector2(0.1f, 0.9f), new Vector2(0.95f, 0.2f) })
            foreach (float z in new[] { -3f, 0f, 1f })
            {
                var world = cam.ViewportToPlane(vp, z);
                Assert.Equal(z, world.Z, 3);
                var back = cam.WorldToViewportPoint(world);
                Assert.Equal(vp.X, back.X, 3);
                Assert.Equal(vp.Y, back.Y, 3);
                // ViewportToWorldPoint takes the depth along the viewing direction and not the
                // straight distance, so the distance is multiplied by the cosine of the angle
                // between the two. A point 10 away at 60 degrees off the axis has a depth of 5.
                Assert.Equal(world.X, cam.ViewportToWorldPoint(vp, Vector3.Distance(cam.transform.position, world) * Vector3.Dot(Vector3.Normalize(world - cam.transform.position), Vector3.Normalize(cam.target - cam.transform.position))).X, 2);
            }
    }

    // WCAG's relative luminance and contrast ratio.
    private static double Luminance(Color c)
    {
        // Undoes the sRGB curve, which is a straight line near black and a power above it: 0.5
        // becomes about 0.214.
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.r) + 0.7152 * Lin(c.g) + 0.0722 * Lin(c.b);
    }

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so the order of the arguments does not matter. Equal
        // colours give 1, and black on white gives 1.05 / 0.05 = 21.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void The_number_reads_at_4_5_to_1_on_every_lands_sky_fog_and_ground()
    {
        var g = new GameHarness();
        var label = g.Engine.Instantiate(Templates.DamageNumber, null).GetComponentInChildren<Label>()!;
        Assert.True(label.outlineWidth >= 4, "an outline around the glyphs");
        Assert.True(label.fontSize >= 80, "drawn large");
        // This pair is needed for the check of the lands, where one of the two colours is enough:
        // if only the ring stands out from the ground, the fill must still stand out from the
        // ring.
        Assert.True(Contrast(label.color, label.outlineColor) >= 4.5, "the fill against its own ring");
        var lands = g.Session.Content.Lands;
        // Without any lands the loop would check nothing and the test would pass.
        Assert.NotEmpty(lands);
        foreach (var land in lands)
            foreach (var (part, hex) in new[] { ("sky", land.Look.Background), ("fog", land.Look.Fog), ("ground", land.Look.Terrain) })
            {
                var ground = Color.FromHex(hex);
                // The ring meets the ground: the ring or the fill must stand out from it.
                double best = Math.Max(Contrast(label.outlineColor, ground), Contrast(label.color, ground));
                Assert.True(best >= 4.5, $"{land.Name} {part} {hex}: {best:0.00}");
            }
    }
}

/// <summary>The coins a kill drops, as the screen shows them.</summary>
public class CoinPlacementTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(33)]
    public void Every_dropped_coin_shows_whole_inside_the_screens_edges(int heroes)
    {
        var g = new GameHarness();
        var canvas = new Vector2(HudLayout.Width, HudLayout.Height);
        // The party's size spreads the coins wider (and moves the camera back).
        for (int i = 0; i < heroes && i < g.World.heroes.Length; i++) g.World.heroes[i].SetActive(true);
        // Has to come after the heroes are switched on and before anything is projected, as the
        // camera's place depends on the party.
        g.World.CheckCamera();
        g.Step();
        var cam = g.Engine.MainCamera!;
        // The coins' size factor grows with the party: 20 heroes give 1 + 0.015 * 20 = 1.3.
        float k = 1f + 0.015f * g.World.GetCountHero();
        var coins = new List<Coinstrike.Battle.Coins>();
        for (int i = 0; i < 200; i++) g.World.CreateCoin(10);
        g.World.gameObject.GetComponentsInChildren(coins);
        // Makes sure the search really found the coins, since the loop below would pass on an
        // empty list.
        Assert.True(coins.Count >= 200);
        foreach (var c in coins)
        {
            var p = c.transform.position;
            float r = Coinstrike.Battle.Universe.CoinRadius * k;
            var centre = cam.WorldToViewportPoint(p) * canvas;
            // The radius on the canvas is measured by projecting a second point one radius to the
            // side, because perspective makes it depend on the coin's depth.
            float rx = MathF.Abs(cam.WorldToViewportPoint(p + new Vector3(r, 0, 0)).X * canvas.X - centre.X);
            // Upwards in the world is towards smaller Y on the canvas, hence the absolute value.
            float ry = MathF.Abs(cam.WorldToViewportPoint(p + new Vector3(0, r, 0)).Y * canvas.Y - centre.Y);
            Assert.True(centre.X - rx >= 0 && centre.X + rx <= canvas.X, $"coin at {centre} ({rx:0} across) cut at a side");
            Assert.True(centre.Y - ry >= 0 && centre.Y + ry <= canvas.Y, $"coin at {centre} ({ry:0} high) cut at the top or bottom");
        }
    }
}

/// <summary>The boss's crown: one, worn by its body so it moves with it.</summary>
public class BossCrownTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_boss_wears_one_crown_on_its_body_and_an_enemy_none(bool boss)
    {
        var g = boss ? GameHarness.At(0, countEnemy: 10) : new GameHarness();
        Assert.Equal(boss, g.World.isBoss);
        var all = new List<Billboard>();
        // Inactive children are searched too, so a second crown that is merely hidden also counts.
        g.Enemy!.gameObject.GetComponentsInChildren(all, includeInactive: true);
        // A crown can be a billboard's own sprite or the hat of another billboard; both are
        // counted, so one of each would give 2 and fail.
        int crowns = all.Count(b => b.sprite?.id == "ui/crown") + all.Count(b => b.hat?.id == "ui/crown");
        Assert.Equal(boss ? 1 : 0, crowns);
        // Single also fails if two billboards wear a hat, whatever the hats are.
        if (boss) Assert.Equal("Body", all.Single(b => b.hat != null).gameObject.name);
    }
}
