/*
 * Turns a tap into a reward through Universe, which spawns the coins and whose clock schedules the
 * next flying money.
 */
using Coinstrike.Audio;
using Coinstrike.Platform;

namespace Coinstrike.Battle;

/// <summary>The bonus money crossing the field: a tap bursts it into four coins.</summary>
public sealed class FlyingMoney : Component
{
    protected internal override void OnTap()
    {
        var world = Universe.instance;
        gameObject.SetActive(false);
        if (world == null) return;
        // GlobalTick counts its 30 beats only while this is false; left true, it would spawn no
        // more.
        world.isFlyinfMoneyOnScene = false;
        SoundManager.PlaySfx("coinsBlast", 1f, "sound", false, 1);
        if (world.fx_splash_coins != null)
        {
            var burst = Instantiate(world.fx_splash_coins, world.transform);
            burst.transform.position = transform.position;
            burst.transform.localScale *= world.HeroFactor();
            Destroy(burst, 3f);
        }
        // A sum of 0 makes CreateCoin leave overMoney unset.
        for (int i = 0; i < 4; i++) world.CreateCoin(0);
    }
}
