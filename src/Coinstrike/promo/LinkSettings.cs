/*
 * Load hands the settings file to Parse, which refuses unknown field names, checks each value and
 * only then builds the immutable record, so a LinkSettings obtained this way has passed all of
 * these checks. The first bad value throws, so one run reports one fault. CheckTexts is a separate
 * step because it needs the language table; call it once both are loaded. The helpers at the end
 * carry the shared rules for names, texts, store ids and addresses.
 */
using System.Text.Json;
using Coinstrike.Content;
using Coinstrike.Platform;

namespace Coinstrike.Promo;

/// <summary>One of the maker's games as the local promo card shows it.</summary>
public sealed record PromoGame(string StoreId, string NameKey, string LineKey, string Picture, string Colour, bool ShowName);

/// <summary>
/// The maker's links and this game's store ids, a setting of the build kept in
/// <c>assets/settings/links.json</c> and checked at start: every address must be one the link
/// policy lets through, every id must have the form of a store id, so a bad setting stops the
/// start instead of a button that silently opens nothing.
/// </summary>
public sealed record LinkSettings(
    string StoreId, string AppStoreId, string Campaign, string Publisher, string MoreGames,
    string Facebook, string Twitter, string Site, string Terms, string Privacy,
    CrossPromo.TypeOfAds PromoMode, int PromoDelay, int PromoSkip, IReadOnlyList<PromoGame> PromoGames)
{
    public const string File = "settings/links.json";

    /// <summary>
    /// These lists serve both as the check in Known and as the text of its message. A new setting
    /// must be added here as well as read in Parse, or a file that uses it is refused.
    /// </summary>
    private static readonly string[] Fields =
        ["storeId", "appStoreId", "campaign", "publisher", "moreGames", "facebook", "twitter", "site", "terms", "privacy", "promo"];
    private static readonly string[] PromoFields = ["mode", "delay", "skip", "games"];
    private static readonly string[] GameFields = ["storeId", "name", "line", "picture", "color", "showName"];

    public static LinkSettings Load(string assetsDir) => ContentTables.Read(assetsDir, File, Parse);

    internal static LinkSettings Parse(JsonNode root)
    {
        Known(root, Fields, "a setting of the links");
        string storeId = StoreIdField(root, "storeId");
        // Absent and empty mean the same here: no App Store id. Any other text must pass the
        // policy's check, the same one LinksManager.Link_iOS makes before it opens the page.
        string appStoreId = root.Has("appStoreId") ? Text(root, "appStoreId", allowEmpty: true) : "";
        if (appStoreId.Length > 0 && !UrlPolicy.IsAppStoreId(appStoreId))
            throw root.Fault("appStoreId", "must be the digits of an App Store id, or empty");
        string campaign = Text(root, "campaign");
        // IndexOfAnyExcept returns -1 when each character is in the set, so "win_2" passes, while
        // "Win" gives 0 and is refused.
        if (campaign.Length > 40 || campaign.AsSpan().IndexOfAnyExcept("abcdefghijklmnopqrstuvwxyz0123456789_") >= 0)
            throw root.Fault("campaign", "must be at most 40 lower-case letters, digits and underscores");
        string publisher = Text(root, "publisher");
        if (publisher.Length > 100 || publisher.Any(char.IsControl))
            throw root.Fault("publisher", "must be one line of at most 100 characters");
        string moreGames = root.Has("moreGames") ? Text(root, "moreGames", allowEmpty: true) : "";
        // Called only for its checks; the returned address is the text already held in moreGames.
        if (moreGames.Length > 0) Address(root, "moreGames", moreGames);

        var promo = root.Object("promo");
        Known(promo, PromoFields, "a setting of the promo card");
        string modeText = Text(promo, "mode");
        // TryParse also accepts numbers as text: "1" would become time, and "7" a value with no
        // name. The digit test refuses the first and IsDefined the second. Reading modeText[0]
        // cannot fail, because Text has refused an empty string.
        if (!Enum.TryParse<CrossPromo.TypeOfAds>(modeText, ignoreCase: false, out var mode) || !Enum.IsDefined(mode) || char.IsDigit(modeText[0]))
            throw promo.Fault("mode", $"must be \"count\" or \"time\", found \"{modeText}\"");
        int delay = promo.Int("delay", 1);
        var rows = promo.Array("games", 2);
        var games = new List<PromoGame>(rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            var row = JsonNode.Row(File, "promo.", "game", i, rows[i]);
            Known(row, GameFields, "a field of a promoted game");
            // The id is read before the other fields because the row is then named by it.
            var id = StoreIdField(row, "storeId");
            row = row.Named("storeId", id);
            games.Add(new PromoGame(id, row.String("name"), row.String("line"), row.String("picture"), row.Colour("color"), row.Bool("showName")));
        }
        // Without the field, skip is -1. CrossPromo compares its skipGameID with positions from 0
        // up, so -1 matches no game.
        int skip = promo.Has("skip") ? IntAtLeast(promo, "skip", -1) : -1;
        // This check has to follow the loop, since the limit is the number of games read: with
        // three games, 2 is the last position allowed and 3 is refused.
        if (skip >= games.Count)
            throw promo.Fault("skip", $"must be the position of a game in \"games\" (0 to {games.Count - 1}) or -1 for none, found {skip}");
        return new LinkSettings(storeId, appStoreId, campaign, publisher, moreGames,
            Address(root, "facebook"), Address(root, "twitter"), Address(root, "site"), Address(root, "terms"), Address(root, "privacy"),
            mode, delay, skip, games);
    }

    /// <summary>Every text key the links and the card show must be in the language table.</summary>
    public void CheckTexts(LanguageTable table)
    {
        // Stops at the first missing key, taking each game's name before its line, and names the
        // game by its store id in the error.
        foreach (var g in PromoGames)
            foreach (var key in new[] { g.NameKey, g.LineKey })
                if (!table.Texts.ContainsKey(key))
                    throw new ContentError(File, $"promo game \"{g.StoreId}\": text \"{key}\" is not in {ContentTables.LocalisationFile}");
    }

    private static void Known(JsonNode node, string[] fields, string what)
    {
        // Only names that are present are checked, and case counts. A missing field passes here
        // and is left to the code that reads it.
        foreach (var p in node.Properties())
            if (Array.IndexOf(fields, p.Name) < 0)
                throw node.Fault(p.Name, $"is not {what} (they are {string.Join(", ", fields)})");
    }

    private static string Text(JsonNode node, string field, bool allowEmpty = false)
    {
        var v = node.Element(field);
        // Without allowEmpty a text of spaces alone is refused too. With it any string passes, so
        // the callers test the non-empty ones themselves. The text is returned as written,
        // untrimmed.
        if (v.ValueKind != JsonValueKind.String || (!allowEmpty && string.IsNullOrWhiteSpace(v.GetString())))
            throw node.Fault(field, (allowEmpty ? "must be a string" : "must be a non-empty string") + ", found " + JsonNode.Describe(v));
        return v.GetString()!;
    }

    private static int IntAtLeast(JsonNode node, string field, int min) => node.Int(field, min);

    private static string StoreIdField(JsonNode node, string field)
    {
        var id = Text(node, field);
        if (!UrlPolicy.IsStoreId(id))
            throw node.Fault(field, "must be a store id: parts of letters, digits and underscores joined by dots, each part starting with a letter");
        return id;
    }

    private static string Address(JsonNode node, string field) => Address(node, field, Text(node, field));

    private static string Address(JsonNode node, string field, string url)
    {
        if (!url.StartsWith("https://", StringComparison.Ordinal))
            throw node.Fault(field, "must be an https address (starting \"https://\")");
        if (UrlPolicy.Allow(url, out string why) == null)
            throw node.Fault(field, "is not an address the game may open: " + why);
        return url;
    }
}
