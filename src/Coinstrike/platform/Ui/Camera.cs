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

    /// <summary>The viewport point (0,0 top left, 1,1 bottom right) where a world point in front of the camera shows.</summary>
    public Vector2 WorldToViewportPoint(Vector3 point)
    {
        var eye = transform.position;
        var forward = Vector3.Normalize(target - eye);
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        var d = point - eye;
        float depth = Vector3.Dot(d, forward);
        float halfH = MathF.Tan(fieldOfView * MathF.PI / 360f) * depth;
        float halfW = halfH * aspect;
        return new Vector2((Vector3.Dot(d, right) / halfW + 1) / 2, (1 - Vector3.Dot(d, up) / halfH) / 2);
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
