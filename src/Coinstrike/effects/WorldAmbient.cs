using Coinstrike.Platform;

namespace Coinstrike.Effects;

/// <summary>A world's look: its name key, sky and fog colours and terrain tint, applied while it is shown.</summary>
public sealed class WorldAmbient : Component
{
    public string nameLocation = "";
    public Color background = new(0.5f, 0.75f, 0.9f);
    public Color fog = new(0.8f, 0.9f, 0.95f);
    public float fogDensity = 0.02f;
    public Color terrain = new(0.35f, 0.6f, 0.25f);

    protected internal override void OnEnable()
    {
        var cam = engine.MainCamera;
        if (cam == null) return;
        cam.backgroundColor = background;
        cam.fogColor = fog;
        cam.fogDensity = fogDensity;
        cam.groundColor = terrain;
    }
}
