using Coinstrike.Battle;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Promo;

/// <summary>
/// The promo card that needs no network: at every showing of its screen it shows the next of the
/// maker's games (or, in the timed mode, the same one until the interval has run out) and opens
/// that game's store page when tapped.
/// </summary>
public sealed class CrossPromo : Component
{
    public enum TypeOfAds { count = 0, time = 1 }

    public const string PositionKey = "cross_promo_game";

    public GameObject? crossPromo;
    public TypeOfAds typeOfAds;
    public int adsDelay = 30;
    public GameObject? gameName;
    public Label? gameName_text;
    /// <summary>The line about the game under its name.</summary>
    public Label? gameLine_text;
    public Image? gameIcon, outlineColor, buttonColor;
    public string link = "";
    public string currentGameName = "";
    public int skipGameID;
    public GamesMap.GamesEntry[] games = [];
    public DateTimeOffset startTime;

    /// <summary>The promo feed's card in the same place; while it shows, this one steps aside.</summary>
    public GameObject? feedCard;

    /// <summary>Position in <see cref="games"/> of the game on show, -1 before the first showing.</summary>
    public int shown { get; private set; } = -1;

    protected internal override void Awake() => ResetTimer();

    protected internal override void OnEnable()
    {
        if (games.Length == 0) return;
        int p = GetGameId();
        var entry = games[p];
        shown = p;
        gameName?.SetActive(entry.isNameEnable);
        SetText(gameName_text, entry.name);
        SetText(gameLine_text, entry.line);
        if (gameIcon != null) gameIcon.sprite = entry.image;
        link = entry.id_android;
        if (outlineColor != null) outlineColor.color = entry.color;
        if (buttonColor != null) buttonColor.color = entry.color;
        if (GameManager.instance != null) crossPromo?.SetActive(true);
    }

    protected internal override void OnGUI()
    {
        if (feedCard != null && feedCard.activeSelf && crossPromo != null && crossPromo.activeSelf) crossPromo.SetActive(false);
    }

    // The name and the line follow a change of language while the card is up.
    private static void SetText(Label? label, string key)
    {
        if (label == null) return;
        var localised = label.GetComponent<LocalisedText>();
        if (localised != null) localised.ID = key;
        label.text = LocalisationManager.GetValue(key);
    }

    public void BT_Click()
    {
        Audio.SoundManager.Click();
        var url = StoreLinks.WithReferrer(link, StoreLinks.CrossPromoReferrer, currentGameName, StoreLinks.WinMenuTail);
        if (url != null) engine.services.Urls.Open(url);
    }

    private void ResetTimer() => startTime = engine.services.Clock.NowWithOffset.AddSeconds(adsDelay);

    private int GetGameId()
    {
        int count = games.Length;
        int p = engine.Prefs.GetInt(PositionKey);
        // A list shortened by an update (or an edited save) starts again from the top.
        if (p < 0 || p >= count) p = 0;
        if (p == skipGameID)
        {
            p++;
            if (p >= count) p = 0;
        }
        int q = p + 1 == count ? 0 : p + 1;
        if (typeOfAds == TypeOfAds.count)
        {
            engine.Prefs.SetInt(PositionKey, q);
        }
        else if (startTime - engine.services.Clock.NowWithOffset <= TimeSpan.Zero)
        {
            engine.Prefs.SetInt(PositionKey, q);
            ResetTimer();
        }
        return p;
    }
}
