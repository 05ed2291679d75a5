using System.Numerics;
using Coinstrike.Battle;
using Coinstrike.Platform;

namespace Coinstrike.Effects;

/// <summary>Scatters a money effect and a damage number around a hit, both grown with the party.</summary>
public sealed class FXCoins : Component
{
    // Field labels always face the camera when drawn, so this one needs no turning.
    public Label? coins;
    public Template? money;
    public Template? demage;

    protected internal override void Start()
    {
        float h = Universe.instance?.HeroFactor() ?? 1f;
        var parent = Universe.instance?.transform ?? transform.parent;
        if (money != null)
        {
            var m = Instantiate(money, parent);
            m.transform.localPosition += new Vector3(engine.Random.Range(-2f * h, 2f * h), engine.Random.Range(2f * h, 3f * h), -h);
            m.transform.localScale *= h;
        }
        if (demage != null)
        {
            var d = Instantiate(demage, parent);
            d.transform.localPosition += new Vector3(engine.Random.Range(-1.5f, 1.5f), engine.Random.Range(2f, 3f), -1f);
            d.transform.localScale *= h;
        }
    }
}
