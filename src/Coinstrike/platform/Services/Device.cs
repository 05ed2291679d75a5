namespace Coinstrike.Platform;

public enum HapticKind { LightImpact, SelectionChange, Success }

/// <summary>Haptic pulses; a desktop has none, so they are only counted.</summary>
public interface IHaptics
{
    void Pulse(HapticKind kind);
}

public sealed class Haptics : IHaptics
{
    private readonly int[] counts = new int[3];

    public void Pulse(HapticKind kind) => counts[(int)kind]++;

    public int Count(HapticKind kind) => counts[(int)kind];
}

/// <summary>The platform's store-review request; on the desktop it is only noted.</summary>
public interface IStoreReview
{
    void Request();
}

public sealed class StoreReview : IStoreReview
{
    public int requests { get; private set; }

    public void Request()
    {
        requests++;
        Log.Info("Store review requested");
    }
}

public interface IDeviceInfo
{
    /// <summary>Two-letter system language, e.g. "en", "zh".</summary>
    string SystemLanguage { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    float Dpi { get; }
}

public sealed class DeviceInfo : IDeviceInfo
{
    /// <summary>Read from the environment once; settable so tests can play any device.</summary>
    public string SystemLanguage { get; set; } = SystemLocale.Language(Environment.GetEnvironmentVariable);
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    public float Dpi { get; set; } = 96;
}

/// <summary>The desktop's language as the POSIX locale variables give it.</summary>
public static class SystemLocale
{
    /// <summary>
    /// The two- or three-letter language of the first set variable of LC_ALL, LC_MESSAGES, LANG,
    /// lower case ("zh_CN.UTF-8" gives "zh"); "C", "POSIX" or nothing set gives "en".
    /// </summary>
    public static string Language(Func<string, string?> env)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = env(name);
            if (string.IsNullOrEmpty(value)) continue;
            return FromLocale(value);
        }
        return "en";
    }

    /// <summary>"pt_BR.UTF-8@euro" gives "pt"; a glibc language list "de:en" gives its first entry.</summary>
    public static string FromLocale(string locale)
    {
        var s = locale;
        int cut = s.IndexOfAny(new[] { ':', '_', '-', '.', '@' });
        if (cut >= 0) s = s[..cut];
        if (s.Length is < 2 or > 3 || !s.All(char.IsAsciiLetter)) return "en";
        s = s.ToLowerInvariant();
        return s is "c" or "posix" ? "en" : s;
    }
}
