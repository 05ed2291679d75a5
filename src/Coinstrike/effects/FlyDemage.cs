using System.Numerics;
using Coinstrike.Battle;
using Coinstrike.Economy;
using Coinstrike.Platform;

namespace Coinstrike.Effects;

/// <summary>A damage number: shows the tap's damage and floats up, then goes.</summary>
public sealed class FlyDemage : Component
{
    public Label? demage;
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
        var to = transform.position + new Vector3(0, engine.Random.Range(3f * h, 4f * h) * k, 0);
        Tween.MoveTo(gameObject, to, 0.525f * h / speed * k, Ease.Linear, end);
    }

    public void End() => Destroy(gameObject);
}
