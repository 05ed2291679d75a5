namespace Coinstrike.Platform;

/// <summary>Pictures of what the window shows.</summary>
public interface IScreenCapture
{
    /// <summary>
    /// Asks for a PNG of the next frame drawn; <paramref name="done"/> gets its bytes, or null
    /// when it could not be taken. False, and nothing is called, where nothing is drawn.
    /// </summary>
    bool Request(Action<byte[]?> done);
}

/// <summary>Headless play draws nothing, so there is nothing to take.</summary>
public sealed class NoScreenCapture : IScreenCapture
{
    public bool Request(Action<byte[]?> done) => false;
}
