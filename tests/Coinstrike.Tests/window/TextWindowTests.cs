using System.Globalization;

namespace Coinstrike.Tests.Window;

/// <summary>Texts in the real window: drawn at a size a player reads.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextWindowTests(VirtualDisplay display) : WindowTest(display, "text")
{
    [SkippableTheory]
    [InlineData("EN")]
    [InlineData("JA")]
    public void The_credits_page_fills_its_card_with_text_a_player_can_read(string lang) => Play(() =>
    {
        var game = Start("--lang", lang).WaitForCoverLifted();
        game.Click(930, 1803);            // the settings button
        game.WaitForSettled(98, 698, 4, 4, b => b < 0.4, "the settings panel did not open");
        var (x, y) = Centre("ButtonCredits");
        game.Click(x, y);
        game.WaitForSettled(98, 398, 4, 4, b => b < 0.4, "the credits page did not open");

        // The light pixels of the page's text box: how far its lines reach, in canvas units. Its
        // twenty-odd lines at a size that reads (30 canvas units a line and more) reach 600 and more.
        var box = Rect("CreditsText");
        float scale = Math.Min(game.Window.w / GameDriver.CanvasWidth, game.Window.h / GameDriver.CanvasHeight);
        double high = game.Measure(box.x, box.y, box.width, box.height, "-colorspace Gray -threshold 55% -trim -format %h") / scale;
        double wide = game.Measure(box.x, box.y, box.width, box.height, "-colorspace Gray -threshold 55% -trim -format %w") / scale;
        Assert.True(high > 600, $"the credits text reaches {high.ToString("0", CultureInfo.InvariantCulture)} canvas units high");
        Assert.True(wide > 500, $"the credits text reaches {wide.ToString("0", CultureInfo.InvariantCulture)} canvas units wide");
        Assert.Equal(0, game.Quit());
    });
}
