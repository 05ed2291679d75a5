using Coinstrike.Platform;

namespace Coinstrike.Promo;

/// <summary>The store links the game builds; an id goes into a link only once it has the form of a store id.</summary>
public static class StoreLinks
{
    /// <summary>The referrer of the promo cards: source and medium, this game's campaign, then the placement's.</summary>
    public const string CrossPromoReferrer = "&referrer=utm_source%3Dcross_promo%26utm_medium%3Dclick%26utm_campaign%3D";
    public const string WinMenuTail = "%26utm_campaign%3Dwin_menu";

    /// <summary>"market://details?id=" + id, or null (and a log line) when the id is not a store id.</summary>
    public static string? Details(string? id)
    {
        if (!UrlPolicy.IsStoreId(id))
        {
            Log.Warn("No store link for \"" + UrlPolicy.Shown(id, 60) + "\": not a store id (letters, digits, dots and underscores)");
            return null;
        }
        return UrlPolicy.MarketDetails + id;
    }

    /// <summary>
    /// The store link with a referrer: the campaign goes in encoded twice, once for the referrer's
    /// own query and once for the link's, so no name can add a parameter to either.
    /// </summary>
    public static string? WithReferrer(string? id, string referrer, string campaign, string tail)
    {
        var link = Details(id);
        return link == null ? null : link + referrer + Uri.EscapeDataString(Uri.EscapeDataString(campaign)) + tail;
    }

    /// <summary>The store's list of a publisher's games: "market://search?q=pub:" and the name, encoded.</summary>
    public static string Publisher(string name) => UrlPolicy.MarketSearch + "pub:" + Uri.EscapeDataString(name);
}
