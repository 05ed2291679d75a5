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

/// <summary>
/// Stands between every caller and the opener it wraps: only what <see cref="UrlPolicy"/> allows
/// gets through (a store link as the store's https page), anything else is refused with one log line.
/// </summary>
public sealed class SafeUrlOpener : IUrlOpener
{
    public SafeUrlOpener(IUrlOpener inner) =>
        Inner = inner is SafeUrlOpener safe ? safe.Inner : inner ?? throw new ArgumentNullException(nameof(inner));

    /// <summary>The opener that gets what the policy lets through.</summary>
    public IUrlOpener Inner { get; }

    public bool Open(string url)
    {
        var allowed = UrlPolicy.Allow(url, out string why);
        if (allowed == null)
        {
            Log.Warn($"Link not opened ({why}): {UrlPolicy.Shown(url)}");
            return false;
        }
        try
        {
            return Inner.Open(allowed);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A link is never worth a crash.
            Log.Warn($"Link not opened ({e.GetType().Name}: {e.Message}): {UrlPolicy.Shown(allowed)}");
            return false;
        }
    }
}
