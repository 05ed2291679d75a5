using System.Globalization;
using Coinstrike.Audio;
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>The statistics page: the lifetime counters, redrawn while it is open (play time runs on).</summary>
public sealed class StatisticsMenu : Component
{
    /// <summary>The value labels, in the order of <see cref="Rows"/>.</summary>
    public Label?[] values = Array.Empty<Label?>();

    /// <summary>The caption keys of the rows, top to bottom.</summary>
    public static readonly string[] Rows =
    {
        "stat_play_time", "stat_away_time", "stat_taps", "stat_kills", "stat_bosses", "stat_bosses_lost",
        "stat_money_earned", "stat_top_level", "stat_top_world", "stat_heroes_hired", "stat_spells", "stat_offline_collected",
    };

    private double nextRedraw = double.NegativeInfinity;

    protected internal override void OnEnable() => nextRedraw = double.NegativeInfinity;

    public void BT_Close()
    {
        SoundManager.Click();
        gameObject.SetActive(false);
    }

    // Once a second is enough for a clock that shows minutes.
    protected internal override void OnGUI()
    {
        double now = engine.Time.unscaledTime;
        if (now < nextRedraw) return;
        nextRedraw = now + 1;
        Redraw();
    }

    public void Redraw()
    {
        var s = Statistics.instance;
        if (s == null) return;
        for (int i = 0; i < values.Length && i < Rows.Length; i++)
            if (values[i] != null) values[i]!.text = Value(s, i);
    }

    private static string Value(Statistics s, int row) => row switch
    {
        0 => Duration(s.playSeconds),
        1 => Duration(s.awaySeconds),
        2 => Count(s.taps),
        3 => Count(s.kills),
        4 => Count(s.bosses),
        5 => Count(s.bossesLost),
        6 => Tools.ConvertCoins(s.moneyEarned),
        7 => s.topLevel.ToString(CultureInfo.InvariantCulture),
        8 => s.topWorld.ToString(CultureInfo.InvariantCulture),
        9 => Count(s.heroesHired),
        10 => Count(s.spells),
        _ => Tools.ConvertCoins(s.offlineCollected),
    };

    // Counts go through the money format, so the chosen notation holds for them; a level or a world
    // reads as the HUD's badges write it.
    private static string Count(int n) => Tools.ConvertCoins(n);

    /// <summary>A length of time in the two largest units that matter: 2 d 5 h, 3 h 07 min, 4 min 09 s.</summary>
    public static string Duration(double seconds)
    {
        long t = double.IsFinite(seconds) && seconds > 0 ? (long)Math.Min(seconds, 1e15) : 0;
        long d = t / 86400, h = t / 3600 % 24, m = t / 60 % 60, sec = t % 60;
        if (d > 0) return Pattern("stat_duration_dh", Tools.ConvertCoins(d), h.ToString(CultureInfo.InvariantCulture));
        if (h > 0) return Pattern("stat_duration_hm", h.ToString(CultureInfo.InvariantCulture), m.ToString("00", CultureInfo.InvariantCulture));
        return Pattern("stat_duration_ms", m.ToString(CultureInfo.InvariantCulture), sec.ToString("00", CultureInfo.InvariantCulture));
    }

    private static string Pattern(string key, string a, string b) =>
        LocalisationManager.GetValue(key).Replace("{0}", a).Replace("{1}", b);
}
