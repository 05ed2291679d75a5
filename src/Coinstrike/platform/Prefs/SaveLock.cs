namespace Coinstrike.Platform;

/// <summary>
/// prefs.db.lock in the data folder, held alone by a running game and by an import: a second game
/// on the same folder would write its session over the first one's, and a game under an import
/// its old state over the imported save. An OS lock (flock on Linux and macOS): it ends with the
/// process, however the process ends, so a game that was killed never blocks the next start.
/// </summary>
public sealed class SaveLock : IDisposable
{
    public const string FileName = "prefs.db.lock";

    // What the lock reports when another process holds it: EWOULDBLOCK on Linux and macOS, a sharing violation on Windows.
    private static bool HeldElsewhere(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020);

    private readonly FileStream? file;
    private readonly string? dataDir;

    private SaveLock(FileStream? file, string? dataDir)
    {
        this.file = file;
        this.dataDir = dataDir;
    }

    /// <summary>False for a game playing in a folder where the lock file could not be made.</summary>
    public bool Held => file != null;

    /// <summary>
    /// Held by a running game, or null while another process holds it. A folder where the lock file
    /// cannot be made plays on without one (and says so in the log).
    /// </summary>
    public static SaveLock? ForGame(string dataDir, string mode)
    {
        try
        {
            return Take(dataDir, mode);
        }
        catch (IOException e)
        {
            Log.Info($"No lock on the save in {dataDir} ({e.Message}); another game on this folder will not be noticed.");
            return new SaveLock(null, null);
        }
    }

    /// <summary>The lock alone, or null while a game runs on the folder. Throws <see cref="IOException"/> when the lock file cannot be made.</summary>
    public static SaveLock? Exclusive(string dataDir) => Take(dataDir, SaveOwner.Import);

    private static SaveLock? Take(string dataDir, string mode)
    {
        string path = Path.Combine(dataDir, FileName);
        FileStream file;
        try
        {
            // Read access is enough for the lock, so an existing lock file works in a read-only folder too.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot lock the save with {path}: {e.Message}", e);
        }
        // Who holds it, for the start that is turned away.
        bool noted = SaveOwner.Note(dataDir, mode);
        return new SaveLock(file, noted ? dataDir : null);
    }

    public void Dispose()
    {
        if (file == null) return;
        // Let go of the note first: whoever takes the lock next writes its own.
        if (dataDir != null) SaveOwner.Forget(dataDir);
        file.Dispose();
    }
}
