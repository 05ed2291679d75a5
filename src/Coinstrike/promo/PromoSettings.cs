using System.Text.Json;
using Coinstrike.Content;

namespace Coinstrike.Promo;

/// <summary>
/// Where the promo feed lives and this game's key in it, a setting of the build kept in
/// <c>assets/settings/promo.json</c> and checked at start. An empty feed address switches the
/// feed off: nothing is fetched.
/// </summary>
public sealed record PromoSettings(string Feed, string GameId, bool Verbose)
{
    public const string File = "settings/promo.json";

    public static readonly PromoSettings Off = new("", "coinstrike", false);

    private static readonly string[] Known = ["feed", "gameId", "verbose"];

    public static PromoSettings Load(string assetsDir) => ContentTables.Read(assetsDir, File, Parse);

    internal static PromoSettings Parse(JsonNode root)
    {
        foreach (var p in root.Properties())
            if (Array.IndexOf(Known, p.Name) < 0)
                throw new ContentError(File, $"field \"{p.Name}\" is not a setting of the promo feed (they are {string.Join(", ", Known)})");
        string feed = "";
        if (root.Has("feed"))
        {
            var v = root.Element("feed");
            if (v.ValueKind != JsonValueKind.String) throw root.Fault("feed", "must be a string (empty for no feed)");
            feed = v.GetString()!;
            if (FeedProblem(feed) is string why) throw root.Fault("feed", why);
        }
        string id = root.String("gameId");
        bool verbose = root.Has("verbose") && root.Bool("verbose");
        return new PromoSettings(feed, id, verbose);
    }

    /// <summary>Why an address cannot be the feed's, or null when it can (empty means no feed).</summary>
    public static string? FeedProblem(string address)
    {
        if (address.Length == 0) return null;
        if (address.Any(char.IsControl) || address.Any(char.IsWhiteSpace)) return "must be an address without blanks or control characters";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || uri.Host.Length == 0)
            return "must be an https:// address (or empty for no feed)";
        if (uri.UserInfo.Length > 0) return "must not carry a user name or password";
        return null;
    }
}
