namespace Coinstrike.Platform;

/// <summary>A picture that could not be written; <see cref="Fault"/> says why in the player's terms.</summary>
public sealed class PictureWriteError(SaveFault fault, string message, Exception? inner = null) : IOException(message, inner)
{
    public SaveFault Fault { get; } = fault;
}

/// <summary>
/// Pictures the game renders into the data folder, under <see cref="Folder"/>. A name is a plain
/// file name of our own alphabet, so no name can lead out of that folder; a picture never
/// replaces an earlier one, and a write that fails leaves no half-written file behind.
/// </summary>
public static class RenderedPictures
{
    public const string Folder = "Textures/Rendered";
    public const int MaxNameLength = 64;
    /// <summary>Far past what anyone keeps; the search for a free name stops here.</summary>
    public const int MaxNumber = 100_000;

    /// <summary>Letters, digits, '-', '_' and inner dots; not starting with a dot, at most <see cref="MaxNameLength"/>.</summary>
    public static bool IsSafeName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxNameLength && name[0] != '.' && !name.Contains("..", StringComparison.Ordinal)
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    /// <summary>The folder the pictures of <paramref name="dataDir"/> go to.</summary>
    public static string FolderOf(string dataDir) => Path.Combine(Path.GetFullPath(dataDir), "Textures", "Rendered");

    /// <summary>
    /// Writes <paramref name="png"/> as <c>name.png</c>, or <c>name-2.png</c>, <c>name-3.png</c>...
    /// when that is taken; returns the full path written. Throws <see cref="PictureWriteError"/>.
    /// </summary>
    /// <param name="open">opens a new file for writing (tests put a failing disk here)</param>
    public static string Write(string dataDir, string name, byte[] png, Func<string, Stream>? open = null)
    {
        if (!IsSafeName(name))
            throw new PictureWriteError(SaveFault.Other, $"'{name}' is not a picture name (letters, digits, - _ and inner dots only)");
        string folder = FolderOf(dataDir);
        string path = "";
        string temp = "";
        try
        {
            Directory.CreateDirectory(folder);
            path = FreePath(folder, name);
            temp = Path.Combine(folder, "." + Path.GetFileName(path) + ".part");
            using (var stream = (open ?? OpenNew)(temp))
            {
                stream.Write(png);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
            }
            // Never over an existing file: a picture taken meanwhile stays.
            File.Move(temp, path, overwrite: false);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (temp.Length > 0) TryDelete(temp);
            var fault = SaveFaults.Classify(e);
            throw new PictureWriteError(fault, $"{(path.Length > 0 ? path : folder)}: {e.Message}", e);
        }
    }

    private static Stream OpenNew(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    private static string FreePath(string folder, string name)
    {
        string first = Path.Combine(folder, name + ".png");
        if (!File.Exists(first)) return Inside(folder, first);
        for (int n = 2; n <= MaxNumber; n++)
        {
            string p = Path.Combine(folder, name + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png");
            if (!File.Exists(p)) return Inside(folder, p);
        }
        throw new IOException($"{MaxNumber} pictures named {name} are there already");
    }

    // The name's alphabet already keeps it inside; this says so once more, on the full path.
    private static string Inside(string folder, string path)
    {
        string full = Path.GetFullPath(path);
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.GetDirectoryName(full) != folder)
            throw new IOException($"'{path}' is not inside {folder}");
        return full;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"Could not remove {path}: {e.Message}"); }
    }
}
