using System.Globalization;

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
    public string SystemLanguage { get; set; } = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    public float Dpi { get; set; } = 96;
}
