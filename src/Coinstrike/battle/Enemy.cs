using Coinstrike.Audio;
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Screens;

namespace Coinstrike.Battle;

/// <summary>
/// The one enemy on the field: works out its health from the level when created, takes taps and
/// strikes, reports to the HUD, and on death raises the level (a boss), bursts into coins and asks
/// the controller to remove it.
/// </summary>
public sealed class Enemy : Component
{
    /// <summary>Single-precision 1.85, the growth of the bosses of levels 2 and 6.</summary>
    public const double R = (double)1.85f;

    public Animator? animator;
    public GameObject? coinsPos;
    public Template? fx_end;
    public double health;
    public string enemy_name = "";
    public int enemy_level;
    public double currHealth;
    public bool isReady;
    public bool isHit;
    public bool isDead;

    private static Universe World => Universe.instance ?? throw new InvalidOperationException("The world controller has not started");
    private static Heroes Roster => Heroes.instance ?? throw new InvalidOperationException("The roster has not started");

    private static void ToHud(string message, float arg) => GameMenu.instance?.gameObject.SendMessage(message, arg);
    private static void ToHud(string message, double arg) => GameMenu.instance?.gameObject.SendMessage(message, arg);
    private static void ToHud(string message, string arg) => GameMenu.instance?.gameObject.SendMessage(message, arg);

    protected internal override void Awake()
    {
        enemy_level = Roster.LevelEnemy;
        animator = GetComponentInChildren<Animator>(includeInactive: true);
        coinsPos = GetComponentInChildren<CoinPosition>(includeInactive: true)?.gameObject;
        health = World.isBoss ? GetHealthBoss() : GetHealth();
        // Full health from the start: the controller marks the enemy ready at once, and a hit that
        // lands before the first frame must not find it at 0.
        currHealth = health;
        HealthUpdate(1f);
    }

    protected internal override void Start()
    {
        // currHealth was set at creation; a hit taken since then stands.
        ToHud("HPUpdate", currHealth);
        ToHud("NameUpdate", enemy_name);
    }

    protected internal override void Update()
    {
        if (animator != null) animator.speed = World.gameSpeed;
    }

    public double GetHealth()
    {
        double h = 1000;
        for (int i = 1; i < enemy_level; i++) h *= Universe.Q;
        return h;
    }

    private double GetHealthBoss()
    {
        double m = enemy_level is 2 or 6 ? R : Universe.Q;
        double h = 4000;
        for (int i = 1; i < Roster.LevelEnemy; i++) h *= m;
        return h;
    }

    private void HealthUpdate(float f)
    {
        ToHud("ScaleUpdate", f);
        var world = World;
        var tutorials = TutorialManager.instance;
        if (Roster.LevelEnemy == 0 && f <= 0.75f && world.isBoss) tutorials?.EnableTutorialOnce(4);
        if (f < 0.85f && world.isBoss && Roster.LevelEnemy >= Roster.GetMagicStartFromLevel(0)) tutorials?.EnableTutorialOnce(3);
    }

    private float Fraction() => (float)(1.0 / health * currHealth);

    /// <summary>A tap hit: 0 takes the tap power; the boss spell passes its own damage.</summary>
    public void Cick(double demage)
    {
        if (isDead || isHit) return;
        isHit = true;
        var world = World;
        SoundManager.PlaySfx(HitSound[GameManager.instance?.GetRND(1, 3, "hit") ?? 1], 0.8f, "sound", false, 1);
        double d = demage == 0 ? Roster.GetPower("click") * Economy.Boosts.Tap * world.magicAttackCoef : world.magicAttackCoef * demage;
        currHealth = Math.Max(currHealth - d, 0);
        HealthUpdate(Fraction());
        if (currHealth > 0)
        {
            engine.services.Haptics.Pulse(HapticKind.SelectionChange);
            animator?.SetTrigger("Take Damage");
        }
        else
        {
            isDead = true;
            TutorialManager.instance?.DisableTutorial(0);
            Death(byTap: true);
        }
        ToHud("HPUpdate", currHealth);
        InvokeUnheld(unHit, 0.1f / world.gameSpeed);
    }

    // Made with the enemy, not at a tap: bound to this component, so a pooled enemy keeps them
    // from life to life.
    [KeepOnReuse] private readonly Action unHit, dead;

    public Enemy()
    {
        unHit = UnHit;
        dead = Dead;
    }
    private static readonly KeyCache HitSound = new("hit_"), DeadSound = new("dead_");

    internal static void PrepareKeys()
    {
        HitSound.Prepare(1, 3);
        DeadSound.Prepare(1, 3);
    }

    /// <summary>A hero's strike; never refused for coming close after another hit.</summary>
    public void CPU_Cick(double demage)
    {
        if (isDead) return;
        currHealth = Math.Max(currHealth - demage, 0);
        HealthUpdate(Fraction());
        if (currHealth == 0)
        {
            isDead = true;
            Death(byTap: false);
        }
        ToHud("HPUpdate", currHealth);
    }

    private void Death(bool byTap)
    {
        var world = World;
        var roster = Roster;
        if (world.isBoss)
        {
            if (byTap) engine.services.Haptics.Pulse(HapticKind.Success);
            roster.IsBossWasOnScene = false;
            roster.LevelEnemy += 1;
            roster.CountEnemy = 0;
            SoundManager.instance?.PlayMusic("musicGame", true, 1f);
        }
        Statistics.EnemyBeaten(world.isBoss);
        int n = GameManager.instance?.GetRND(1, byTap ? 2 : 3, "Dead") ?? 1;
        SoundManager.PlaySfx(DeadSound[n], 1f, "sound", false, 1);
        if (byTap && !world.isBoss) engine.services.Haptics.Pulse(HapticKind.Success);

        var at = animator != null ? animator.transform.position : transform.position;
        if (fx_end != null)
        {
            var fx = Instantiate(fx_end, world.transform);
            fx.transform.position = at;
            Destroy(fx, 1.4f);
        }
        AddCoins(at);
        animator?.SetTrigger("Die");
        InvokeUnheld(dead, 1.5f / world.gameSpeed);
    }

    private void AddCoins(System.Numerics.Vector3 at)
    {
        var world = World;
        if (world.fx_splash_coins != null)
        {
            var burst = Instantiate(world.fx_splash_coins, world.transform);
            burst.transform.position = at + new System.Numerics.Vector3(0, 3, 0);
            burst.transform.localScale *= world.HeroFactor();
            Destroy(burst, 3f);
        }
        int coins = world.isBoss ? 5 : 2;
        for (int i = 0; i < coins; i++) world.CreateCoin(0f);
    }

    private void Dead() => World.DestroyEnemy();

    private void UnHit() => isHit = false;

    public void UpdateName() => ToHud("NameUpdateCurrent", enemy_name);

    public void ShowPillar() => World.CreatePillar();
}
