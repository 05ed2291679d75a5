namespace Coinstrike.Platform;

/// <summary>Free room on the disk of a folder, as the user running the game may use it.</summary>
public static class DiskSpace
{
    /// <summary>Below this a disk that reports a plain I/O error is taken as full (SQLite says "disk I/O error" when its index cannot grow).</summary>
    public const long NearlyFull = 64 * 1024;

    /// <summary>Bytes free for this user on the disk of <paramref name="folder"/>; null when the system cannot tell.</summary>
    public static long? Free(string folder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
