/*
 * Start picks a goal near the current enemy, FlyTo tweens there, and End leaves a burst at that
 * spot and removes the object. The goal is chosen once, so flight and burst share the same point
 * even if the enemy moves.
 */
using System.Numerics;
using Coinstrike.Battle;
using Coinstrike.Platform;

namespace Coinstrike.Effects;

/// <summary>An effect that flies to the current enemy and bursts there.</summary>
public sealed class FlyToObject : Component
{
    public Template? fx_end;
    public Vector3 goal;

    protected internal override void Start()
    {
        var e = Universe.instance?.CurrentEnemyComponent;
        if (e == null) return;
        var from = e.coinsPos != null ? e.coinsPos.transform.position : e.transform.position;
        goal = from + new Vector3(engine.Random.Range(-0.5f, 0.5f), engine.Random.Range(0f, 1.2f), 0f);
        FlyTo();
    }

    public void FlyTo()
    {
        float speed = Universe.instance?.gameSpeed ?? 1f;
        Tween.MoveTo(gameObject, goal, 0.5f / speed, Ease.CircOut, End);
    }

    public void End()
    {
        var world = Universe.instance;
        float speed = world?.gameSpeed ?? 1f;
        if (fx_end != null)
        {
            var burst = Instantiate(fx_end, world?.transform ?? transform.parent);
            burst.transform.position = goal;
            var particles = burst.GetComponent<ParticleSystem>();
            if (particles != null) particles.playbackSpeed = speed;
            // Lifetime shrinks as playback quickens, so the burst gets the same share of its
            // effect: at speed 2 it plays at double rate and goes after 1 second.
            Destroy(burst, 2f / speed);
        }
        Destroy(gameObject);
    }

    public void DestroySelf() => Destroy(gameObject);
}
