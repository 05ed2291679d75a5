using Coinstrike.Audio;
using Coinstrike.Battle;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Screens;

namespace Coinstrike.Economy;

/// <summary>
/// The developer's panel: money, enemy and player level, game speed, language, the review and
/// ads flags, and a wipe of the whole save. It edits the save through the roster, so every value
/// stays in the range the rest of the game reads. While it is shown it has the rank and the money
/// redrawn on every GUI pass, so each change shows at once.
/// </summary>
public sealed class DebugMenu : Component
{
    /// <summary>The scene the wipe starts afresh.</summary>
    public const string GameSceneName = "Game";

    /// <summary>How long the wipe waits for its second press (real seconds).</summary>
    public float confirmSeconds = 3f;

    /// <summary>The line of levels and speed; the wipe's caption; the fire switch's plate.</summary>
    public Label? status;
    public LocalisedText? clearCaption;
    public Image? fireSwitch;
    public Color fireOn = Color.FromHex("#E65100"), fireOff = Color.FromHex("#3A2A5C");

    private double armedUntil = double.NegativeInfinity;
    private (int enemy, int player, float speed, LocalisationManager.Language lang) shownStatus = (-1, -1, -1, default);

    /// <summary>The wipe has been pressed once and waits for the second press.</summary>
    public bool clearArmed => engine.Time.unscaledTime < armedUntil;

    private static Heroes Roster => Heroes.instance ?? throw new InvalidOperationException("The roster has not started");

    protected internal override void OnGUI()
    {
        var hud = GameMenu.instance;
        if (hud == null || Heroes.instance == null) return;
        hud.UpdateRank();
        hud.UpdateMoneyCount();
        ShowState();
    }

    private void ShowState()
    {
        var roster = Roster;
        float speed = Universe.instance?.gameSpeed ?? 1f;
        var now = (roster.LevelEnemy, roster.AdsLevel + 1, speed, LocalisationManager.curLang);
        if (status != null && now != shownStatus)
        {
            shownStatus = now;
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            status.text = LocalisationManager.GetValue("debug_status")
                .Replace("{0}", now.Item1.ToString(inv), StringComparison.Ordinal)
                .Replace("{1}", now.Item2.ToString(inv), StringComparison.Ordinal)
                .Replace("{2}", speed.ToString("0.##", inv), StringComparison.Ordinal);
        }
        if (clearCaption != null) clearCaption.ID = clearArmed ? "debug_clear_confirm" : "debug_clear";
        if (fireSwitch != null) fireSwitch.color = Universe.instance?.isFlyFX == true ? fireOn : fireOff;
    }

    public void BT_Close()
    {
        armedUntil = double.NegativeInfinity;
        gameObject.SetActive(false);
    }

    public void DebuModeOn()
    {
        Progress.Ads = 0;
        engine.Prefs.SetInt("debugMode", 0);
    }

    /// <summary>Also keeps the store-review request away until the next start.</summary>
    public void DebuModeOff()
    {
        Progress.Ads = 1;
        engine.Prefs.SetInt("debugMode", 1);
    }

    public void AddMoney1000() => AddMoney(1e3);
    public void AddMoney10K() => AddMoney(1e4);
    public void AddMoney100K() => AddMoney(1e5);
    public void AddMoney1M() => AddMoney(1e6);
    /// <summary>A billion, whatever the name says.</summary>
    public void AddMoney100M() => AddMoney(1e9);
    public void AddMoney1T() => AddMoney(1e12);

    /// <summary>Switches the heroes' hit effect; money is not touched.</summary>
    public void AddMoney100T()
    {
        if (Universe.instance != null) Universe.instance.isFlyFX = !Universe.instance.isFlyFX;
    }

    public void Multiply2Money() => AddMoney(Roster.Money);

    public void AddLevel1() => Roster.LevelEnemy += 1;

    /// <summary>The player level, not the enemy's: more heroes open in the rows.</summary>
    public void MinusLevel1() => Roster.AdsLevel += 1;

    public void AddLevel10() => Roster.LevelEnemy += 9;

    /// <summary>Nine down, never below 0: a negative enemy level means nothing to the rest of the game.</summary>
    public void MinusLevel10() => Roster.LevelEnemy = Math.Max(0, Roster.LevelEnemy - 9);

    /// <summary>Pressed once it asks to be pressed again; the second press within the wait wipes.</summary>
    public void BT_ClearProgressAsk()
    {
        SoundManager.Click();
        if (clearArmed)
        {
            BT_ClearProgress();
            return;
        }
        armedUntil = engine.Time.unscaledTime + confirmSeconds;
    }

    /// <summary>Deletes every saved key and starts the game scene again, as on a fresh install.</summary>
    public void BT_ClearProgress()
    {
        armedUntil = double.NegativeInfinity;
        var prefs = engine.Prefs;
        // The wipe waits for the scene to end: its parts write what they hold in memory (the
        // statistics, the moment last seen) as they go, and would put it back into the empty save.
        engine.LoadScene(GameSceneName, () =>
        {
            prefs.DeleteAll();
            Log.Info("Debug menu: every saved key deleted; the game starts afresh");
        });
    }

    public void BT_Speed()
    {
        var world = Universe.instance;
        if (world == null) return;
        world.gameSpeed = world.gameSpeed < 2 ? 30f : 1.5f;
    }

    public void NextLanguage()
    {
        SoundManager.Click();
        LocalisationManager.NextLangugage();
        GameMenu.instance?.gameObject.SendMessage("UpdateWorld", true);
        var enemy = Universe.instance?.currentEnemy;
        if (enemy.Alive()) enemy!.SendMessage("UpdateName");
    }

    private void AddMoney(double amount)
    {
        // The roster keeps money within its range, also when doubled near the top; money made
        // here was never earned, so the statistics do not count it.
        Roster.SetMoneyUncounted(Roster.Money + amount);
        GameMenu.instance?.gameObject.SendMessage("UpdateMoneyCount");
    }
}
