/*
 * Moves a game object in a straight line over game time: MoveTo reuses or adds the object's one
 * Tween and starts it, Update advances it each frame, and Finish lands it exactly on the end
 * point.
 */
using System.Numerics;

namespace Coinstrike.Platform;

public enum Ease { Linear, CircOut }

/// <summary>Moves its object's world position to a point over a time on game time, then calls back.</summary>
public sealed class Tween : Component
{
    private Vector3 from, to;
    private float duration, elapsed;
    private Ease ease;
    private Action? done;
    private bool running;

    public bool isRunning => running;

    /// <summary>Starts (or restarts) a move of <paramref name="target"/>'s object.</summary>
    public static Tween MoveTo(GameObject target, Vector3 point, float seconds, Ease ease, Action? onDone)
    {
        var t = target.GetComponent<Tween>() ?? target.AddComponent<Tween>();
        t.from = target.transform.position;
        t.to = point;
        t.duration = Math.Max(seconds, 0f);
        t.elapsed = 0;
        t.ease = ease;
        // A restart replaces the callback of a move still under way, which is then never called.
        t.done = onDone;
        t.running = true;
        if (t.duration == 0) t.Finish();
        return t;
    }

    /// <summary>
    /// CircOut starts fast and slows down: t = 0.5 gives sqrt(1 - 0.25), about 0.87.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.CircOut => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
        _ => t,
    };

    protected internal override void Update()
    {
        if (!running) return;
        elapsed += engine.Time.deltaTime;
        if (elapsed >= duration) { Finish(); return; }
        transform.position = Vector3.Lerp(from, to, Evaluate(ease, elapsed / duration));
    }

    private void Finish()
    {
        running = false;
        transform.position = to;
        var callback = done;
        // Cleared before the call, so a callback that starts another move here keeps its own
        // callback.
        done = null;
        callback?.Invoke();
    }
}
