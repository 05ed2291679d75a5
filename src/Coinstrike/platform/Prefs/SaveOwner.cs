using System.Diagnostics;
using System.Globalization;

namespace Coinstrike.Platform;

/// <summary>
/// Who holds the save's lock: prefs.db.owner in the data folder, one line "PROCESS-ID MODE". The
/// lock itself tells only that someone holds it; this note lets a start that is turned away name
/// the process and, for a window, ask it to come forward. A note left by a killed game is never
/// trusted on its own: it is read only while the lock is held, and the next holder replaces it.
/// </summary>
public sealed record SaveOwner(int ProcessId, string Mode)
{
    public const string FileName = "prefs.db.owner";
    public const string Window = "window", Headless = "headless", Import = "import";

    /// <summary>Writes this process as the holder, whole or not at all; false when the folder cannot take it.</summary>
    public static bool Note(string dataDir, string mode)
    {
        string path = Path.Combine(dataDir, FileName);
        string temp = path + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.WriteAllText(temp, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + " " + mode + "\n");
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The save's lock holds no process id ({e.Message})");
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Removes this process's note, at a normal release of the lock.</summary>
    public static void Forget(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            if (Read(path) is { } owner && owner.ProcessId == Environment.ProcessId) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The holder of a lock just found taken: waits up to <paramref name="wait"/> for a note that names a
    /// living process other than this one (the holder writes it just after taking the lock). Null if none came.
    /// </summary>
    public static SaveOwner? Find(string dataDir, TimeSpan wait)
    {
        string path = Path.Combine(dataDir, FileName);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (Read(path) is { } owner && owner.ProcessId != Environment.ProcessId && Alive(owner.ProcessId)) return owner;
            if (clock.Elapsed >= wait) return null;
            Thread.Sleep(20);
        }
    }

    private static SaveOwner? Read(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        string[] parts = text.Trim().Split(' ');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0
            ? new SaveOwner(pid, parts[1])
            : null;
    }

    private static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
