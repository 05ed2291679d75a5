namespace Coinstrike.Platform;

/// <summary>Everything outside the game that the game may reach, chosen by the host.</summary>
public sealed class PlatformServices
{
    public PlatformServices(PreferenceStore prefs, IRandom random, IWallClock clock)
    {
        Prefs = prefs;
        Random = random;
        Clock = clock;
    }

    public PreferenceStore Prefs { get; }
    public IRandom Random { get; }
    public IWallClock Clock { get; }
    public IHaptics Haptics { get; set; } = new Haptics();
    public IStoreReview StoreReview { get; set; } = new StoreReview();
    public IDeviceInfo Device { get; set; } = new DeviceInfo();
    public IAudioOut Audio { get; set; } = new RecordingAudioOut();

    /// <summary>The ad service: the window's house ads, or a recorder that shows nothing.</summary>
    public IAdService Ads { get; set; } = new RecordingAdService();

    /// <summary>Where links go: the desktop's browser in the window, a recorder headless and in tests.</summary>
    public IUrlOpener Urls { get; set; } = new RecordingUrlOpener();

    /// <summary>The save's backups (restore, import); null over a store without a file (tests, memory).</summary>
    public SaveBackups? Backups { get; set; }

    /// <summary>Set when the save could not be read and was kept aside under this path.</summary>
    public string? SaveSetAsidePath { get; set; }

    /// <summary>Folder of the game's data tables, fonts and pictures.</summary>
    public string AssetsDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");
}
