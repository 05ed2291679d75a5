/*
 * Start sends the trail towards the money counter and writes its label; when the tween finishes it
 * calls End, which pays the roster, refreshes the HUD and schedules removal. Label and payment
 * each work out the amount, so the payment follows the enemy and coefficient at arrival.
 */
using Coinstrike.Audio;
using Coinstrike.Battle;
using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Screens;

namespace Coinstrike.Effects;

/// <summary>The coin trail: flies to the money counter and pays the coin's value when it arrives.</summary>
public sealed class FlyToMenu : Component
{
    public Label? money;
    public double overMoney;
    // Bound to this component, so it serves every life of a pooled trail.
    // Made with the trail, not in play.
    [KeepOnReuse] private readonly Action end;

    public FlyToMenu() => end = End;

    protected internal override void Start()
    {
        FlyToObject();
        Tools.ShowCoins(money, "+", Value() * (Universe.instance?.magicCoinsCoef ?? 1f), "");
    }

    /// <summary>
    /// A nonzero fixed value wins, so 50 pays 50 before the coefficient; zero falls back to the
    /// current enemy's money, or 0 without a world.
    /// </summary>
    private static double Value(double fixedValue, Universe? world) =>
        fixedValue != 0 ? fixedValue : world?.GetEnemyMoney(world.isBoss) ?? 0;

    private double Value() => Value(overMoney, Universe.instance);

    public void FlyToObject()
    {
        var world = Universe.instance;
        float h = world?.HeroFactor() ?? 1f;
        float speed = world?.gameSpeed ?? 1f;
        transform.localScale *= h;
        var target = GameMenu.instance?.MoneyCounterWorldPoint() ?? transform.position;
        // Bigger parties lengthen the flight and game speed shortens it: h 1, speed 2 and
        // flightFactor 1 give 0.5 seconds.
        Tween.MoveTo(gameObject, target, h / speed * engine.Display.flightFactor, Ease.CircOut, end);
    }

    public void End()
    {
        SoundManager.PlaySfx("coin", 1f, "sound", false, 1);
        var roster = Heroes.instance;
        var world = Universe.instance;
        if (roster != null) roster.Money += Value() * (world?.magicCoinsCoef ?? 1f);
        if (money != null) money.text = "";
        var hud = GameMenu.instance;
        if (hud != null)
        {
            hud.gameObject.SendMessage("UpdateMoneyCount");
            hud.plateMoney?.GetComponentInChildren<Animator>(includeInactive: true)?.SetTrigger("collect");
        }
        Destroy(gameObject, 1f);
    }

    public void DestroySelf() => Destroy(gameObject);
}
