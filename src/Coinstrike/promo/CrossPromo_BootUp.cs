/*
 * Start counts the game's starts in the preferences and, once two are counted, runs LoadMainJSON,
 * which waits for the feed, takes the next game of the rotation and waits for its picture.
 * LoadImage then puts the picture on the icon and sets nativeAdIsLoaded, the flag by which Update
 * shows the card and BT_Click accepts a tap. A failure on the way leaves that flag false, so the
 * card stays hidden, and no step is tried again.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Coinstrike.Audio;
using Coinstrike.Platform;

namespace Coinstrike.Promo;

/// <summary>
/// The big promo picture shown once per start, from the third start of the game on: one of the
/// maker's other games from the promo feed, rotating through the feed's own list for it.
/// </summary>
public sealed class CrossPromo_BootUp : Component
{
    public enum Orientation { Landscape = 0, Portrait = 1 }

    /// <summary>
    /// Holds the position to try next. The key differs from the one CrossPromo_Icon uses, so the
    /// two cards rotate independently.
    /// </summary>
    public const string PositionKey = "big_promo_game_count";
    public const string StartsKey = "bootup_promo";
    private const string Tag = "[BOOTUPPROMO] ";

    public bool verbose;
    public Orientation orientation = Orientation.Portrait;
    public GameObject? crossPromo;
    public Image? icon;
    public string link = "";
    public string game_id = "";
    /// <summary>The feed's address; empty: no feed, nothing is fetched.</summary>
    public string feedUrl = "";
    public string device = "android";

    public Sprite? nativeAdSprite;
    public bool nativeAdIsLoaded;
    public JsonElement? itemData;

    protected internal override void Start()
    {
        Trace("Orientation " + orientation);
        int c = engine.Prefs.GetInt(StartsKey);
        // A stored 0 becomes 1 and a stored 1 becomes 2, both without loading. A stored 2 goes on
        // to load and is not raised further, so later starts load as well.
        if (c <= 1)
        {
            engine.Prefs.SetInt(StartsKey, c + 1);
            Trace("Should not load textures - " + (c + 1).ToString(CultureInfo.InvariantCulture));
            return;
        }
        Trace("Should load textures");
        StartCoroutine(LoadMainJSON());
    }

    protected internal override void Update() => crossPromo?.SetActive(nativeAdIsLoaded);

    protected internal override void OnDestroy() => nativeAdSprite?.picture?.Release();

    public void BT_Click()
    {
        if (!nativeAdIsLoaded || link.Length == 0) return;
        SoundManager.Click();
        engine.services.Urls.Open(PromoFeed.StoreLink(link, "bootup", game_id, "bootup"));
    }

    /// <summary>The close button hides the object that holds this component, which ends its every-frame showing.</summary>
    public void BT_Close(GameObject? target)
    {
        SoundManager.Click();
        target?.SetActive(false);
    }

    private IEnumerator LoadMainJSON()
    {
        if (feedUrl.Length == 0) yield break;
        var feed = engine.services.Web.GetJson(feedUrl);
        yield return new WaitUntil(() => feed.isDone);
        if (feed.error != null) yield break;
        itemData = feed.result;
        var settings = PromoFeed.At(itemData, game_id, device, "bootup_promo");
        var enable = PromoFeed.At(settings, "enable");
        if (!PromoFeed.IsScalar(enable))
        {
            Fault($"the feed has no \"enable\" of \"bootup_promo\" for {game_id}/{device}");
            yield break;
        }
        // The comparison is by text, so the feed may write the number 1 or the string "1". The
        // value true reads as "true" and leaves the promo off without a warning.
        if (PromoFeed.Text(enable) != "1") yield break;
        Trace("bootup promo is enabled");
        var games = PromoFeed.At(settings, "games");
        int n = games is { ValueKind: JsonValueKind.Array } list ? list.GetArrayLength() : 0;
        Trace("games in promo - " + (n - 1).ToString(CultureInfo.InvariantCulture));
        // NextPosition never returns 0, so a list of one game has nothing to show. Anything that
        // is not an array was counted as 0 and ends here too.
        if (n < 2)
        {
            Fault($"\"games\" of \"bootup_promo\" for {game_id}/{device} is not a list of at least two games");
            yield break;
        }
        // With three games and a stored 2, this takes position 2 and stores 3; the next load finds
        // 3 past the end and takes 1. The position is stored before the game's entry is checked,
        // so an unusable entry does not hold up the rotation.
        string game = PromoFeed.Text(games!.Value[PromoFeed.NextPosition(engine.Prefs, PositionKey, n)]);
        Trace("Curent game to load is " + CrossPromo_Icon.Shown(game));
        var item = PromoFeed.At(itemData, game, device);
        string key = orientation == Orientation.Portrait ? "image_portrait" : "image_landscape";
        var image = PromoFeed.At(item, key);
        var id = PromoFeed.At(item, "id");
        if (!PromoFeed.IsScalar(image) || !PromoFeed.IsScalar(id) || PromoFeed.Text(id).Length == 0)
        {
            Fault($"the feed's game {CrossPromo_Icon.Shown(game)} has no \"{key}\" or \"id\" for {device}");
            yield break;
        }
        string url = PromoFeed.Text(image);
        var picture = engine.services.Web.GetPicture(url);
        Trace("image - " + CrossPromo_Icon.Shown(url));
        // The link is set while the picture is still loading, which is harmless because BT_Click
        // ignores taps until nativeAdIsLoaded is true.
        link = PromoFeed.Text(id);
        Trace("link - " + CrossPromo_Icon.Shown(link));
        yield return new WaitUntil(() => picture.isDone);
        LoadImage(picture);
    }

    private void LoadImage(WebDownload<RemotePicture> download)
    {
        if (download.error != null || download.result == null) return;
        // The sprite's picture belongs to this component: it is released here before being
        // replaced, and OnDestroy releases the last one.
        nativeAdSprite?.picture?.Release();
        nativeAdSprite = new Sprite("promo/bootup") { picture = download.result };
        if (icon != null) icon.sprite = nativeAdSprite;
        nativeAdIsLoaded = true;
        Trace("image Loaded");
    }

    private void Trace(string line)
    {
        if (verbose) Log.Info(Tag + line);
    }

    private static void Fault(string why) => Log.Warn(Tag + why);
}
