namespace Coinstrike.Release;

/// <summary>The game's icon, the coin of its art on a plate of its panels, in the sizes desktops ask for.</summary>
internal static class Icons
{
    public static readonly int[] ThemeSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Writes icon-N.png for each size into <paramref name="folder"/>; returns the paths by size.</summary>
    public static Dictionary<int, string> Make(Repo repo, string folder, IEnumerable<int> sizes)
    {
        Directory.CreateDirectory(folder);
        string coin = Path.Combine(repo.Assets, "art", "money", "coin.png");
        string big = Path.Combine(folder, "icon-1024.png");
        // The plate is drawn at full size so it stays sharp; the coin is scaled up from the 128 px art.
        Shell.Run("convert", [
            "-size", "1024x1024", "xc:none",
            "-fill", "#2B1D4A", "-stroke", "#FFC83D", "-strokewidth", "36",
            "-draw", "roundrectangle 34,34 989,989 200,200",
            // The art is palette-reduced with dithering: a soft filter keeps its dots from showing when scaled up.
            "(", coin, "-filter", "Gaussian", "-define", "filter:sigma=0.9", "-resize", "760x760", ")",
            "-gravity", "center", "-composite", "-strip", "PNG32:" + big,
        ]);
        var made = new Dictionary<int, string>();
        foreach (int s in sizes)
        {
            string path = Path.Combine(folder, $"icon-{s}.png");
            if (s != 1024) Shell.Run("convert", [big, "-filter", "Lanczos", "-resize", $"{s}x{s}", "-strip", "PNG32:" + path]);
            made[s] = path;
        }
        return made;
    }
}
