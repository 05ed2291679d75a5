namespace Coinstrike.Platform;

/// <summary>
/// prefs.db.lock in the data folder: every running game holds it shared, and replacing the save
/// from outside the game (an import) needs it alone, so a game running on the same folder never
/// writes its old state over an imported save. An advisory lock: it lasts as long as the process.
/// </summary>
public sealed class SaveLock : IDisposable
{
    public const string FileName = "prefs.db.lock";

    // What the lock reports when another process holds it: EWOULDBLOCK on Linux and macOS, a sharing violation on Windows.
    private static bool HeldElsewhere(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020);

    private readonly FileStream? file;

    private SaveLock(FileStream? file) => this.file = file;

    /// <summary>Held by a running game. A folder where the lock file cannot be made plays on without one.</summary>
    public static SaveLock Shared(string dataDir)
    {
        try
        {
            // Any sharing but None takes a shared lock, so games on one folder still run side by side.
            return new SaveLock(new FileStream(Path.Combine(dataDir, FileName), FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"No lock on the save in {dataDir} ({e.Message}); an import will not know the game is running.");
            return new SaveLock(null);
        }
    }

    /// <summary>The lock alone, or null while a game runs on the folder. Throws <see cref="IOException"/> when the lock file cannot be made.</summary>
    public static SaveLock? Exclusive(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            // Read access is enough for the lock, so an existing lock file works in a read-only folder too.
            return new SaveLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None));
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot lock the save with {path}: {e.Message}", e);
        }
    }

    public void Dispose() => file?.Dispose();
}
