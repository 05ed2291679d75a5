namespace Coinstrike.Platform;

/// <summary>A picture by its asset id (e.g. "bosses/troll"); the renderer loads the pixels.</summary>
public sealed record Sprite(string id)
{
    public override string ToString() => id;
}
