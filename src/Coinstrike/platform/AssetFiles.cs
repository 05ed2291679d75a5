namespace Coinstrike.Platform;

/// <summary>The files packaged with the game (tables, texts, pictures, fonts), read by relative path.</summary>
public static class AssetFiles
{
    /// <summary>No packaged file is bigger; a larger one is a mistake, not something to load.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    public static string PathOf(string assetsDir, string relative) =>
        Path.Combine(assetsDir, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Where the picture of an asset id is packaged.</summary>
    public static string PicturePath(string id) => "art/" + id + ".png";

    public static bool Exists(string assetsDir, string relative) => File.Exists(PathOf(assetsDir, relative));

    /// <summary>Reads a whole file; a missing, unreadable or oversized one throws <see cref="IOException"/>.</summary>
    public static byte[] ReadBytes(string assetsDir, string relative)
    {
        string path = PathOf(assetsDir, relative);
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"file is missing (looked for {path})", path);
        if (info.Length > MaxBytes) throw new IOException($"file is {info.Length} bytes, more than the {MaxBytes} a packaged file may have");
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
    }
}
