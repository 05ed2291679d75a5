/*
 * Turns a failed write's exception into the reason a player is told. Classify walks from the
 * outermost exception inwards and stops at the first one it recognises; Describe then words the
 * result. DiskFullException carries an errno in HResult, so Classify reports a full disk before
 * reaching any SQLite error wrapped inside.
 */
using Microsoft.Data.Sqlite;

namespace Coinstrike.Platform;

/// <summary>Why changes could not be written, in the terms the player is told.</summary>
public enum SaveFault { None, ReadOnly, DiskFull, Other }

internal static class SaveFaults
{
    private const int SqlitePerm = 3;
    private const int SqliteReadOnly = 8;
    private const int SqliteFull = 13;
    private const int ENOSPC = 28;
    private const int EROFS = 30;
    private const int EDQUOT = 122;
    private const int EACCES = 13;
    private const int EPERM = 1;

    public static SaveFault Classify(Exception error)
    {
        for (Exception? e = error; e != null; e = e.InnerException)
        {
            switch (e)
            {
                case SqliteException s:
                    // The low byte is SQLite's primary code: an extended 1032 (8 + 4 * 256)
                    // becomes 8, so ReadOnly. A SqliteException always ends the walk, even as
                    // Other.
                    return (s.SqliteErrorCode & 0xFF) switch
                    {
                        SqliteReadOnly or SqlitePerm => SaveFault.ReadOnly,
                        SqliteFull => SaveFault.DiskFull,
                        _ => SaveFault.Other,
                    };
                case UnauthorizedAccessException:
                    return SaveFault.ReadOnly;
                // An IOException matching neither errno list falls through to its InnerException,
                // so a plain wrapper does not hide the cause.
                case IOException io when io.HResult is ENOSPC or EDQUOT:
                    return SaveFault.DiskFull;
                case IOException io when io.HResult is EROFS or EACCES or EPERM:
                    return SaveFault.ReadOnly;
            }
        }
        return SaveFault.Other;
    }

    /// <summary>
    /// None, like any undefined value, reads "saved".
    /// </summary>
    public static string Describe(this SaveFault fault) => fault switch
    {
        SaveFault.ReadOnly => "the save is read-only",
        SaveFault.DiskFull => "the disk is full",
        SaveFault.Other => "the save cannot be written",
        _ => "saved",
    };
}

/// <summary>A write refused for want of room, whatever SQLite called it ("disk I/O error" when its index cannot grow).</summary>
internal sealed class DiskFullException : IOException
{
    private const int ENOSPC = 28;

    public DiskFullException(string message, Exception? inner) : base(message, inner) => HResult = ENOSPC;
}
