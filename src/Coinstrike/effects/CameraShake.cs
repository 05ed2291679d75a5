using System.Numerics;
using Coinstrike.Platform;

namespace Coinstrike.Effects;

/// <summary>
/// Rocks its object with small random turns that fade out. Requests add to what is left of the
/// running shake instead of restarting it.
/// </summary>
public sealed class CameraShake : Component
{
    public bool debugMode;
    public float shakeAmount;
    public float shakeDuration;
    public float shakePercentage;
    public float startAmount;
    public float startDuration;
    public bool isRunning;
    public bool smooth;
    public float smoothAmount = 5f;

    /// <summary>Frames the running shake has turned the object (0 when none ran yet).</summary>
    public int framesShaken { get; private set; }

    protected internal override void Start()
    {
        if (debugMode) ShakeCamera();
    }

    public void ShakeCamera()
    {
        if (engine.Display.reducedMotion) return;
        startAmount = shakeAmount;
        startDuration = shakeDuration;
        if (!isRunning) shake.Start(this);
    }

    public void ShakeCamera(float amount, float duration)
    {
        // The player asked for a still screen: the request is dropped, nothing builds up for later.
        if (engine.Display.reducedMotion) return;
        shakeAmount += amount;
        startAmount = shakeAmount;
        shakeDuration += duration;
        startDuration = shakeDuration;
        if (!isRunning) shake.Start(this);
    }

    // One routine for every shake, made with the camera: a blow a few seconds makes nothing.
    private readonly RoutineSlot shake;

    public CameraShake() => shake = new RoutineSlot(Shake);

    private object? Shake(bool start)
    {
        if (start)
        {
            isRunning = true;
            framesShaken = 0;
        }
        if (shakeDuration > 0.01f)
        {
            var p = InsideUnitSphere() * shakeAmount;
            // Pitch about x, then yaw about y; never a roll.
            var target = Quaternion.CreateFromYawPitchRoll(Deg(p.Y), Deg(p.X), 0f);
            shakePercentage = startDuration > 0 ? shakeDuration / startDuration : 0f;
            shakeAmount = startAmount * shakePercentage;
            float dt = Math.Clamp(engine.Time.deltaTime, 0f, 1f);
            shakeDuration *= 1f - dt;
            transform.localRotation = smooth
                ? Quaternion.Lerp(transform.localRotation, target, Math.Clamp(dt * smoothAmount, 0f, 1f))
                : target;
            framesShaken++;
            return null;
        }
        transform.localRotation = Quaternion.Identity;
        isRunning = false;
        return RoutineSlot.End;
    }

    /// <summary>Ends a running shake at once, the object set straight (reduced motion was turned on).</summary>
    public void StopShake()
    {
        if (!isRunning) return;
        StopAllCoroutines();
        shakeDuration = 0f;
        shakeAmount = 0f;
        transform.localRotation = Quaternion.Identity;
        isRunning = false;
    }

    // Hiding the object ends its routines; the camera must not stay tilted nor the flag stuck.
    protected internal override void OnDisable()
    {
        if (!isRunning) return;
        transform.localRotation = Quaternion.Identity;
        isRunning = false;
    }

    private static float Deg(float degrees) => degrees * MathF.PI / 180f;

    private Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(engine.Random.Range(-1f, 1f), engine.Random.Range(-1f, 1f), engine.Random.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
