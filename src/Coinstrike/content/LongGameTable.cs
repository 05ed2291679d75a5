/*
 * Turns the long game's JSON into a LongGameRules, refusing values outside the ranges the rules
 * need. Load passes Parse to ContentTables.Read; Parse takes the rebirth, then the relics, then
 * the achievements, and returns only when the whole table has passed. Number does the range checks
 * for single fields, and a fault is thrown at once, so nothing half-read gets out.
 */
using System.Text.Json;
using Coinstrike.Economy;

namespace Coinstrike.Content;

/// <summary>Reads and checks data/longgame.json: the rebirth's formula, the relics and the achievements.</summary>
public static class LongGameTable
{
    public const string File = "data/longgame.json";

    /// <summary>Loads the table; throws <see cref="ContentError"/> on the first fault.</summary>
    public static LongGameRules Load(string assetsDir) => ContentTables.Read(assetsDir, File, Parse);

    internal static LongGameRules Parse(JsonNode root)
    {
        var r = root.Object("rebirth");
        var rebirth = new RebirthRule(
            r.Int("minLevel", 1),
            Number(r, "base", v => v > 0, "above 0"),
            Number(r, "growth", v => v >= 1, "at least 1"),
            Number(r, "achievementBonus", v => v >= 0, "at least 0"));

        var relics = new List<RelicRule>();
        // Ordinal, so ids that differ in case count as different.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var items = root.Array("relics", 1);
        for (int i = 0; i < items.Count; i++)
        {
            var row = JsonNode.Row(root.File, "", "relic", i, items[i]);
            string id = row.String("id");
            if (!ids.Add(id)) throw row.Fault("id", $"must be unique, found a second \"{id}\"");
            row = row.Named("id", id);
            string effectText = row.String("effect");
            // TryParse also accepts numbers, so IsDefined drops undefined values and the digit
            // test drops text such as "0". The test comes last because an empty text has already
            // failed TryParse, and indexing it would throw.
            if (!Enum.TryParse<RelicEffect>(effectText, ignoreCase: true, out var effect) || !Enum.IsDefined(effect) || char.IsDigit(effectText[0]))
                throw row.Fault("effect", $"must be one of {string.Join(", ", Enum.GetNames<RelicEffect>().Select(n => "\"" + char.ToLowerInvariant(n[0]) + n[1..] + "\""))}, found \"{effectText}\"");
            // The range depends on the effect: 0.9 suits a price relic and is refused for the
            // others, 1.1 the reverse. Exactly 1 is refused for both, as it would change nothing.
            double perLevel = effect == RelicEffect.Price
                ? Number(row, "perLevel", v => v > 0 && v < 1, "between 0 and 1 (a price relic lowers prices)")
                : Number(row, "perLevel", v => v > 1, "above 1");
            // A row without maxLevel takes the shared Relics.MaxLevel.
            relics.Add(new RelicRule(id, effect, perLevel,
                Number(row, "price", v => v >= 1, "at least 1"),
                Number(row, "priceGrowth", v => v > 1, "above 1"),
                row.Has("maxLevel") ? row.Int("maxLevel", 1) : Relics.MaxLevel,
                row.String("pic")));
        }

        var achievements = new List<AchievementRule>();
        // The set is reused, so an achievement may have the same id as a relic.
        ids.Clear();
        items = root.Array("achievements", 1);
        for (int i = 0; i < items.Count; i++)
        {
            var row = JsonNode.Row(root.File, "", "achievement", i, items[i]);
            string id = row.String("id");
            if (!ids.Add(id)) throw row.Fault("id", $"must be unique, found a second \"{id}\"");
            row = row.Named("id", id);
            string statText = row.String("stat");
            // Same guard and same order as for the relic effect.
            if (!Enum.TryParse<AchievementStat>(statText, ignoreCase: true, out var stat) || !Enum.IsDefined(stat) || char.IsDigit(statText[0]))
                throw row.Fault("stat", $"must name a kept count ({string.Join(", ", Enum.GetNames<AchievementStat>())}), found \"{statText}\"");
            var tierItems = row.Array("tiers", 1);
            var tiers = new List<double>(tierItems.Count);
            foreach (var t in tierItems)
            {
                // The kind is tested first because TryGetDouble throws on an element that is not a
                // number.
                if (t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out double v) || !double.IsFinite(v) || v <= 0)
                    throw row.Fault("tiers", "must hold numbers above 0, found " + JsonNode.Describe(t));
                // Compares with the last accepted tier and wants a strict rise: 10, 50, 50 fails
                // at the third.
                if (tiers.Count > 0 && v <= tiers[^1])
                    throw row.Fault("tiers", $"must rise from tier to tier, found {JsonNode.Describe(t)} after {tiers[^1].ToString("R", System.Globalization.CultureInfo.InvariantCulture)}");
                tiers.Add(v);
            }
            achievements.Add(new AchievementRule(id, stat, tiers));
        }
        return new LongGameRules(rebirth, relics, achievements);
    }

    /// <summary>
    /// Returns the field as a finite double that passes ok. The rule text only words the fault, so
    /// it must be kept in step with the test.
    /// </summary>
    private static double Number(JsonNode row, string field, Func<double, bool> ok, string rule)
    {
        var v = row.Element(field);
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && ok(d)) return d;
        throw row.Fault(field, $"must be a number {rule}, found {JsonNode.Describe(v)}");
    }
}
