using System.Numerics;
using Coinstrike.Battle;
using Coinstrike.Platform;
using Coinstrike.Screens;

namespace Coinstrike.Effects;

/// <summary>Shows a tap's damage number just over where the tap struck, within the field between the plates.</summary>
public sealed class FXDamage : Component
{
    public Template? demage;

    protected internal override void Start()
    {
        if (demage == null) return;
        var copy = Instantiate(demage, Universe.instance?.transform ?? transform.parent);
        if (!PlaceInField(copy))
            copy.transform.localPosition += new Vector3(engine.Random.Range(-1.5f, 1.5f), engine.Random.Range(2f, 3f), -1f);
    }

    // The number and its flight both in the field's free part of the screen, as near the tap as that allows.
    private bool PlaceInField(GameObject copy)
    {
        var cam = engine.MainCamera;
        var area = FieldArea.instance;
        var fly = copy.GetComponent<FlyDemage>();
        var label = fly?.demage;
        if (cam == null || area == null || fly == null || label == null) return false;
        // Where the hit shows, and a plane just in front of the enemy, so the number is drawn over it.
        var vp = cam.WorldToViewportPoint(transform.position);
        float z = transform.position.Z - 1f;
        if (float.IsNaN(vp.X)) return false;
        var canvas = new Vector2(FieldArea.Width, FieldArea.Height);
        var box = Label.FieldBox(label.fontSize, label.outlineWidth);
        float rise = FlyDemage.Rise * engine.Display.flightFactor;
        var start = area.Place(vp * canvas - new Vector2(0, FlyDemage.Lift), box, rise);
        copy.transform.position = cam.ViewportToPlane(start / canvas, z);
        fly.to = cam.ViewportToPlane((start - new Vector2(0, rise)) / canvas, z);
        return true;
    }
}
