using Coinstrike.Content;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Platform.RaylibBackend;

namespace Coinstrike.Shell;

/// <summary>Opens the window straight on a game session already built, loading its pictures and fonts first (benchmarks).</summary>
public static class GameWindow
{
    /// <summary>Throws <see cref="IOException"/> naming a picture or font that is missing, or a window that cannot open.</summary>
    public static RaylibHost Open(GameSession session, string title)
    {
        var host = new RaylibHost(title, session.Engine.services.AssetsDir);
        host.Show(session.Engine);
        try
        {
            var table = LocalisationManager.itemData;
            var fonts = FontSet.AllFonts.Select(f => (f, FontSet.Codepoints(f, table, LocalisationManager.grammar))).ToList();
            var load = host.LoadPictures(Pictures.All(session.Content, session.Engine), 0, 0.5f).Concat(host.LoadFonts(fonts, () =>
            {
                var set = FontSet.FontsFor(LocalisationManager.curLang);
                return (set[0], set[^1]);
            }, 0.5f, 1));
            foreach (var step in load)
                if (step.waiting) Thread.Sleep(1);
            // As the game's own loading ends: drawn once unseen, so the first frame is an ordinary one.
            host.WarmUp(session.Engine);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        session.Engine.TapRouter = new UiTapRouter(() => host.Scaler, host.TapField);
        session.Engine.services.Capture = host;
        return host;
    }
}
