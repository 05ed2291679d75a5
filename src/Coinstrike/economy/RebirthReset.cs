using Coinstrike.Platform;

namespace Coinstrike.Economy;

/// <summary>
/// What a rebirth does to the save, as one group of changes: the run's keys go back to a new
/// game's values, the currency and the count go up. The caller commits it as one transaction.
/// Kept: the player level and its counter, the spells' charges and timers, the statistics, the
/// relics, the achievements, the settings, ranks, prefixes and hints.
/// </summary>
public static class RebirthReset
{
    /// <summary>Keys of the run itself, deleted so they read as a new game's (money 0, enemy level 0).</summary>
    public static readonly IReadOnlyList<string> RunKeys = ["Money", "LevelEnemy", "BossOnScene"];

    /// <summary>Per hero row (the tap row too): its power, levels, hire and "reached" flag.</summary>
    public static IEnumerable<string> RowKeys(string id) => [id + "_power", id + "_step", id + "_hired", "reached_" + id];

    /// <summary>Where each land is in its list of enemies: a new game starts each at its first.</summary>
    public static string LandKey(int land) => "enemyLevel_" + land.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Applies the rebirth to <paramref name="prefs"/> (not committed): a new run of the given rows and
    /// lands, <paramref name="reward"/> more currency, one more rebirth, and the run's best level noted.
    /// </summary>
    public static void Apply(PreferenceStore prefs, IEnumerable<string> rowIds, int lands, double reward, int runBest)
    {
        foreach (var key in RunKeys) prefs.DeleteKey(key);
        // The first enemy of a new game's wave is its first (the roster's first start writes 1).
        prefs.SetInt("CountEnemy", 1);
        foreach (var id in rowIds)
            foreach (var key in RowKeys(id)) prefs.DeleteKey(key);
        for (int l = 0; l < lands; l++) prefs.DeleteKey(LandKey(l));
        double held = Math.Max(0, prefs.GetDouble(Relics.CurrencyKey));
        double earned = Math.Max(0, prefs.GetDouble(Relics.EarnedKey));
        prefs.SetDouble(Relics.CurrencyKey, Math.Min(Heroes.MaxAmount, held + reward));
        prefs.SetDouble(Relics.EarnedKey, Math.Min(Heroes.MaxAmount, earned + reward));
        int count = Math.Max(0, prefs.GetInt(Relics.CountKey));
        prefs.SetInt(Relics.CountKey, count < int.MaxValue ? count + 1 : count);
        prefs.SetInt(Relics.LastBestKey, runBest);
    }
}
