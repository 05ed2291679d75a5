/*
 * Plays the fighter's animations on a child Animator found at Start, with each frame setting its
 * speed to twice the game speed, and keeps no damage logic here.
 */
using Coinstrike.Platform;

namespace Coinstrike.Battle;

/// <summary>The player's own fighter: swings right, then left, at every tap; casts on spells.</summary>
public sealed class Commander : Component
{
    public Animator? animator;
    public int i;

    protected internal override void Start()
    {
        animator = GetComponentInChildren<Animator>(includeInactive: true);
    }

    protected internal override void Update()
    {
        if (animator != null && Universe.instance != null) animator.speed = 2f * Universe.instance.gameSpeed;
    }

    public void Cick()
    {
        // Looks again in case a tap arrives before Start has found the animator.
        animator ??= GetComponentInChildren<Animator>(includeInactive: true);
        animator?.SetTrigger(i == 0 ? "Melee Right Attack 01" : "Melee Left Attack 01");
        // Alternates 0 and 1: from 1, i + 1 is 2, so it wraps to 0.
        i = i + 1 > 1 ? 0 : i + 1;
    }

    public void Magic()
    {
        animator ??= GetComponentInChildren<Animator>(includeInactive: true);
        animator?.Play("Cast Spell 02");
    }
}
