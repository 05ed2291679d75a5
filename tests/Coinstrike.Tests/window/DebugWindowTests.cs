using System.Globalization;

namespace Coinstrike.Tests.Window;

/// <summary>The debug key and F9 in the real window, pressed with real keys.</summary>
[Collection(WindowCollection.Name)]
public sealed class DebugWindowTests(VirtualDisplay display) : WindowTest(display, "debugwin")
{
    private string Rendered => Path.Combine(Save, "Textures", "Rendered");

    // The +1T button of the debug menu, in canvas units.
    private const float AddTrillionX = 870, AddTrillionY = 622;

    [SkippableFact]
    public void With_debug_the_key_opens_the_menu_its_buttons_work_and_F9_writes_numbered_pictures() => Play(() =>
    {
        var game = Start("--debug").WaitForCoverLifted();
        game.Press("grave");
        // The menu's card darkens the sky behind it once it is open.
        game.WaitForSettled(28, 1000, 8, 40, b => b < 0.3, "the debug key opened no menu");
        game.Click(AddTrillionX, AddTrillionY);
        // A press outside the battle is committed at the end of its frame.
        game.WaitFor(() => SavedReal("Money") >= 1e12, "the +1T button added nothing");

        game.Press("F9");
        game.WaitForLog("Screenshot saved to " + Path.Combine(Rendered, "image.png"));
        game.Press("F9");
        game.WaitForLog("Screenshot saved to " + Path.Combine(Rendered, "image-2.png"));
        Assert.Equal(0, game.Quit());

        foreach (var name in new[] { "image.png", "image-2.png" })
        {
            byte[] png = File.ReadAllBytes(Path.Combine(Rendered, name));
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            // The picture is of the whole game, letterbox aside: portrait, as big as the canvas is drawn.
            var size = display.Run("identify", "-format %wx%h " + Path.Combine(Rendered, name)).Split('x').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            Assert.True(size[1] > size[0] && size[0] > 200, $"{name} is {size[0]}x{size[1]}");
        }
        Assert.Equal(2, Directory.GetFiles(Rendered).Length);
    });

    [SkippableFact]
    public void Without_debug_the_key_opens_nothing_and_the_same_click_only_strikes() => Play(() =>
    {
        var game = Start().WaitForCoverLifted();
        var bar = Rect("EnemyHealthBar");
        double Bar() => game.Measure(bar.x, bar.y, bar.width, bar.height, "-fx \"r>0.7&&g<0.4&&b<0.4?1:0\" -format %[fx:mean]");
        game.Press("grave");
        double full = Bar();
        game.Click(AddTrillionX, AddTrillionY);
        // The click reached the battle (input is taken in order, after the key): nothing lay over it.
        game.WaitFor(() => Bar() < full - 0.02, "the click where the debug menu would be did not strike");
        Assert.Equal(0, game.Quit());
        Assert.True(SavedReal("Money") < 1e12, $"money {SavedReal("Money")} after a click where the debug menu would be");
    });
}
