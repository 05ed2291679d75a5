using Coinstrike.Platform;

namespace Coinstrike.Promo;

/// <summary>
/// Opens the maker's social pages, web site, legal pages and store pages, and this game's store
/// page for rating. Every operation reads its addresses from the first manager created.
/// </summary>
public sealed class LinksManager : Component
{
    public static LinksManager? instance;

    public string idGame_iOS = "";
    public string idGame_android = "";
    /// <summary>When set, replaces the site address of <see cref="instance"/> at creation.</summary>
    public string moreGames = "";

    public readonly List<Action> onFacebookEvent = new();
    public readonly List<Action> onTwitterEvent = new();
    public readonly List<Action> onMoreGamesEvent = new();

    public string urlFacebook = "";
    public string urlTwitter = "";
    public string android_urlMoreGames = "";
    public string urlSite = "";
    public string urlTerms = "";
    public string urlPrivacy = "";

    protected internal override void Awake()
    {
        // A manager left over from another engine (an earlier test or session) does not count.
        var first = instance;
        if (first == null || !first.gameObject.Alive() || first.engine != engine) instance = this;
        if (moreGames.Length > 0) instance!.urlSite = moreGames;
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private LinksManager Source => instance ?? this;

    /// <summary>Opens an address through the link policy; an address it refuses opens nothing.</summary>
    public void OpenLink(string str) => engine.services.Urls.Open(str);

    public void Facebook()
    {
        OpenLink(Source.urlFacebook);
        Run(onFacebookEvent);
    }

    public void Twitter()
    {
        OpenLink(Source.urlTwitter);
        Run(onTwitterEvent);
    }

    public void MoreGames()
    {
        OpenLink(Source.android_urlMoreGames);
        Run(onMoreGamesEvent);
    }

    public void Site() => OpenLink(Source.urlSite);

    /// <summary>This game's page in the store, where the player rates it; nothing without a store id.</summary>
    public void RateIt()
    {
        if (StoreLinks.Details(Source.idGame_android) is { } link) OpenLink(link);
    }

    public void TermsConditions() => OpenLink(Source.urlTerms);

    public void PrivacyPolicy() => OpenLink(Source.urlPrivacy);

    public void Link_iOS()
    {
        var id = Source.idGame_iOS;
        if (UrlPolicy.IsAppStoreId(id)) OpenLink(UrlPolicy.AppStorePage + id);
        else Log.Warn("No App Store link: \"" + UrlPolicy.Shown(id, 60) + "\" is not an App Store id");
    }

    public void Link_Android()
    {
        var id = Source.idGame_android;
        if (StoreLinks.Details(id) != null) OpenLink(UrlPolicy.StorePage + id);
    }

    private static void Run(List<Action> handlers)
    {
        foreach (var h in handlers.ToArray()) h();
    }
}
