namespace Coinstrike.Platform;

/// <summary>Everything outside the game that the game may reach, chosen by the host.</summary>
public sealed class PlatformServices
{
    public PlatformServices(PreferenceStore prefs, IRandom random, IWallClock clock)
    {
        Prefs = prefs;
        Random = random;
        Clock = clock;
        Notifications = new RecordingNotifier(clock);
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

    private SafeUrlOpener urls = new(new RecordingUrlOpener());

    /// <summary>
    /// Where links go: the desktop's browser in the window, a recorder headless and in tests.
    /// Whatever opener is set, it only ever gets what <see cref="UrlPolicy"/> lets through.
    /// </summary>
    public IUrlOpener Urls
    {
        get => urls;
        set => urls = new SafeUrlOpener(value);
    }

    /// <summary>HTTPS downloads (the promo feed); made on first use, so a game that fetches nothing opens no client.</summary>
    public IWebFetcher Web
    {
        get => web ??= new WebFetcher();
        set => web = value;
    }

    private IWebFetcher? web;

    /// <summary>Hands finished downloads to the main thread, if anything was ever fetched.</summary>
    internal void DeliverDownloads() => web?.Deliver();

    /// <summary>The promo feed address from the command line, over the one in the settings; null keeps the settings'.</summary>
    public string? PromoFeed { get; set; }
    /// <summary>Reminders while the game waits: the desktop's notifications in the window, a recorder headless and in tests.</summary>
    public INotifier Notifications { get; set; }

    /// <summary>The game's window has the desktop's focus (always so headless and in tests, where there is no window).</summary>
    public Func<bool> Foreground { get; set; } = () => true;

    /// <summary>Pictures of the window: taken by the window host, none headless.</summary>
    public IScreenCapture Capture { get; set; } = new NoScreenCapture();

    /// <summary>The data folder of the save and the log; null where the game has none (tests that don't set one).</summary>
    public string? DataDir { get; set; }

    /// <summary>The display and the resolution the game renders at.</summary>
    public IScreen Screen { get; set; } = new ScreenInfo();

    /// <summary>Scenes loaded by name; headless they load at once.</summary>
    public SceneManager Scenes { get; set; } = new SceneManager { Immediate = true };

    /// <summary>The save's backups (restore, import); null over a store without a file (tests, memory).</summary>
    public SaveBackups? Backups { get; set; }

    /// <summary>Set when the save could not be read and was kept aside under this path.</summary>
    public string? SaveSetAsidePath { get; set; }

    /// <summary>Folder of the game's data tables, fonts and pictures.</summary>
    public string AssetsDir { get; set; } = InstalledAssets;

    /// <summary>The assets installed beside the game.</summary>
    public static string InstalledAssets => Path.Combine(AppContext.BaseDirectory, "assets");
}
