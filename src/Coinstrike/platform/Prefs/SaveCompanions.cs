using System.Globalization;
using System.Runtime.InteropServices;

namespace Coinstrike.Platform;

/// <summary>
/// The files SQLite keeps beside prefs.db (-wal, -shm, -journal), put right before the save is
/// opened: left over by an earlier run, they must not make a writable save look read-only.
/// Nothing that may hold data is ever deleted: a -wal only gets its write permission back, and a
/// -shm (a cache of the WAL's index, rebuilt from the -wal) is removed only while no process has it open.
/// </summary>
internal static class SaveCompanions
{
    public static readonly string[] Suffixes = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// Moves folders out of the companions' way and gives read-only companions of a writable save
    /// their write permission back (or, for an unused -shm, removes it). Throws <see cref="IOException"/>
    /// naming the file and what to do when one stays in the way.
    /// </summary>
    public static void Tidy(string dbPath, DateTime now)
    {
        foreach (string suffix in Suffixes)
        {
            string path = dbPath + suffix;
            if (Directory.Exists(path)) MoveFolderAside(path, now);
        }
        // A save that is itself read-only is read-only, whatever its companions say.
        if (!File.Exists(dbPath) || !CanWrite(dbPath)) return;
        foreach (string suffix in new[] { "-wal", "-shm" })
        {
            string path = dbPath + suffix;
            if (!File.Exists(path) || CanWrite(path)) continue;
            if (TryTakeModeOf(dbPath, path))
            {
                Log.Warn($"{path} was read-only (left by a run on a read-only save); it is writable again, like the save.");
                continue;
            }
            if (suffix == "-shm" && TryRemoveUnusedIndex(path))
            {
                Log.Warn($"{path} was read-only and not in use; removed it (SQLite rebuilds it from the -wal).");
                continue;
            }
            throw new IOException(suffix == "-wal"
                ? $"{path} is read-only while the save is writable; make it writable for this user (it may hold the last saved changes: never delete it)"
                : $"{path} is read-only while the save is writable; make it writable for this user, or remove it while no game runs");
        }
    }

    // A folder can hold no SQLite data, but it may hold someone's files: it is renamed, never deleted.
    private static void MoveFolderAside(string path, DateTime now)
    {
        string stem = path + ".in-the-way-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 2; Directory.Exists(target) || File.Exists(target); n++)
            target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            Directory.Move(path, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{path} is a folder where SQLite keeps a file of the save; move it away ({e.Message})", e);
        }
        Log.Warn($"{path} was a folder where SQLite keeps a file of the save; moved it to {target}.");
    }

    private static bool CanWrite(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            // Anything else (a read-only disk, say) SQLite reports itself.
            return true;
        }
    }

    private static bool TryTakeModeOf(string dbPath, string path)
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                File.SetAttributes(path, File.GetAttributes(path) & ~FileAttributes.ReadOnly);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
            return CanWrite(path);
        }
        try
        {
            File.SetUnixFileMode(path, File.GetUnixFileMode(dbPath) | UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        return CanWrite(path);
    }

    /// <summary>
    /// Removes a -shm no process holds: every SQLite connection on the save keeps a read lock on its
    /// byte 128 (the "dead man switch") while it has the index open. Where that cannot be asked, it stays.
    /// </summary>
    private static bool TryRemoveUnusedIndex(string path)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64))
            return false;
        if (Native.InUse(path) != false) return false;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static class Native
    {
        private const int F_GETLK = 5, F_WRLCK = 1, F_UNLCK = 2, SEEK_SET = 0;
        private const long SqliteShmDms = 128;

        [StructLayout(LayoutKind.Sequential)]
        private struct Flock
        {
            public short Type;
            public short Whence;
            public long Start;
            public long Len;
            public int Pid;
        }

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
        private static extern int fcntl(int fd, int cmd, ref Flock lk);

        [DllImport("libc", EntryPoint = "close")]
        private static extern int close(int fd);

        /// <summary>True when another process holds a lock on the -shm's dead man switch; null when it cannot be told.</summary>
        public static bool? InUse(string path)
        {
            int fd = open(path, 0);
            if (fd < 0) return null;
            try
            {
                var lk = new Flock { Type = F_WRLCK, Whence = SEEK_SET, Start = SqliteShmDms, Len = 1 };
                if (fcntl(fd, F_GETLK, ref lk) != 0) return null;
                return lk.Type != F_UNLCK;
            }
            finally
            {
                close(fd);
            }
        }
    }
}
