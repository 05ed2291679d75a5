namespace Coinstrike.Platform;

/// <summary>
/// A download in flight. It runs off the main thread; its outcome is handed over between frames
/// (<see cref="IWebFetcher.Deliver"/>), so a routine waiting on <see cref="isDone"/> sees it change
/// only at a frame's start, never in the middle of one.
/// </summary>
public sealed class WebDownload<T>
{
    internal WebDownload(string url) => this.url = url;

    public string url { get; }
    public bool isDone { get; private set; }

    /// <summary>Why it failed (one line), or null when it succeeded.</summary>
    public string? error { get; private set; }

    /// <summary>The parsed result; meaningful only when done without error.</summary>
    public T? result { get; private set; }

    internal void Finish(T? value, string? failure)
    {
        result = value;
        error = failure;
        isDone = true;
    }
}

/// <summary>The pixels of a downloaded picture, decoded off the main thread, waiting to become a texture.</summary>
public sealed class RemotePicture
{
    internal RemotePicture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        pixels = rgba;
    }

    private byte[]? pixels;

    public int Width { get; }
    public int Height { get; }

    /// <summary>No longer shown: the window lets go of its texture and the pixels are dropped.</summary>
    public bool Released { get; private set; }

    /// <summary>Red, green, blue, alpha per pixel, rows top to bottom; null once uploaded or released.</summary>
    public byte[]? Pixels => pixels;

    /// <summary>The window has its own copy now; the managed one is not kept.</summary>
    internal void DropPixels() => pixels = null;

    public void Release()
    {
        Released = true;
        pixels = null;
    }
}
