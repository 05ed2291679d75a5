using Coinstrike.Content;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Shell;

/// <summary>
/// What the window checks when it loads its files, for a start without one: every picture the
/// game can show is there and is a picture of a sane size (by its header), every font file is there as a file of a sane size.
/// The sounds are synthesised, so there is no sound file to look for.
/// </summary>
public static class StartupCheck
{
    /// <summary>Throws <see cref="ContentError"/> naming the first file that is missing or refused.</summary>
    public static void Files(GameSession session)
    {
        string dir = session.Engine.services.AssetsDir;
        foreach (var id in Pictures.All(session.Content, session.Engine))
        {
            string rel = AssetFiles.PicturePath(id);
            try
            {
                PictureHeader.Check(dir, rel);
            }
            catch (IOException e)
            {
                throw new ContentError(rel, e.Message, e);
            }
        }
        foreach (var font in FontSet.AllFonts)
        {
            if (!AssetFiles.Exists(dir, font))
                throw new ContentError(font, $"font is missing (looked for {AssetFiles.PathOf(dir, font)})");
            try
            {
                AssetFiles.Check(dir, font);
            }
            catch (IOException e)
            {
                throw new ContentError(font, e.Message, e);
            }
        }
    }
}
