using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Shell;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Economy;

/// <summary>A save from before rebirths, relics and achievements plays as it always did.</summary>
public sealed class OldSaveTests
{
    private static readonly string[] NewPrefixes = ["rebirth_", "relic_", Achievements.KeyPrefix, Statistics.HeroLevelsKey, Statistics.AdsKey];

    private static bool IsNew(string key) => NewPrefixes.Any(p => key.StartsWith(p, StringComparison.Ordinal));

    [Fact]
    public void A_save_without_the_new_keys_has_no_boost_and_plays_the_same_run()
    {
        // A game played a while, then stripped of every key the long game adds: an old save.
        var store = new MemoryPrefsBackend();
        var first = new GameHarness(store: store);
        HeadlessRun.Play(first.Session, 300, 5, bot: true);
        first.Engine.Unload();
        foreach (var e in store.LoadAll().Where(e => IsNew(e.Key)).ToList()) store.Delete(e.Key);
        Assert.DoesNotContain(store.LoadAll(), e => IsNew(e.Key));
        var copy = new MemoryPrefsBackend();
        foreach (var e in store.LoadAll()) copy.Write(e);

        var g = new GameHarness(store: store);
        Assert.Equal(1.0, Boosts.Tap);
        Assert.Equal(1.0, Boosts.HeroDamage);
        Assert.Equal(1.0, Boosts.Coins);
        Assert.Equal(1.0, Boosts.BossTime);
        Assert.Equal(1.0, Boosts.Offline);
        Assert.Equal(1.0, Boosts.Spells);
        Assert.Equal(1.0, Boosts.Price);
        Assert.Equal(0, Relics.instance!.Currency);
        Assert.Equal(0, Relics.instance!.Rebirths);
        string line = HeadlessRun.Play(g.Session, 300, 5, bot: true);

        // The same old save played with the long game's parts switched off gives the same old keys.
        var h = new GameHarness(store: copy);
        foreach (var c in new Component[] { Relics.instance!, Achievements.instance!, Rebirth.instance! }) c.gameObject.SetActive(false);
        Relics.instance = null;
        Achievements.instance = null;
        string plain = HeadlessRun.Play(h.Session, 300, 5, bot: true);
        Assert.Equal(OldKeys(plain), OldKeys(line));
    }

    // The summary up to its last key from before the long game.
    private static string OldKeys(string line) => line[..line.IndexOf(" best=", StringComparison.Ordinal)];
}
