namespace Coinstrike.Platform;

/// <summary>
/// The files packaged with the game (tables, texts, pictures, fonts), read by relative path. Each
/// must be a regular file (a link is followed to one) of at most its kind's size, checked before it
/// is opened: a named pipe would hang the start and a link to a device would never end.
/// </summary>
public static class AssetFiles
{
    /// <summary>Tables, settings and the language table (.json): the largest packaged one is under 150 KB.</summary>
    public const long MaxTableBytes = 4L * 1024 * 1024;
    /// <summary>Pictures (.png, .jpg): the largest packaged one is under 50 KB.</summary>
    public const long MaxPictureBytes = 8L * 1024 * 1024;
    /// <summary>Fonts (.ttf, .otf): room for a whole CJK font, not only the packaged subsets.</summary>
    public const long MaxFontBytes = 32L * 1024 * 1024;
    /// <summary>Any other packaged file (the credits' text).</summary>
    public const long MaxOtherBytes = 1L * 1024 * 1024;

    public static string PathOf(string assetsDir, string relative) =>
        Path.Combine(assetsDir, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Where the picture of an asset id is packaged.</summary>
    public static string PicturePath(string id) => "art/" + id + ".png";

    /// <summary>Whether something is there under the name (what it is, <see cref="Check"/> says).</summary>
    public static bool Exists(string assetsDir, string relative) => FileKinds.Of(PathOf(assetsDir, relative), followLinks: true).Kind != FileKind.Missing;

    /// <summary>The largest file of the kind of <paramref name="relative"/>, by its extension.</summary>
    public static long MaxBytesOf(string relative) => Path.GetExtension(relative).ToLowerInvariant() switch
    {
        ".json" => MaxTableBytes,
        ".png" or ".jpg" or ".jpeg" => MaxPictureBytes,
        ".ttf" or ".otf" => MaxFontBytes,
        _ => MaxOtherBytes,
    };

    /// <summary>
    /// The length of a packaged file, without opening it; a missing one throws <see cref="FileNotFoundException"/>,
    /// one that is not a regular file or is too big <see cref="IOException"/> saying which.
    /// </summary>
    public static long Check(string assetsDir, string relative)
    {
        string path = PathOf(assetsDir, relative);
        var facts = FileKinds.Of(path, followLinks: true);
        if (facts.Kind == FileKind.Missing) throw new FileNotFoundException($"file is missing (looked for {path})", path);
        if (facts.Kind != FileKind.Regular) throw new IOException($"{path} is {FileKinds.Describe(facts.Kind)}, not a regular file");
        long max = MaxBytesOf(relative);
        if (facts.Length > max) throw new IOException($"file is {facts.Length} bytes, more than the {max} a packaged file of its kind may have");
        return facts.Length;
    }

    /// <summary>Opens a checked packaged file for reading (see <see cref="Check"/>).</summary>
    public static Stream OpenRead(string assetsDir, string relative)
    {
        Check(assetsDir, relative);
        try
        {
            var stream = File.OpenRead(PathOf(assetsDir, relative));
            // Grown since the check: it is read no further than its limit allows.
            if (stream.Length > MaxBytesOf(relative))
            {
                stream.Dispose();
                throw new IOException($"file is {stream.Length} bytes, more than the {MaxBytesOf(relative)} a packaged file of its kind may have");
            }
            return stream;
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
    }

    /// <summary>Reads a whole checked file; a missing, unreadable, foreign or oversized one throws <see cref="IOException"/>.</summary>
    public static byte[] ReadBytes(string assetsDir, string relative)
    {
        using var stream = OpenRead(assetsDir, relative);
        var bytes = new byte[stream.Length];
        try
        {
            stream.ReadExactly(bytes);
        }
        catch (EndOfStreamException e)
        {
            throw new IOException("file got shorter while it was read", e);
        }
        return bytes;
    }
}
