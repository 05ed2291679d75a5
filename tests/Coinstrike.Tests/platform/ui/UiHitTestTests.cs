/*
 * Checks which UI element a point on the canvas hits, and what the tap router then does with the
 * tap. The helpers build small trees of UiRect objects in one engine, and each button's listener
 * writes its name to a shared list. Some tests ask UiHitTest directly in canvas coordinates.
 * Others go through UiTapRouter, which first converts a window point with the CanvasScaler it is
 * handed, then presses a button, swallows the tap or passes it to the field callback. The last
 * tests use the game's real HUD and measure allocation.
 */
using System.Numerics;
using Coinstrike.Content;
using Coinstrike.Platform;

namespace Coinstrike.Tests.Platform.Ui;

public class UiHitTestTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts with an engine
    /// that has no roots. Preferences in memory, a fixed seed and a manual clock keep the result
    /// independent of the machine.
    /// </summary>
    private readonly Engine engine =
        new(new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(1), new ManualWallClock(DateTime.UnixEpoch)));

    /// <summary>
    /// Names are added in the order of the presses, so a test can check both which buttons fired
    /// and how often.
    /// </summary>
    private readonly List<string> pressed = new();

    /// <summary>
    /// The root covers the whole 1080 x 1920 canvas but carries no Image and no Button, so a point
    /// that meets nothing else counts as a miss.
    /// </summary>
    private GameObject Root(string name = "HUD")
    {
        var g = new GameObject(engine, name);
        g.AddComponent(new UiRect { width = 1080, height = 1920 });
        return g;
    }

    private GameObject Node(GameObject parent, string name, float x, float y, float w, float h)
    {
        var g = new GameObject(engine, name);
        g.transform.SetParent(parent.transform);
        g.AddComponent(new UiRect { x = x, y = y, width = w, height = h });
        return g;
    }

    private Button ButtonAt(GameObject parent, string name, float x, float y, float w, float h)
    {
        var g = Node(parent, name, x, y, w, h);
        g.AddComponent(new Image());
        var b = g.AddComponent<Button>();
        b.AddListener(() => pressed.Add(name));
        return b;
    }

    /// <summary>
    /// An Image without a Button: with raycast on it stops a tap without taking it, with raycast
    /// off the tap goes on to what lies beneath.
    /// </summary>
    private Image Blocker(GameObject parent, string name, float x, float y, float w, float h, bool raycast = true) =>
        Node(parent, name, x, y, w, h).AddComponent(new Image { raycastTarget = raycast });

    private static string? HitName(GameObject root, float x, float y) => UiHitTest.HitTest(root, new Vector2(x, y)).target?.name;

    [Fact]
    public void Top_most_element_wins_in_depth_first_draw_order()
    {
        var root = Root();
        var under = ButtonAt(root, "Under", 0, 0, 500, 500);
        ButtonAt(under.gameObject, "Child", 0, 0, 100, 100);
        ButtonAt(root, "Over", 50, 50, 100, 100);

        Assert.Equal("Child", HitName(root, 20, 20));  // a child covers its parent
        // (60, 60) lies inside all three: Child spans 0 to 100, Over 50 to 150 and Under 0 to 500.
        // Over is drawn last, so it wins although Child is deeper in the tree.
        Assert.Equal("Over", HitName(root, 60, 60));   // a later sibling covers the earlier one's child
        Assert.Equal("Under", HitName(root, 300, 300));
        Assert.Null(HitName(root, 700, 700));          // the root itself is neither a button nor a blocker
        Assert.False(UiHitTest.HitTest(root, new Vector2(700, 700)).hit);
        // Under starts at 0 and is 500 wide, so it takes x from 0 up to but not including 500.
        Assert.Null(HitName(root, 500, 20));           // right and bottom edges are outside
    }

    [Fact]
    public void Inactive_objects_and_their_children_are_not_hit()
    {
        var root = Root();
        ButtonAt(root, "Under", 0, 0, 500, 500);
        var panel = Blocker(root, "Panel", 0, 0, 500, 500).gameObject;
        ButtonAt(panel, "PanelButton", 0, 0, 100, 100);
        var over = ButtonAt(root, "Over", 0, 0, 50, 50);

        // (10, 10) lies in every object here, so each SetActive(false) uncovers the next layer
        // down. Switching off the panel also takes out its button, which is still active itself.
        over.gameObject.SetActive(false);
        Assert.Equal("PanelButton", HitName(root, 10, 10));
        panel.SetActive(false);
        Assert.Equal("Under", HitName(root, 10, 10));
        root.SetActive(false);
        Assert.False(UiHitTest.HitTest(root, new Vector2(10, 10)).hit);
    }

    [Fact]
    public void Raycast_image_blocks_what_lies_under_it()
    {
        var root = Root();
        ButtonAt(root, "Under", 0, 0, 500, 500);
        Blocker(root, "Dialog", 0, 0, 200, 200);
        Blocker(root, "Decoration", 300, 300, 200, 200, raycast: false);

        // A blocked tap is a hit with a target but no button. That sets it apart from a miss,
        // where hit is false and the tap may go on to the field.
        var blocked = UiHitTest.HitTest(root, new Vector2(10, 10));
        Assert.True(blocked.hit);
        Assert.Null(blocked.button);
        Assert.Equal("Dialog", blocked.target?.name);
        Assert.Equal("Under", HitName(root, 350, 350)); // a plain picture lets taps through
    }

    [Fact]
    public void Disabled_button_still_swallows_the_tap()
    {
        var root = Root();
        ButtonAt(root, "Under", 0, 0, 500, 500);
        var off = ButtonAt(root, "Off", 0, 0, 100, 100);
        off.interactable = false;
        // The field callback throws, so the test fails if a tap on the disabled button leaks
        // through to the game.
        var router = new UiTapRouter(() => new CanvasScaler(1080, 1920), _ => throw new InvalidOperationException("field reached"));

        Assert.True(router.RouteTap(engine, new Vector2(10, 10)));
        Assert.Same(off, router.lastHit.button);
        Assert.Empty(pressed);
    }

    [Fact]
    public void Router_presses_the_button_under_the_window_point()
    {
        var root = Root();
        // The button covers canvas x 40 to 270 and y 1720 to 1880. On the 1920 x 1080 window the
        // scale is 1080 / 1920 = 0.5625, the canvas is 607.5 wide and each bar takes (1920 -
        // 607.5) / 2 = 656.25.
        ButtonAt(root, "Map", 40, 1720, 230, 160);
        var router = new UiTapRouter(() => new CanvasScaler(1920, 1080));

        // Canvas (100, 1800) on a wide window: 656.25 + 100 × 0.5625, 1800 × 0.5625.
        Assert.True(router.RouteTap(engine, new Vector2(712.5f, 1012.5f)));
        Assert.Equal(new[] { "Map" }, pressed);
    }

    [Fact]
    public void Unclaimed_tap_goes_to_the_field_with_its_window_point()
    {
        var root = Root();
        ButtonAt(root, "Map", 40, 1720, 230, 160);
        var seen = new List<Vector2>();
        bool answer = true;
        var router = new UiTapRouter(() => new CanvasScaler(1080, 1920), p => { seen.Add(p); return answer; });

        // Window and canvas are the same size and the point misses Map, so the field decides: its
        // return value becomes that of RouteTap.
        Assert.True(router.RouteTap(engine, new Vector2(540, 900)));
        answer = false;
        Assert.False(router.RouteTap(engine, new Vector2(541, 901)));
        Assert.Equal(new[] { new Vector2(540, 900), new Vector2(541, 901) }, seen);
        Assert.Empty(pressed);
        // With no field callback, an unclaimed tap is reported as not handled.
        Assert.False(new UiTapRouter(() => new CanvasScaler(1080, 1920)).RouteTap(engine, new Vector2(540, 900)));
    }

    [Fact]
    public void Taps_on_letterbox_bars_reach_nothing()
    {
        var root = Root();
        Blocker(root, "FullScreen", 0, 0, 1080, 1920);
        int fieldTaps = 0;
        var router = new UiTapRouter(() => new CanvasScaler(1920, 1080), _ => { fieldTaps++; return true; });

        // x = 100 is within the left bar, which is 656.25 wide. Even a blocker over the full
        // canvas must not catch it, and the field must not see it either.
        Assert.False(router.RouteTap(engine, new Vector2(100, 500)));
        Assert.False(router.lastHit.hit);
        Assert.Equal(0, fieldTaps);
        Assert.True(router.RouteTap(engine, new Vector2(960, 540)));
    }

    [Fact]
    public void Router_follows_window_resizes()
    {
        var root = Root();
        ButtonAt(root, "Corner", 0, 0, 100, 100);
        var size = new Vector2(1080, 1920);
        // The lambda reads the variable size at each call, so the router has to ask for the scaler
        // on every tap. A scaler kept from the first tap would press Corner twice.
        var router = new UiTapRouter(() => new CanvasScaler(size.X, size.Y));
        var tap = new Vector2(50, 50);

        Assert.True(router.RouteTap(engine, tap));
        size = new Vector2(1920, 1080); // (50, 50) now lies on the left bar
        Assert.False(router.RouteTap(engine, tap));
        Assert.Equal(new[] { "Corner" }, pressed);
    }

    [Fact]
    public void Later_roots_lie_over_earlier_ones_and_non_ui_roots_are_skipped()
    {
        var hud = Root("HUD");
        ButtonAt(hud, "HudButton", 0, 0, 200, 200);
        var overlay = Root("Overlay");
        ButtonAt(overlay, "OverlayButton", 0, 0, 100, 100);
        var field = new GameObject(engine, "Field");  // no UiRect: a 3D object, not part of the canvas
        field.AddComponent<Button>();
        var router = new UiTapRouter(() => new CanvasScaler(1080, 1920));

        // The first tap is inside the overlay's button. The second, at 150, is past its 100 units
        // and falls through to the HUD, as does the third once the overlay is inactive.
        router.RouteTap(engine, new Vector2(50, 50));
        router.RouteTap(engine, new Vector2(150, 150));
        overlay.SetActive(false);
        router.RouteTap(engine, new Vector2(50, 50));
        Assert.Equal(new[] { "OverlayButton", "HudButton", "HudButton" }, pressed);
    }

    [Theory]
    [InlineData(155, 1800, "ButtonMap")]
    [InlineData(935, 1800, "ButtonSettings")]
    [InlineData(540, 900, GameScene.TapArea)]
    public void Game_hud_buttons_take_their_taps(float x, float y, string expected)
    {
        var hud = engine.Build(() => HudLayout.Build(engine));
        var hit = UiHitTest.HitTestRoots(engine.Roots, new Vector2(x, y));
        Assert.Same(hud.gameObject.FindDeep(expected)!.GetComponent<Button>(), hit.button);
    }

    [Fact]
    public void Hit_test_of_an_unchanged_tree_allocates_nothing()
    {
        var root = Root();
        for (int i = 0; i < 10; i++) ButtonAt(root, "B" + i, i * 100, 0, 100, 100);
        var point = new Vector2(50, 50);
        // One call before measuring keeps one-time costs, such as first-use setup, out of the
        // count.
        UiHitTest.HitTestRoots(engine.Roots, point);

        // The counter covers the current thread only, so allocations by tests on other threads do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) UiHitTest.HitTestRoots(engine.Roots, point);
        // Less than a byte a hit test: nothing is allocated per call.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1000);
    }
}
