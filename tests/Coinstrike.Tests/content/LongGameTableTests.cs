/*
 * Tests the relic and achievement table from both sides: the shipped one must load with enough
 * entries, texts and pictures, and copies with one fault each must be refused. The faulty copies
 * are made by replacing text in the shipped file and are written to a temporary folder, which
 * Dispose removes after each case.
 */
using Coinstrike.Content;
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Tests.Platform;

namespace Coinstrike.Tests.Content;

public sealed class LongGameTableTests : IDisposable
{
    private static readonly string AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets");
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void The_shipped_table_has_ten_relics_forty_achievement_tiers_and_their_texts_in_every_language()
    {
        var rules = LongGameTable.Load(AssetsDir);
        Assert.True(rules.Relics.Count >= 10);
        Assert.True(rules.TierCount >= 40);
        // A statistic added to the enum without an achievement fails here.
        foreach (var stat in Enum.GetValues<AchievementStat>())
            Assert.Contains(rules.Achievements, a => a.Stat == stat);
        var texts = ContentTables.LoadLocalisation(AssetsDir);
        var keys = rules.Relics.SelectMany(r => new[] { r.NameKey, r.TextKey })
            .Concat(rules.Achievements.SelectMany(a => new[] { a.NameKey, a.TextKey }));
        foreach (var key in keys)
            foreach (var lang in Enum.GetNames<LocalisationManager.Language>())
                Assert.True(texts.TryGetValue(key, out var row) && row.TryGetValue(lang, out var t) && t.Length > 0, $"{key} {lang}");
        foreach (var r in rules.Relics)
            Assert.True(File.Exists(Path.Combine(AssetsDir, "art", r.Pic + ".png")), r.Pic);
    }

    /// <summary>
    /// Each pair is a piece of the shipped text and its faulty replacement, so rewording or
    /// reformatting the table means changing these too.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "\"minLevel\": 150", "\"minLevel\": 0" },
        { "\"effect\": \"tap\"", "\"effect\": \"luck\"" },
        { "\"effect\": \"price\", \"perLevel\": 0.9", "\"effect\": \"price\", \"perLevel\": 1.1" },
        { "\"priceGrowth\": 1.3", "\"priceGrowth\": 1" },
        { "\"id\": \"swords\"", "\"id\": \"fist\"" },
        { "\"stat\": \"kills\"", "\"stat\": \"gold\"" },
        { "[100, 1000, 10000, 100000, 1000000]", "[100, 50]" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_table_is_refused_with_its_place(string good, string bad)
    {
        string text = File.ReadAllText(Path.Combine(AssetsDir, LongGameTable.File));
        // Without this, a piece no longer in the file would leave the copy unchanged, and the
        // missing error would look like a fault of the loader.
        Assert.Contains(good, text);
        Directory.CreateDirectory(Path.Combine(dir.Path, "data"));
        File.WriteAllText(Path.Combine(dir.Path, LongGameTable.File), text.Replace(good, bad));
        var e = Assert.Throws<ContentError>(() => LongGameTable.Load(dir.Path));
        // The message must name the file, so that whoever edits the table can find the fault.
        Assert.Contains("longgame.json", e.Message);
    }
}
