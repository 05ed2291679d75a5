using System.Diagnostics;

namespace Coinstrike.Platform;

/// <summary>
/// A start turned away from a folder whose game plays in a window asks that window to come forward
/// instead: it leaves an empty file, window.raise, in the data folder, and the window looks for it
/// a few times a second, removes it and comes to the front. A file needs nothing of the desktop and
/// works from any start, whatever it can reach.
/// </summary>
public sealed class ComeForward
{
    public const string FileName = "window.raise";

    /// <summary>How often the window looks: a request is answered within this.</summary>
    public const double LookEvery = 0.25;

    private readonly string path;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double nextLook;

    /// <summary>The window's side. A request left from before this game started is dropped.</summary>
    public ComeForward(string dataDir)
    {
        path = Path.Combine(dataDir, FileName);
        Remove();
    }

    /// <summary>The turned-away start's side; false when the folder cannot take the request.</summary>
    public static bool Ask(string dataDir)
    {
        try
        {
            using (new FileStream(Path.Combine(dataDir, FileName), FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>True once per request. Cheap to call at every poll: it looks at the folder only every <see cref="LookEvery"/> s.</summary>
    public bool Take()
    {
        double now = clock.Elapsed.TotalSeconds;
        if (now < nextLook) return false;
        nextLook = now + LookEvery;
        if (!File.Exists(path)) return false;
        // A request that cannot be removed would bring the window up again and again: answered once is enough.
        if (!Remove()) nextLook = double.PositiveInfinity;
        return true;
    }

    private bool Remove()
    {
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
}
