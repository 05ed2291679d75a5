using Coinstrike.Platform;

namespace Coinstrike.Economy;

/// <summary>How a rebirth asked for ended.</summary>
public enum RebirthOutcome { Done, NoBackup }

/// <summary>
/// Starting again: from the table's minimum enemy level the player may give up the run (enemy
/// level, wave, money, heroes, the tap row) for the rebirth currency. A backup is taken first;
/// then the scene ends, the reset is written as one commit (one transaction of the save, so a
/// kill at any moment leaves the save before it or after it), and a new scene starts.
/// </summary>
public sealed class Rebirth : Component
{
    public static Rebirth? instance;

    public LongGameRules rules = new(new RebirthRule(150, 10, 1.06, 0.02), [], []);

    /// <summary>A rebirth waits for the end of the frame; a second ask meanwhile is refused.</summary>
    public bool pending { get; private set; }

    protected internal override void Awake() => instance = this;

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The best enemy level of this run: the level never falls within a run.</summary>
    public int RunBest => Heroes.instance?.LevelEnemy ?? 0;

    public bool Allowed => RunBest >= rules.Rebirth.MinLevel;

    /// <summary>What a rebirth now would pay.</summary>
    public double Reward => rules.Rebirth.Reward(RunBest, Achievements.instance?.TiersReached ?? 0);

    /// <summary>Asks for a rebirth at the end of this frame; false when not allowed yet or already asked.</summary>
    public bool Begin()
    {
        if (pending || !Allowed || Heroes.instance is not { } roster) return false;
        pending = true;
        var e = engine;
        var ids = roster.heroes.Select(h => h.id).ToArray();
        int lands = roster.lands.Length;
        double reward = Reward;
        int best = RunBest;
        // The save and the scene are swapped between frames, never inside one.
        e.BetweenFrames(() =>
        {
            var outcome = Perform(e, ids, lands, reward, best);
            if (outcome != RebirthOutcome.Done) pending = false;
            // The scene now running (the new one after a rebirth) tells the player.
            e.Find("Notice")?.GetComponent<Screens.Notice>()?.Show(outcome == RebirthOutcome.Done ? "rebirth_done" : "rebirth_no_backup",
                Tools.ConvertCoins(reward));
        });
        return true;
    }

    /// <summary>The rebirth itself: backup, end of the scene, the reset as one commit, a new scene.</summary>
    public static RebirthOutcome Perform(Engine engine, IReadOnlyList<string> rowIds, int lands, double reward, int runBest)
    {
        var prefs = engine.Prefs;
        if (engine.services.Backups is { } backups)
        {
            try
            {
                backups.Take("before a rebirth");
            }
            catch (IOException e)
            {
                Log.Warn($"No rebirth: the save could not be backed up first ({e.Message})");
                return RebirthOutcome.NoBackup;
            }
        }
        // The old scene writes what it holds (the statistics) and that is committed on its own.
        engine.Unload();
        RebirthReset.Apply(prefs, rowIds, lands, reward, runBest);
        if (!prefs.Flush())
            Log.Warn("The rebirth waits to be saved: the save refused it for now and it is tried again.");
        Log.Info($"Rebirth after a run to enemy level {runBest}: {reward} currency earned");
        engine.ReloadScene?.Invoke();
        return RebirthOutcome.Done;
    }
}
