using System.Collections;
using System.Globalization;
using System.Text.Json;
using Coinstrike.Audio;
using Coinstrike.Battle;
using Coinstrike.Platform;

namespace Coinstrike.Promo;

/// <summary>
/// The small promo card of a game screen: the icon of one of the maker's other games from the
/// promo feed, in that game's colour, opening its store page. It rotates through the feed's list,
/// a new game at every showing (<see cref="TypeOfAds.count"/>) or once an interval has run out
/// (<see cref="TypeOfAds.time"/>).
/// </summary>
public sealed class CrossPromo_Icon : Component
{
    public enum TypeOfAds { count = 0, time = 1 }

    public const string PositionKey = "cross_promo_game_count";
    private const string Tag = "[CROSSPROMO] ";

    public bool verbose;
    public string game_id = "";
    /// <summary>The feed's address; empty: no feed, nothing is fetched.</summary>
    public string feedUrl = "";
    public GameObject? crossPromo;
    public TypeOfAds typeOfAds;
    public int adsDelay = 60;
    public Image? gameIcon;
    public Image? outlineColor;
    public Image? buttonColor;
    public string device = "android";

    public Sprite? nativeAdSprite;
    public string link = "";
    public bool nativeAdIsLoaded;
    public JsonElement? itemData;
    public string isEnable = "0";
    public DateTimeOffset startTime;
    public int timerCount;

    private DateTimeOffset Now => engine.services.Clock.NowWithOffset;

    protected internal override void Awake() => ResetTimer();

    protected internal override void OnEnable() => CheckGame();

    protected internal override void Start()
    {
        Trace("cross promo is inited");
        // Without a feed there is nothing to load, and no routine to start for it.
        if (feedUrl.Length > 0) StartCoroutine(LoadMainJSON());
    }

    protected internal override void Update()
    {
        if (GameManager.instance != null) crossPromo?.SetActive(isEnable == "1" && nativeAdIsLoaded);
    }

    protected internal override void OnDestroy() => nativeAdSprite?.picture?.Release();

    public void BT_Click()
    {
        if (!nativeAdIsLoaded || link.Length == 0) return;
        SoundManager.Click();
        engine.services.Urls.Open(PromoFeed.StoreLink(link, "cross_promo", game_id, "win_menu"));
    }

    private void ResetTimer()
    {
        timerCount++;
        Trace("Reset Timer");
        nativeAdIsLoaded = false;
        startTime = Now.AddSeconds(adsDelay);
    }

    private void CheckGame()
    {
        Trace("Checking if should load new game");
        if (typeOfAds == TypeOfAds.count)
        {
            nativeAdIsLoaded = false;
            LoadGameData();
            return;
        }
        if (startTime - Now <= TimeSpan.Zero)
        {
            ResetTimer();
            LoadGameData();
            return;
        }
        if (timerCount <= 1) LoadGameData();
        Trace("Timer is stil working ");
    }

    // A win dialog opens the icon again and again: without a promotion to show it only asks for the
    // feed again, and that with no routine and no line when there is nothing to ask or say.
    private void LoadGameData()
    {
        if (isEnable == "1")
        {
            StartCoroutine(getGameData());
            return;
        }
        if (verbose) Trace(NotLoading());
        if (feedUrl.Length > 0) StartCoroutine(LoadMainJSON());
    }

    private string NotLoading() =>
        "Will not load [isEnable == " + Shown(isEnable) + " && IsLevelCorrect() " + (IsLevelCorrect() ? "True" : "False") + "]";

    // The promotion is not gated by the player's level.
    private static bool IsLevelCorrect() => true;

    private IEnumerator LoadMainJSON()
    {
        if (feedUrl.Length == 0) yield break;
        var download = engine.services.Web.GetJson(feedUrl);
        yield return new WaitUntil(() => download.isDone);
        if (download.error != null) yield break;
        itemData = download.result;
        var enable = PromoFeed.At(itemData, game_id, device, "cross_promo", "enable");
        if (!PromoFeed.IsScalar(enable))
            Fault($"the feed has no \"enable\" of \"cross_promo\" for {game_id}/{device}");
        isEnable = PromoFeed.Text(enable);
    }

    private IEnumerator getGameData()
    {
        if (isEnable != "1")
        {
            Trace(NotLoading());
            StartCoroutine(LoadMainJSON());
            yield break;
        }
        timerCount++;
        Trace("loading new game");
        var games = PromoFeed.At(itemData, game_id, device, "cross_promo", "games");
        int n = games is { ValueKind: JsonValueKind.Array } list ? list.GetArrayLength() : 0;
        Trace("games in promo - " + (n - 1).ToString(CultureInfo.InvariantCulture));
        if (n < 2)
        {
            Fault($"\"games\" of \"cross_promo\" for {game_id}/{device} is not a list of at least two games");
            yield break;
        }
        string game = PromoFeed.Text(games!.Value[PromoFeed.NextPosition(engine.Prefs, PositionKey, n)]);
        Trace("Curent game to load is " + Shown(game));
        var item = PromoFeed.At(itemData, game, device);
        var image = PromoFeed.At(item, "image_icon");
        var id = PromoFeed.At(item, "id");
        if (!PromoFeed.IsScalar(image) || !PromoFeed.IsScalar(id) || PromoFeed.Text(id).Length == 0)
        {
            Fault($"the feed's game {Shown(game)} has no \"image_icon\" or \"id\" for {device}");
            yield break;
        }
        string url = PromoFeed.Text(image);
        var download = engine.services.Web.GetPicture(url);
        link = PromoFeed.Text(id);
        string color = PromoFeed.Text(PromoFeed.At(item, "frame_color"));
        if (verbose)
        {
            Trace("image - " + Shown(url));
            Trace("link - " + Shown(link));
            Trace("color - " + Shown(color));
        }
        if (PromoFeed.TryColor(color, out var tint))
        {
            if (buttonColor != null) buttonColor.color = tint;
            if (outlineColor != null) outlineColor.color = tint;
        }
        yield return new WaitUntil(() => download.isDone);
        LoadImage(download);
    }

    private void LoadImage(WebDownload<RemotePicture> download)
    {
        if (download.error != null || download.result == null) return;
        nativeAdSprite?.picture?.Release();
        nativeAdSprite = new Sprite("promo/icon") { picture = download.result };
        if (gameIcon != null) gameIcon.sprite = nativeAdSprite;
        nativeAdIsLoaded = true;
    }

    private void Trace(string line)
    {
        if (verbose) Log.Info(Tag + line);
    }

    // A feed that cannot be used is said once per reading, whatever verbose says.
    private static void Fault(string why) => Log.Warn(Tag + why);

    /// <summary>Feed text in a log line: one line, bounded.</summary>
    internal static string Shown(string text)
    {
        var s = new string(text.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return s.Length > 120 ? s[..120] + "..." : s;
    }
}
