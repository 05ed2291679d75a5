using Coinstrike.Battle;
using Coinstrike.Platform;

namespace Coinstrike.Effects;

/// <summary>Plays its particle effects at the battle's speed, as it was when they started.</summary>
public sealed class SyncSpeed : Component
{
    public ParticleSystem[] ps = Array.Empty<ParticleSystem>();

    protected internal override void Start()
    {
        float speed = Universe.instance?.gameSpeed ?? 1f;
        foreach (var p in ps) p.playbackSpeed *= speed;
    }
}
