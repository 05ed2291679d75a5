using System.Collections;
using System.Numerics;
using Coinstrike.Economy;
using Coinstrike.Platform;

namespace Coinstrike.Battle;

/// <summary>A hired hero's figure: strikes the enemy on its own every 1.5 × c / gameSpeed s.</summary>
public sealed class Hero : Component
{
    private static readonly string[] Swings = { "Melee Right Attack 01", "Melee Right Attack 02", "Melee Right Attack 03" };

    public Animator? animator;
    public string id = "";
    public bool isHit;
    public Template? fx_hit;
    public Template? fx_fire;
    public bool isKilled;
    public GameObject? fx_stunned;
    public GameObject? goToGit;
    private int goToGitLife;

    private bool ticking;

    protected internal override void OnEnable()
    {
        // Shown for the first time: the strike routine starts and runs while the figure is shown.
        if (!ticking && started) { ticking = true; tick.Start(this); }
    }

    protected internal override void Start()
    {
        animator = GetComponentInChildren<Animator>(includeInactive: true);
        ticking = true;
        tick.Start(this);
    }

    protected internal override void OnDisable() => ticking = false;

    protected internal override void Update()
    {
        if (animator != null && Universe.instance != null) animator.speed = Universe.instance.gameSpeed;
    }

    // Made once: a hero strikes every second or two for the whole game.
    private readonly WaitForSeconds strikeWait = new(0f);
    private readonly Action unHit;
    // The strike loop, one routine for the figure's whole life: a hire or a figure shown again makes none.
    private readonly RoutineSlot tick;

    public Hero()
    {
        unHit = UnHit;
        tick = new RoutineSlot(Tick);
    }

    // Waits, strikes, waits again, for as long as the figure is shown.
    private object? Tick(bool start)
    {
        if (!start) Hit();
        float c = Heroes.instance?.GetClickPerSeconds(id) ?? 1f;
        float speed = Universe.instance?.gameSpeed ?? 1f;
        return strikeWait.For(1.5f * c / speed);
    }

    private void Hit()
    {
        var world = Universe.instance;
        if (isHit || world == null || !world.currentEnemy.Alive()) return;
        if (!isKilled)
        {
            isHit = true;
            animator?.SetTrigger(Swings[engine.Random.Range(0, Swings.Length)]);
            goToGit = world.currentEnemy;
            goToGitLife = goToGit!.generation;
        }
        InvokeUnheld(unHit, 0.5f / world.gameSpeed);
    }

    private void UnHit()
    {
        isHit = false;
        var world = Universe.instance;
        // A pooled enemy comes back as a later one: the same object in another life is not the one swung at.
        if (world == null || goToGit != world.currentEnemy || goToGit!.generation != goToGitLife) return;
        if (world.isFlyFX && fx_fire != null)
        {
            var fire = Instantiate(fx_fire, world.transform);
            fire.transform.position = transform.position;
            fire.transform.rotation = transform.rotation;
            Destroy(fire, 2f);
        }
        if (id.Length == 0) Log.Error("You should add id to hero");
        var enemy = world.CurrentEnemyComponent;
        if (enemy == null || enemy.isDead) return;
        var roster = Heroes.instance!;
        double c = roster.GetClickPerSeconds(id);
        world.CPU_Click(roster.GetPower(id) * Economy.Boosts.HeroDamage * world.magicAttackCoef * c);
        if (world.isFlyFX || fx_hit == null) return;
        float b = 1f + 0.0325f * world.GetCountHero();
        var at = enemy.coinsPos != null ? enemy.coinsPos.transform.position : enemy.transform.position;
        var fx = Instantiate(fx_hit, world.transform);
        fx.transform.position = at + new Vector3(engine.Random.Range(-0.5f * b, 0.5f * b), engine.Random.Range(0f, 1.2f * b), 0f);
        fx.transform.localScale *= b;
        var particles = fx.GetComponent<ParticleSystem>();
        if (particles != null) particles.playbackSpeed = world.gameSpeed;
        Destroy(fx, 2f / world.gameSpeed);
    }

    public void Kill()
    {
        isKilled = true;
        animator?.SetBool("Sitting", true);
        var world = Universe.instance;
        if (world?.fx_stunnedHero != null) fx_stunned = Instantiate(world.fx_stunnedHero, transform);
    }

    public void Reincarnate()
    {
        isKilled = false;
        Destroy(fx_stunned);
        animator?.SetBool("Sitting", false);
    }
}
