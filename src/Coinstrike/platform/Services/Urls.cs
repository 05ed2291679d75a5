namespace Coinstrike.Platform;

/// <summary>The one door to the desktop's browser. Game code opens links only through this.</summary>
public interface IUrlOpener
{
    /// <summary>Asks the desktop to open the address; false when it was refused or could not be started.</summary>
    bool Open(string url);
}

/// <summary>Opens nothing and remembers what it was asked to open (headless runs, tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> opened = new();

    public IReadOnlyList<string> Opened => opened;

    public bool Open(string url)
    {
        opened.Add(url);
        return true;
    }
}
