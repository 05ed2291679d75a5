using Coinstrike.Content;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Platform.RaylibBackend;

namespace Coinstrike.Shell;

/// <summary>Opens the window on a game session: every picture and font loaded, taps routed to the HUD and the field.</summary>
public static class GameWindow
{
    /// <summary>Throws <see cref="IOException"/> naming a picture or font that is missing, or a window that cannot open.</summary>
    public static RaylibHost Open(GameSession session, string title)
    {
        var table = LocalisationManager.itemData;
        var fonts = FontSet.AllFonts.Select(f => (f, FontSet.Codepoints(f, table, LocalisationManager.grammar))).ToList();
        var host = new RaylibHost(session.Engine, title, Pictures.All(session.Content, session.Engine), fonts, () =>
        {
            var set = FontSet.FontsFor(LocalisationManager.curLang);
            return (set[0], set[^1]);
        });
        session.Engine.TapRouter = new UiTapRouter(() => host.Scaler, host.TapField);
        session.Engine.services.Screen = host;
        return host;
    }
}
