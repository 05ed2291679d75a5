namespace Coinstrike.Platform;

/// <summary>A picture by its asset id (e.g. "bosses/troll"); the renderer loads the pixels.</summary>
public sealed record Sprite(string id)
{
    /// <summary>A downloaded picture's pixels, for sprites made at run time rather than from the assets.</summary>
    public RemotePicture? picture { get; init; }

    public override string ToString() => id;
}
