using Coinstrike.Economy;
using Coinstrike.Platform;

namespace Coinstrike.Battle;

/// <summary>The run's manager: prepares the run and keeps the cycling sound counters.</summary>
public sealed class GameManager : Component
{
    public static GameManager? instance;

    public string version = "1.0.0";
    public double moneyToAdd;
    public double moneyToAddLevel;
    public float timeScale;
    public Screens.ReturnMenu? returnMenu;
    public Screens.NewLevelMenu? newLevelMenu;

    public void Ads_Gift_Magic_0() { }

    public void Ads_Gift_Magic_1() { }

    public void Ads_Gift_Magic_2() { }

    public void Ads_Gift_Double() { }

    public void Ads_Gift_Win_Double() { }

    protected internal override void Start()
    {
        instance = this;
        timeScale = engine.Time.timeScale;
        engine.Prefs.SetInt("debugMode", 0);
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Next value of a saved counter that runs start, start + 1, ..., end, start, ...</summary>
    public int GetRND(int start, int end, string seed)
    {
        string key = "RND_" + seed;
        // A negative count (a damaged save) starts over; one above end comes once, as a longer
        // cycle shares the counter.
        int r = Heroes.instance?.ReadInt(key, 0, int.MaxValue, startOver: true) ?? engine.Prefs.GetInt(key);
        if (r == 0) r = start;
        engine.Prefs.SetInt(key, r < end ? r + 1 : start);
        return r;
    }
}
