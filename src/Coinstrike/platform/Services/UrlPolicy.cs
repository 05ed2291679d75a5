using System.Globalization;
using System.Text;

namespace Coinstrike.Platform;

/// <summary>
/// What may leave the game for the desktop's browser: https addresses, and the store's
/// "market://" links turned into the store's https pages. Everything else is refused with a reason.
/// Addresses come from settings and from a downloaded feed, so every character is checked: the
/// browser is started by a script (xdg-open) that must never be handed anything but a plain link.
/// </summary>
public static class UrlPolicy
{
    public const string StorePage = "https://play.google.com/store/apps/details?id=";
    public const string StoreSearch = "https://play.google.com/store/search?q=";
    public const string AppStorePage = "https://apps.apple.com/app/id";
    public const string MarketDetails = "market://details?id=";
    public const string MarketSearch = "market://search?q=";

    public const int MaxLength = 2048;
    public const int MaxStoreIdLength = 150;

    // RFC 3986 characters less the ones shells and desktop launchers treat specially ($ ' `),
    // never a blank, a control character, a backslash, quotes or braces.
    private const string LinkPunctuation = "-._~:/?#[]@!&()*+,;=%";
    // A query value that is already percent-encoded: nothing in it can end the parameter.
    private const string ValuePunctuation = "-._~%+:";

    /// <summary>
    /// A store id (Android package name): letters, digits and underscores in parts joined by
    /// single dots, each part starting with a letter.
    /// </summary>
    public static bool IsStoreId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxStoreIdLength) return false;
        bool partStart = true;
        foreach (char c in id)
        {
            if (c == '.')
            {
                if (partStart) return false;
                partStart = true;
                continue;
            }
            if (partStart ? !char.IsAsciiLetter(c) : !(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
            partStart = false;
        }
        return !partStart;
    }

    /// <summary>An id of the iOS store: digits only.</summary>
    public static bool IsAppStoreId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 20 && id.AsSpan().IndexOfAnyExceptInRange('0', '9') < 0;

    /// <summary>The address to hand to the desktop, or null with the reason it is refused.</summary>
    public static string? Allow(string? url, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(url)) return Refuse("it is empty", out why);
        if (url.Length > MaxLength) return Refuse($"it is longer than {MaxLength} characters", out why);
        foreach (char c in url)
            if (!(char.IsAsciiLetterOrDigit(c) || LinkPunctuation.Contains(c)))
                return Refuse($"it holds the character {Describe(c)}", out why);
        if (!PercentEscapesAreWhole(url)) return Refuse("it holds a % that starts no escape", out why);
        if (url.StartsWith("market:", StringComparison.OrdinalIgnoreCase)) return Market(url, out why);
        if (!url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return Refuse("only https links and store links are opened", out why);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            return Refuse("it is not a well-formed https address", out why);
        if (uri.HostNameType != UriHostNameType.Dns || uri.Host.Length == 0)
            return Refuse("its host is not a domain name", out why);
        if (uri.UserInfo.Length > 0 || url.IndexOf('@', 8) is int at && at >= 0 && at < AuthorityEnd(url))
            return Refuse("it carries a user name before its host", out why);
        return url;
    }

    private static int AuthorityEnd(string url)
    {
        int end = url.IndexOfAny(['/', '?', '#'], 8);
        return end < 0 ? url.Length : end;
    }

    // market://details?id=ID[&referrer=V] and market://search?q=V[&c=apps], nothing else.
    private static string? Market(string url, out string why)
    {
        why = "";
        int q = url.IndexOf('?');
        string head = q < 0 ? url : url[..q];
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        if (q >= 0)
            foreach (var part in url[(q + 1)..].Split('&'))
            {
                int eq = part.IndexOf('=');
                if (eq <= 0) return Refuse("its query has a part without a name and a value", out why);
                if (!pairs.TryAdd(part[..eq], part[(eq + 1)..])) return Refuse($"its query names \"{part[..eq]}\" twice", out why);
            }
        if (head == "market://details")
        {
            if (!Only(pairs, out why, "id", "referrer")) return null;
            if (!pairs.TryGetValue("id", out var id) || !IsStoreId(id))
                return Refuse("its id is not a store id (letters, digits, dots and underscores)", out why);
            string link = StorePage + id;
            if (pairs.TryGetValue("referrer", out var referrer))
            {
                if (!IsEncodedValue(referrer)) return Refuse("its referrer is not an encoded value", out why);
                link += "&referrer=" + referrer;
            }
            return link;
        }
        if (head == "market://search")
        {
            if (!Only(pairs, out why, "q", "c")) return null;
            if (!pairs.TryGetValue("q", out var text) || !IsEncodedValue(text))
                return Refuse("its search is not an encoded value", out why);
            if (pairs.TryGetValue("c", out var c) && c != "apps") return Refuse("it searches outside the apps", out why);
            return StoreSearch + text + "&c=apps";
        }
        return Refuse("only the store's details and search links are opened", out why);
    }

    private static bool Only(Dictionary<string, string> pairs, out string why, params string[] names)
    {
        why = "";
        foreach (var name in pairs.Keys)
            if (Array.IndexOf(names, name) < 0)
            {
                Refuse($"its query has \"{Shown(name, 20)}\", which a store link does not take", out why);
                return false;
            }
        return true;
    }

    private static bool IsEncodedValue(string v)
    {
        if (v.Length == 0) return false;
        foreach (char c in v)
            if (!(char.IsAsciiLetterOrDigit(c) || ValuePunctuation.Contains(c))) return false;
        return true;
    }

    private static bool PercentEscapesAreWhole(string url)
    {
        for (int i = url.IndexOf('%'); i >= 0; i = url.IndexOf('%', i + 1))
            if (i + 2 >= url.Length || !char.IsAsciiHexDigit(url[i + 1]) || !char.IsAsciiHexDigit(url[i + 2])) return false;
        return true;
    }

    private static string? Refuse(string reason, out string why)
    {
        why = reason;
        return null;
    }

    private static string Describe(char c) =>
        c is > ' ' and < '\u007f' ? $"'{c}'" : "U+" + ((int)c).ToString("X4", CultureInfo.InvariantCulture);

    /// <summary>An address as a log line may show it: one line, printable ASCII, cut short.</summary>
    public static string Shown(string? url, int max = 160)
    {
        if (url == null) return "(none)";
        var b = new StringBuilder();
        foreach (char c in url)
        {
            if (b.Length >= max)
            {
                b.Append("...");
                break;
            }
            if (c is >= ' ' and < '\u007f') b.Append(c);
            else b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return b.ToString();
    }
}
