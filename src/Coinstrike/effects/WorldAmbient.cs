using Coinstrike.Platform;

namespace Coinstrike.Effects;

/// <summary>A world's look: its name key, terrain, sky, fog and ground colours and turn, applied while it is shown.</summary>
public sealed class WorldAmbient : Component
{
    public string nameLocation = "";
    public int location;
    public Color fogColor = new(0.8f, 0.9f, 0.95f);
    public Color backgroundColor = new(0.5f, 0.75f, 0.9f);
    public float fogDensity = 0.01f;
    public Color groundColor = new(0.35f, 0.6f, 0.25f);
    public float angle;
    public GameObject? center;
    public GameObject[] terrains = Array.Empty<GameObject>();

    protected internal override void OnEnable()
    {
        foreach (var t in terrains) t.SetActive(false);
        GameObject? shown = location >= 0 && location < terrains.Length ? terrains[location] : null;
        shown?.SetActive(true);
        // The terrain's own camera if it has one, else the one the field is drawn with.
        var cam = shown?.GetComponentInChildren<Camera>() ?? engine.MainCamera;
        if (center != null)
            center.transform.localRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, angle * MathF.PI / 180f);
        if (cam == null) return;
        cam.backgroundColor = backgroundColor;
        cam.fogColor = fogColor;
        cam.fogDensity = fogDensity;
        cam.groundColor = groundColor;
    }
}
