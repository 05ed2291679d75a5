using System.Text.Json;
using Coinstrike.Platform;

namespace Coinstrike.Promo;

/// <summary>Reading the promo feed the way the maker writes it: every value by its text form, a missing key as nothing.</summary>
public static class PromoFeed
{
    /// <summary>The element at a path of object keys, or null when any step is missing or not an object.</summary>
    public static JsonElement? At(JsonElement? root, params string[] path)
    {
        var at = root;
        foreach (var key in path)
        {
            if (at is not { ValueKind: JsonValueKind.Object } o || !o.TryGetProperty(key, out var next)) return null;
            at = next;
        }
        return at;
    }

    /// <summary>The text form of a value: a string as it reads, a number as written; missing is empty.</summary>
    public static string Text(JsonElement? e) => e switch
    {
        null => "",
        { ValueKind: JsonValueKind.String } s => s.GetString() ?? "",
        { ValueKind: JsonValueKind.Number } n => n.GetRawText(),
        { ValueKind: JsonValueKind.True } => "true",
        { ValueKind: JsonValueKind.False } => "false",
        { ValueKind: JsonValueKind.Null } => "",
        { } other => other.GetRawText(),
    };

    /// <summary>A string, number or true/false: a value with a text form of its own, as ids, addresses and switches are.</summary>
    public static bool IsScalar(JsonElement? e) => e is { ValueKind: JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False };

    /// <summary>
    /// The next list position of a rotation kept under <paramref name="key"/>: position 0 is never
    /// shown, so a list of n runs 1 .. n-1 and starts over. Returns the position and stores the next.
    /// </summary>
    public static int NextPosition(PreferenceStore prefs, string key, int count)
    {
        int p = prefs.GetInt(key);
        // A stored position past the list (it was shortened) or below 1 (a damaged save) starts over.
        if (p < 1 || p >= count) p = 1;
        prefs.SetInt(key, p + 1);
        return p;
    }

    /// <summary>The store page of a game with the referrer that says where the install came from.</summary>
    public static string StoreLink(string packageId, string source, string gameId, string campaign) =>
        "market://details?id=" + Uri.EscapeDataString(packageId)
        + "&referrer=utm_source%3D" + source + "%26utm_medium%3Dclick%26utm_campaign%3D" + Uri.EscapeDataString(gameId)
        + "%26utm_campaign%3D" + campaign;

    /// <summary>An item's colour: "frame_color" holds the hex digits of an HTML colour without its "#".</summary>
    public static bool TryColor(string digits, out Color color) => Color.TryParseHex("#" + digits, out color);
}
