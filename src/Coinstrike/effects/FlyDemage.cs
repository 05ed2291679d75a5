using System.Numerics;
using Coinstrike.Battle;
using Coinstrike.Economy;
using Coinstrike.Platform;

namespace Coinstrike.Effects;

/// <summary>A damage number: shows the tap's damage and floats up, then goes.</summary>
public sealed class FlyDemage : Component
{
    public Label? demage;

    /// <summary>Canvas units the number stands over the tap point, and how far it rises.</summary>
    public const float Lift = 40, Rise = 150;

    /// <summary>Where it rises to, when its spawner placed it; else it rises from where it is.</summary>
    public Vector3? to;
    // Bound to this component, so it serves every life of a pooled number.
    // Made with the number, not in play.
    [KeepOnReuse] private readonly Action end;

    public FlyDemage() => end = End;

    protected internal override void Start()
    {
        var world = Universe.instance;
        float h = world?.HeroFactor() ?? 1f;
        float speed = world?.gameSpeed ?? 1f;
        double power = (Heroes.instance?.GetPower("click") ?? 0) * Boosts.Tap * (world?.magicAttackCoef ?? 1f);
        if (demage != null)
        {
            Tools.ShowCoins(demage, "", power, "");
            demage.transform.localScale *= h;
        }
        float k = engine.Display.flightFactor;
        if (to is { } placed)
        {
            Tween.MoveTo(gameObject, placed, 0.525f / speed * k, Ease.Linear, end);
            return;
        }
        var up = transform.position + new Vector3(0, engine.Random.Range(3f * h, 4f * h) * k, 0);
        Tween.MoveTo(gameObject, up, 0.525f * h / speed * k, Ease.Linear, end);
    }

    public void End() => Destroy(gameObject);
}
