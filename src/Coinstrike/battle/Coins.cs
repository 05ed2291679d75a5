using System.Numerics;
using Coinstrike.Audio;
using Coinstrike.Effects;
using Coinstrike.Platform;

namespace Coinstrike.Battle;

/// <summary>A dropped coin: tapped, or collecting itself after 4 to 5.5 s, it sends a trail to the counter.</summary>
public sealed class Coins : Component
{
    public Template? trail;
    public Template? fx_splash;
    public double overMoney;
    public bool collected;
    // Made once and kept by the pooled coin from life to life: a coin drops at every kill.
    [KeepOnReuse] private readonly WaitThenCall selfCollect = new();
    // Made with the coin, not in play.
    [KeepOnReuse] private readonly Action collect;

    public Coins() => collect = CollectCoin;

    protected internal override void Start()
    {
        float speed = Universe.instance?.gameSpeed ?? 1f;
        StartCoroutineUnheld(selfCollect.Arm(engine.Random.Range(4f, 5.5f) / speed, collect));
    }

    protected internal override void OnTap()
    {
        if (collected) return;
        CollectCoin();
        SoundManager.PlaySfx("coinClick", 1f, "sound", false, 1);
    }

    public void CollectCoin()
    {
        if (collected) return;
        collected = true;
        var world = Universe.instance;
        var parent = world != null ? world.transform : transform.parent;
        if (trail != null)
        {
            var t = Instantiate(trail, parent);
            t.transform.position = transform.position + new Vector3(0, 1, 0);
            t.transform.rotation = transform.rotation;
            var fly = t.GetComponent<FlyToMenu>();
            if (fly != null && overMoney != 0) fly.overMoney = overMoney;
            Destroy(t, 2f);
        }
        if (fx_splash != null)
        {
            var s = Instantiate(fx_splash, parent);
            s.transform.localScale = new Vector3(1.5f);
            s.transform.position = transform.position;
            Destroy(s, 2f);
        }
        gameObject.SetActive(false);
    }
}
