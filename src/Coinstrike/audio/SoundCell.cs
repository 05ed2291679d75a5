using Coinstrike.Platform;

namespace Coinstrike.Audio;

/// <summary>The manager's record of one effect object.</summary>
public sealed class SoundCell : Component
{
    /// <summary>Finished or cancelled: the next sweep destroys the object.</summary>
    public bool toRemove;

    /// <summary>Held by the manager's pause.</summary>
    public bool pause;

    /// <summary>Stopped on request.</summary>
    public bool stoped;

    /// <summary>The caller's tag, for stopping by tag.</summary>
    public string ID = "sound";
}
