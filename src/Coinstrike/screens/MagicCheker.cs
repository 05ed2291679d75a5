using Coinstrike.Battle;
using Coinstrike.Economy;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>
/// Brings the battle's spell buttons in and out: the boss blow once per boss fight, the coin and
/// attack spells for a few ticks of every cycle of the world's slow counter while an ad is ready.
/// </summary>
public sealed class MagicCheker : Component
{
    public GameObject? buttonBomb;
    public MagicButton[] buttons = Array.Empty<MagicButton>();

    protected internal override void OnGUI()
    {
        var roster = Heroes.instance;
        var world = Universe.instance;
        if (roster == null || world == null) return;
        int level = roster.LevelEnemy;
        foreach (var b in buttons)
        {
            if (b.id < 0 || b.id >= roster.magic.Length) continue;
            if (level < roster.GetMagicStartFromLevel(b.id)) continue;
            b.ManualUpdate();
            if (roster.GetMagicBossOnly(b.id))
            {
                b.gameObject.SetActive(roster.CountEnemy == 10 && world.isBoss && !world.isMagicBossUsed
                    && engine.Prefs.GetInt("ThunderstormActivated") == 1);
            }
            else if (SpellAds.IsReady())
            {
                int s = world.globalSecond;
                if (b.id == 1) b.gameObject.SetActive(s >= 24 && s <= 29 && !world.timer_coinsMagic);
                else if (b.id == 2) b.gameObject.SetActive(s >= 15 && s <= 20 && !world.timer_attackMagic);
            }
            else
            {
                b.gameObject.SetActive(false);
            }
        }
    }
}
