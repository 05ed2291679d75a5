namespace Coinstrike.Content;

/// <summary>A fault in a content file; the one-line message names the file, row and field.</summary>
public sealed class ContentError : Exception
{
    public ContentError(string file, string message)
        : base(file + ": " + message)
    {
        File = file;
    }

    public ContentError(string file, string message, Exception inner)
        : base(file + ": " + message, inner)
    {
        File = file;
    }

    /// <summary>Path relative to the assets folder, with forward slashes.</summary>
    public string File { get; }
}
