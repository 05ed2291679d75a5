namespace Coinstrike.Economy;

/// <summary>What a relic multiplies.</summary>
public enum RelicEffect
{
    /// <summary>The tap's damage.</summary>
    Tap,
    /// <summary>The heroes' damage (and so their earnings while away).</summary>
    Heroes,
    /// <summary>Tap and heroes alike.</summary>
    Damage,
    /// <summary>The money of every enemy, and so every reward reckoned from it.</summary>
    Coins,
    /// <summary>The boss fight's countdown.</summary>
    BossTime,
    /// <summary>What the heroes earn while the player is away.</summary>
    Offline,
    /// <summary>The countdown of the coin and attack spells.</summary>
    Spells,
    /// <summary>The price of hero and tap levels (a factor below 1).</summary>
    Price,
}

/// <summary>
/// One relic: each level multiplies its effect by <see cref="PerLevel"/> once more; level n + 1
/// costs <see cref="Price"/> × <see cref="PriceGrowth"/>^n of the rebirth currency.
/// </summary>
public sealed record RelicRule(string Id, RelicEffect Effect, double PerLevel, double Price, double PriceGrowth, int MaxLevel, string Pic)
{
    public string NameKey => "relic_" + Id;
    public string TextKey => "relic_" + Id + "_text";

    /// <summary>The currency the next level costs when <paramref name="level"/> are owned.</summary>
    public double PriceOf(int level) => Math.Ceiling(Price * Math.Pow(PriceGrowth, level) - 1e-9);

    /// <summary>The effect's factor at <paramref name="level"/>.</summary>
    public double Factor(int level) => Math.Pow(PerLevel, level);
}

/// <summary>What an achievement counts.</summary>
public enum AchievementStat { Kills, Bosses, Worlds, Level, Hired, HeroLevels, Taps, Spells, Offline, Ads, Rebirths, Relics }

/// <summary>An achievement of rising tiers: tier k is reached when its count is at least <see cref="Tiers"/>[k − 1].</summary>
public sealed record AchievementRule(string Id, AchievementStat Stat, IReadOnlyList<double> Tiers)
{
    public string NameKey => "ach_" + Id;
    public string TextKey => "ach_" + Id + "_text";

    /// <summary>Tiers reached with <paramref name="count"/>.</summary>
    public int TierOf(double count)
    {
        int t = 0;
        while (t < Tiers.Count && count >= Tiers[t]) t++;
        return t;
    }
}

/// <summary>
/// The rebirth: allowed from <see cref="MinLevel"/>; it pays
/// floor(<see cref="Base"/> × <see cref="Growth"/>^(best − MinLevel) × (1 + <see cref="AchievementBonus"/> × tiers reached)).
/// </summary>
public sealed record RebirthRule(int MinLevel, double Base, double Growth, double AchievementBonus)
{
    /// <summary>The currency a rebirth after a run whose best enemy level is <paramref name="best"/> pays.</summary>
    public double Reward(int best, int achievementTiers)
    {
        if (best < MinLevel) return 0;
        double r = Math.Floor(Base * Math.Pow(Growth, best - MinLevel) * (1 + AchievementBonus * Math.Max(0, achievementTiers)));
        return double.IsFinite(r) ? Math.Min(r, Heroes.MaxAmount) : Heroes.MaxAmount;
    }
}

/// <summary>The long game's tables: the rebirth, the relics and the achievements.</summary>
public sealed record LongGameRules(RebirthRule Rebirth, IReadOnlyList<RelicRule> Relics, IReadOnlyList<AchievementRule> Achievements)
{
    /// <summary>Achievement tiers in all.</summary>
    public int TierCount => Achievements.Sum(a => a.Tiers.Count);
}
