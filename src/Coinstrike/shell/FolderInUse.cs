using Coinstrike.Platform;

namespace Coinstrike.Shell;

/// <summary>
/// A start on a data folder whose save another process holds (a game, or an import): it plays
/// nothing, says who holds the folder in one line, and a window start asks the running game's
/// window to come forward.
/// </summary>
public static class FolderInUse
{
    /// <summary>The exit code of a start turned away from a folder in use.</summary>
    public const int Exit = 6;

    /// <summary>How long the turned-away start waits for the holder's note (written just after it took the lock).</summary>
    public static readonly TimeSpan OwnerWait = TimeSpan.FromSeconds(2);

    /// <param name="askWindow">a player's window start: a game playing in a window is asked to come forward</param>
    public static int Refuse(string folder, bool askWindow, TextWriter error)
    {
        var owner = SaveOwner.Find(folder, OwnerWait);
        string line = Line(folder, owner, askWindow && owner?.Mode == SaveOwner.Window && ComeForward.Ask(folder));
        Log.Info("Start turned away: " + line);
        error.WriteLine("coinstrike: " + line);
        return Exit;
    }

    /// <summary>The one line, without the program's name.</summary>
    public static string Line(string folder, SaveOwner? owner, bool askedForward)
    {
        string who = owner switch
        {
            null => "another process (its process id is not known)",
            { Mode: SaveOwner.Import } => $"an import, process {owner.ProcessId}",
            { Mode: SaveOwner.Window } => $"the game in a window, process {owner.ProcessId}",
            _ => $"the game, process {owner.ProcessId}",
        };
        return askedForward
            ? $"the data folder {folder} is in use by {who}: its window was asked to come forward"
            : $"the data folder {folder} is in use by {who}; close it first or give another --data-dir";
    }
}
