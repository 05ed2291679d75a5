using System.Text.Json;
using Coinstrike.Content;
using Coinstrike.Platform;

namespace Coinstrike.Ads;

/// <summary>
/// The ad service's ids and key, a setting of the build kept in <c>assets/settings/ads.json</c>,
/// checked at start. A fault names the field and never repeats what the field holds: one of them
/// is a secret key.
/// </summary>
public sealed record AdSettings(bool Enabled, string AppId, string AppKey, string RewardId, string InterstitialId, string BannerId)
{
    /// <summary>When the automatic ads keep away; the file's figures, none when switched off.</summary>
    public AutoAdPacing Pacing { get; init; } = AutoAdPacing.None;

    // Seconds each; an hour is already more than any session would wait for an ad.
    public const string FirstAfterField = "autoFirstAfterSeconds", GapField = "autoGapSeconds", QuietField = "autoQuietAfterInputSeconds";
    public const double MostSeconds = 3600;
    private static readonly string[] PacingFields = [FirstAfterField, GapField, QuietField];

    public const string File = "settings/ads.json";

    /// <summary>No service at all: nothing is ever ready.</summary>
    public static readonly AdSettings Off = new(false, "", "", "", "", "");

    private static readonly string[] IdFields = ["appId", "rewardId", "interstitialId", "bannerId"];
    private const string KeyField = "appKey";
    private const string EnabledField = "enabled";

    // The key must never reach a log line or the screen, also through a record's printout.
    public override string ToString() => $"AdSettings {{ Enabled = {Enabled}, AppId = {AppId}, AppKey = (hidden) }}";

    /// <summary>Reads and checks the file; a fault throws <see cref="ContentError"/> naming one field.</summary>
    public static AdSettings Load(string assetsDir) => ContentTables.Read(assetsDir, File, Parse);

    internal static AdSettings Parse(JsonNode root)
    {
        var known = IdFields.Append(KeyField).Append(EnabledField).Concat(PacingFields).ToHashSet(StringComparer.Ordinal);
        foreach (var p in root.Properties())
            if (!known.Contains(p.Name))
                throw new ContentError(File, $"field \"{p.Name}\" is not a setting of the ads (they are {string.Join(", ", known.Order(StringComparer.Ordinal))})");
        bool enabled = !root.Has(EnabledField) || root.Bool(EnabledField);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var field in IdFields.Append(KeyField))
        {
            var text = Text(root, field, enabled);
            if (text == null) continue;
            bool key = field == KeyField;
            if (!(key ? IsKey(text) : IsId(text)))
                throw root.Fault(field, key
                    ? "must be 32 lower-case hexadecimal digits (0-9, a-f)"
                    : $"must be 14 characters, a lower-case letter and 13 lower-case hexadecimal digits (0-9, a-f); it has {text.Length}");
            values[field] = text;
        }
        string V(string f) => values.GetValueOrDefault(f, "");
        double S(string f) => Seconds(root, f, enabled);
        var pacing = new AutoAdPacing(S(FirstAfterField), S(GapField), S(QuietField));
        return new AdSettings(enabled, V("appId"), V(KeyField), V("rewardId"), V("interstitialId"), V("bannerId")) { Pacing = pacing };
    }

    // Switched off, a wait may be left out (0); given, it is still checked.
    private static double Seconds(JsonNode root, string field, bool required)
    {
        if (!root.Has(field))
        {
            if (required) throw root.Fault(field, "is missing");
            return 0;
        }
        var v = root.Element(field);
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d >= 0 && d <= MostSeconds) return d;
        throw root.Fault(field, $"must be a number of seconds from 0 to 3600, found " + (v.ValueKind == JsonValueKind.Number ? v.GetRawText() : Kind(v)));
    }

    // Switched off, the ids may be left out; given, they are still checked.
    private static string? Text(JsonNode root, string field, bool required)
    {
        if (!root.Has(field))
        {
            if (required) throw root.Fault(field, "is missing");
            return null;
        }
        var v = root.Element(field);
        if (v.ValueKind != JsonValueKind.String)
            throw root.Fault(field, "must be a string, found " + Kind(v));
        return v.GetString()!;
    }

    private static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        JsonValueKind.String => "a string",
        JsonValueKind.Array => "a list",
        _ => "an object",
    };

    public static bool IsId(string s) =>
        s.Length == 14 && char.IsAsciiLetterLower(s[0]) && s.AsSpan(1).IndexOfAnyExcept("0123456789abcdef") < 0;

    public static bool IsKey(string s) =>
        s.Length == 32 && s.AsSpan().IndexOfAnyExcept("0123456789abcdef") < 0;
}
