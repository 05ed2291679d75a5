using System.Numerics;

namespace Coinstrike.Platform;

/// <summary>The battlefield's perspective camera.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 45f;
    public Color backgroundColor = new(0.5f, 0.75f, 0.9f);
    public Color fogColor = new(0.8f, 0.9f, 0.95f);
    public float fogDensity;
    public Color groundColor = new(0.35f, 0.6f, 0.25f);
    public float nearClipPlane = 0.3f;

    /// <summary>Width over height of what the camera shows (portrait by default).</summary>
    public float aspect = 9f / 16f;

    /// <summary>Where the camera looks; it looks from its position toward this point.</summary>
    public Vector3 target = Vector3.Zero;

    /// <summary>The point looked at once the object's own turn (a shake) is applied to the view.</summary>
    public Vector3 viewTarget
    {
        get
        {
            var eye = transform.position;
            var turn = transform.rotation;
            return turn.IsIdentity ? target : eye + Vector3.Transform(target - eye, turn);
        }
    }

    /// <summary>
    /// The world point at <paramref name="distance"/> in front of the camera that shows at the
    /// viewport point (0,0 top left, 1,1 bottom right).
    /// </summary>
    public Vector3 ViewportToWorldPoint(Vector2 viewport, float distance)
    {
        var eye = transform.position;
        var forward = Vector3.Normalize(target - eye);
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        float halfH = MathF.Tan(fieldOfView * MathF.PI / 360f) * distance;
        float halfW = halfH * aspect;
        return eye + forward * distance + right * ((viewport.X * 2 - 1) * halfW) + up * ((1 - viewport.Y * 2) * halfH);
    }

    /// <summary>
    /// The viewport point (0,0 top left, 1,1 bottom right) a world point shows at, as the window's
    /// perspective draws it; what lies behind the camera gives NaN.
    /// </summary>
    public Vector2 WorldToViewportPoint(Vector3 world)
    {
        Basis(out var eye, out var forward, out var right, out var up);
        var v = world - eye;
        float depth = Vector3.Dot(v, forward);
        if (depth <= 0) return new Vector2(float.NaN);
        float halfH = MathF.Tan(fieldOfView * MathF.PI / 360f) * depth;
        float halfW = halfH * aspect;
        return new Vector2((Vector3.Dot(v, right) / halfW + 1) / 2, (1 - Vector3.Dot(v, up) / halfH) / 2);
    }

    /// <summary>The world point of the plane z = <paramref name="planeZ"/> that shows at the viewport point.</summary>
    public Vector3 ViewportToPlane(Vector2 viewport, float planeZ)
    {
        var eye = transform.position;
        var dir = ViewportToWorldPoint(viewport, 1) - eye;
        if (MathF.Abs(dir.Z) < 1e-6f) return new Vector3(eye.X + dir.X, eye.Y + dir.Y, planeZ);
        float t = (planeZ - eye.Z) / dir.Z;
        return eye + dir * t;
    }

    private void Basis(out Vector3 eye, out Vector3 forward, out Vector3 right, out Vector3 up)
    {
        eye = transform.position;
        forward = Vector3.Normalize(target - eye);
        right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        up = Vector3.Cross(right, forward);
    }

    protected internal override void Awake()
    {
        engine.MainCamera ??= this;
    }
}

/// <summary>A particle effect; the game only sets its playback speed.</summary>
public sealed class ParticleSystem : Component
{
    public float playbackSpeed = 1f;
}
