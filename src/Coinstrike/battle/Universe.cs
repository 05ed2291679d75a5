using System.Collections;
using System.Numerics;
using Coinstrike.Audio;
using Coinstrike.Economy;
using Coinstrike.Effects;
using Coinstrike.Platform;
using Coinstrike.Screens;

namespace Coinstrike.Battle;

/// <summary>
/// The world controller: shows the world of the level, spawns the one enemy on the field, counts
/// the wave, runs the boss countdown, takes taps and strikes, and prices an enemy's coins.
/// Its saved state lives in the roster.
/// </summary>
public sealed class Universe : Component
{
    public static Universe? instance;

    /// <summary>Single-precision 1.6, the per-level growth of health and money.</summary>
    public const double Q = (double)1.6f;

    public float gameSpeed = 1f;
    public int totalEnemyInWave = 10;
    public GameObject? currentEnemy;
    public Commander? commander;
    public GameObject[] heroes = Array.Empty<GameObject>();
    public Template? fx_hit;
    public Template? fx_coins;
    public Template? fx_splash_coins;
    public Template? fx_pillar;
    public Template? fx_magic;
    public Template? fx_coinsMaigic;
    public Template? fx_attackMaigic;
    public Template? fx_stunnedHero;
    public bool openWindow;
    public bool isLose;
    public bool isFlyFX;
    public string currentLand = "";
    public GameObject[] worlds = Array.Empty<GameObject>();
    public Template[] flyingMoney = Array.Empty<Template>();
    public CameraShake? shaker;
    public int globalSecond;
    public bool gloablTimerIsActive;
    public bool isFlyinfMoneyOnScene;
    public bool isMagicBossUsed;
    public readonly List<GameObject> coinsMagic = new(32);
    public float magicCoinsCoef = 1f;
    public readonly List<GameObject> attackMagic = new(4);
    public float magicAttackCoef = 1f;
    public bool isBoss;
    public float bossTime;
    public float time;
    public bool timer_coinsMagic;
    public float t_timeCoinsMagic;
    public float timeCoinsMagic;
    public float s_timeCoinsMagic;
    public bool timer_attackMagic;
    public float t_timeAttackMagic;
    public float timeAttackMagic;
    public float s_timeAttackMagic;

    /// <summary>Countdown units of the coin and attack spells: 60 steps of 0.5, 45 s at speed 1.</summary>
    public const float SpellLength = 30f;

    /// <summary>Charges of the boss blow when full.</summary>
    public const int FullMagicBomb = 3;

    /// <summary>Enemies created since the scene started (the first one included).</summary>
    public int enemiesCreated { get; private set; }

    // The countdown of the boss on the field; a new boss fight stops the old one's.
    private readonly RoutineSlot bossTick;

    // One countdown per spell: a recast starts it over instead of running a second one beside it.
    private readonly RoutineSlot coinsTick, attackTick;

    // Delayed calls made with the field, so a kill, a world or a first spell makes no delegate.
    private readonly Action newWorld, useBossMagic, createCoinsMagic, createAttackMagic;

    public Universe()
    {
        bossTick = new RoutineSlot(Tick);
        for (int i = 0; i < globalTicks.Capacity; i++) globalTicks.Add(new RoutineSlot(GlobalTick));
        coinsTick = new RoutineSlot(TickCoinsMagic);
        attackTick = new RoutineSlot(TickAttackMagic);
        newWorld = NewWorld;
        useBossMagic = I_UseBossMagic;
        createCoinsMagic = I_CreateCoinsMagic;
        createAttackMagic = I_CreateAttackMagic;
    }

    private static Heroes Roster => Heroes.instance ?? throw new InvalidOperationException("The roster has not started");

    private static void ToHud(string message) => GameMenu.instance?.gameObject.SendMessage(message);
    private static void ToHud(string message, bool arg) => GameMenu.instance?.gameObject.SendMessage(message, arg);
    private static void ToHud(string message, float arg) => GameMenu.instance?.gameObject.SendMessage(message, arg);

    protected internal override void Start()
    {
        GameMenu.instance?.returnMenu?.SetActive(false);
        LoadWorld();
        instance = this;
        isLose = isLose || Roster.IsBossWasOnScene;
        CheckHeroes();
        CheckCamera();
        CreateEnemy(true);
        ToHud("UpdateRank");
        ToHud("UpdateLand");
        ToHud("UpdateEnemyCount");
        ToHud("UpdateMoneyCount");
        TutorialManager.instance?.EnableTutorialOnce(0);
        ToHud("UpdateWorld", true);
        SoundManager.instance?.PlayMusic("musicGame", true, 1f);
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void LoadWorld()
    {
        foreach (var w in worlds) w.SetActive(false);
        if (worlds.Length == 0) return;
        int w0 = Roster.LevelEnemy / Roster.countStages % worlds.Length;
        worlds[w0].SetActive(true);
        currentLand = worlds[w0].GetComponent<WorldAmbient>()?.nameLocation ?? "";
    }

    public void CheckHeroes()
    {
        foreach (var h in heroes) h.SetActive(false);
        foreach (var h in heroes)
        {
            var hero = h.GetComponent<Hero>();
            if (hero != null && hero.id.Length > 0 && Roster.GetHired(hero.id)) h.SetActive(true);
        }
    }

    public void AddHero(string id)
    {
        foreach (var h in heroes)
            if (h.GetComponent<Hero>()?.id == id) h.SetActive(true);
        CheckCamera();
    }

    public int GetCountHero()
    {
        int n = 0;
        foreach (var h in heroes)
            if (h.activeSelf) n++;
        return n;
    }

    /// <summary>Hero factor: effects and figures grow with the party.</summary>
    public float HeroFactor(float perHero = 0.0325f) => 1f + perHero * GetCountHero();

    public void CheckCamera()
    {
        var cam = engine.MainCamera;
        if (cam == null) return;
        int n = GetCountHero();
        cam.fieldOfView = n <= 22 ? 2 * n + 45 : 90;
    }

    public void CreateEnemy(bool start)
    {
        var roster = Roster;
        if (!start)
        {
            if (!isLose)
            {
                roster.CountEnemy += 1;
                ToHud("UpdateEnemyCount");
            }
            roster.CountEnemiesToLevel += 1;
        }

        Template template;
        float k;
        int n = GetCountHero();
        if (roster.CountEnemy < totalEnemyInWave || isLose)
        {
            isMagicBossUsed = false;
            isBoss = false;
            template = roster.GetEnemy(roster.LevelEnemy / roster.countStages);
            k = 1f + 0.0325f * n;
        }
        else
        {
            SoundManager.instance?.PlayMusic("musicBoss1", true, 1f);
            isBoss = true;
            bossTime = time = (float)(20f * Economy.Boosts.BossTime);
            template = roster.bosses[roster.LevelEnemy % 20];
            k = 2f + 0.0325f * n;
        }

        var enemy = Instantiate(template, transform);
        enemy.transform.position = Vector3.Zero;
        enemy.transform.localScale *= k;
        currentEnemy = enemy;
        enemiesCreated++;

        if (isBoss)
        {
            roster.IsBossWasOnScene = true;
            bossTick.Start(this);
        }

        var e = enemy.GetComponent<Enemy>();
        if (e != null) e.isReady = true;

        if (engine.Prefs.GetInt("debugMode") == 0 && roster.LevelEnemy > 5 && roster.CountEnemy == 2)
            engine.services.StoreReview.Request();

        if (roster.CountEnemy == 1 && roster.LevelEnemy > 0 && roster.LevelEnemy % roster.countStages != 0)
            GameMenu.instance?.ShowRankMenu();
    }

    public void DestroyEnemy()
    {
        DestroyImmediate(currentEnemy);
        currentEnemy = null;
        if (!gloablTimerIsActive) StartGlobalTick();
        var roster = Roster;
        if (roster.LevelEnemy % roster.countStages == 0 && roster.CountEnemy == 0)
        {
            GameMenu.instance?.ShowWinMenu();
            InvokeUnheld(newWorld, 2f);
        }
        else
        {
            CreateEnemy(false);
        }
    }

    public void NewWorld()
    {
        LoadWorld();
        // The title follows the world shown, whether or not the new-world dialog is still open.
        ToHud("UpdateWorld", true);
        CreateEnemy(false);
    }

    public void FightBoss()
    {
        Roster.CountEnemy = totalEnemyInWave - 1;
        isLose = false;
        DestroyEnemy();
    }

    public void FightEnemy()
    {
        isBoss = false;
        isLose = true;
        DestroyEnemy();
    }

    /// <summary>A boss stands alive on the field and its countdown still runs: the fight can be left.</summary>
    public bool IsBossFightLive
    {
        get
        {
            var e = CurrentEnemyComponent;
            return isBoss && e != null && !e.isDead && bossTick is { running: true };
        }
    }

    public Enemy? CurrentEnemyComponent => currentEnemy.Alive() ? currentEnemy!.GetComponent<Enemy>() : null;

    public double GetEnemyMoney(bool b)
    {
        double money = b ? 35 : 22;
        int level = Roster.LevelEnemy;
        for (int i = 1; i < level; i++) money *= Q;
        return money * Economy.Boosts.Coins;
    }

    public void Click() => Click(null);

    /// <summary>A tap on the enemy; its flash shows where it struck (a canvas point), or about the enemy's head for a key.</summary>
    public void Click(Vector2? canvasPoint)
    {
        var e = CurrentEnemyComponent;
        if (e == null || !e.isReady || e.isDead) return;
        e.Cick(0);
        commander?.Cick();

        if (fx_hit == null) return;
        float b = 1.5f + 0.0325f * GetCountHero();
        var at = e.coinsPos != null ? e.coinsPos.transform.position : e.transform.position;
        var fx = Instantiate(fx_hit, transform);
        var cam = engine.MainCamera;
        if (canvasPoint is { } p && cam != null)
            fx.transform.position = cam.ViewportToPlane(new Vector2(p.X / Content.HudLayout.Width, p.Y / Content.HudLayout.Height), at.Z);
        else
            fx.transform.position = at + new Vector3(engine.Random.Range(-0.5f * b, 0.5f * b), engine.Random.Range(0f, 1.2f * b), 0f);
        fx.transform.localScale *= b;
        var particles = fx.GetComponent<ParticleSystem>();
        if (particles != null) particles.playbackSpeed = gameSpeed;
        Destroy(fx, 2f / gameSpeed);
    }

    public void CPU_Click(double power)
    {
        var e = CurrentEnemyComponent;
        if (e == null || !e.isReady) return;
        e.CPU_Cick(power);
    }

    public void CreatePillar()
    {
        if (fx_pillar == null) return;
        var p = Instantiate(fx_pillar, transform);
        p.transform.position = Vector3.Zero;
        Destroy(p, 3f);
    }

    // Shared by the loops below: the scheduler reads a wait's length when it is yielded.
    private readonly WaitForSeconds tickWait = new(0f);

    /// <summary>Boss countdown: 40 steps of 0.5 units from 20, one every 0.75 / gameSpeed s.</summary>
    private object? Tick(bool start)
    {
        if (!start)
        {
            time -= 0.5f;
            ToHud("ScaleTimeUpdate", time * (1f / bossTime));
        }
        var e = CurrentEnemyComponent;
        if (!isBoss || e == null || e.isDead) return RoutineSlot.End;
        if (time <= 0f)
        {
            GameMenu.instance?.ShowLoseMenu();
            return RoutineSlot.End;
        }
        return tickWait.For(0.75f / gameSpeed);
    }

    /// <summary>Global tick: flying money after every 30 counted steps.</summary>
    // Every kill before the first beat of the field's clock starts a clock of its own, each beating
    // for good (the flying money's pace depends on it): their routines are made with the field.
    private readonly List<RoutineSlot> globalTicks = new(4);
    private int globalTicksStarted;

    private void StartGlobalTick()
    {
        if (globalTicksStarted == globalTicks.Count) globalTicks.Add(new RoutineSlot(GlobalTick));
        globalTicks[globalTicksStarted++].Start(this);
    }

    // A beat every 1.5 s of game speed: the flying money every 30 beats while none is on the field.
    private object? GlobalTick(bool start)
    {
        if (!start)
        {
            gloablTimerIsActive = true;
            if (!isFlyinfMoneyOnScene)
            {
                globalSecond += 1;
                if (globalSecond >= 30)
                {
                    globalSecond = 0;
                    CreateFlyingMoney();
                }
            }
        }
        return tickWait.For(1.5f / gameSpeed);
    }

    public void CreateFlyingMoney()
    {
        if (flyingMoney.Length == 0) return;
        var t = flyingMoney[engine.Random.Range(0, flyingMoney.Length)];
        Instantiate(t, transform);
        isFlyinfMoneyOnScene = true;
    }

    /// <summary>Half the coin's picture (its billboard is 0.7 across), in world units before the party's growth.</summary>
    public const float CoinRadius = 0.35f;

    /// <summary>Moves an object across its own depth until a circle of this radius about it shows whole, inside the screen's edges.</summary>
    public void KeepOnScreen(Transform t, float radius)
    {
        var cam = engine.MainCamera;
        if (cam == null) return;
        var p = t.position;
        var vp = cam.WorldToViewportPoint(p);
        if (float.IsNaN(vp.X)) return;
        float hw = MathF.Abs(cam.WorldToViewportPoint(p + new Vector3(radius, 0, 0)).X - vp.X);
        float hh = MathF.Abs(cam.WorldToViewportPoint(p + new Vector3(0, radius, 0)).Y - vp.Y);
        float mx = FieldArea.Gap / Content.HudLayout.Width, my = FieldArea.Gap / Content.HudLayout.Height;
        var inside = new Vector2(Math.Clamp(vp.X, MathF.Min(0.5f, mx + hw), MathF.Max(0.5f, 1 - mx - hw)),
            Math.Clamp(vp.Y, MathF.Min(0.5f, my + hh), MathF.Max(0.5f, 1 - my - hh)));
        if (inside != vp) t.position = cam.ViewportToPlane(inside, p.Z);
    }

    /// <summary>Spawns one coin that lies on the field until tapped or collected by itself.</summary>
    public void CreateCoin(double sum)
    {
        if (fx_coins == null) return;
        float k = 1f + 0.015f * GetCountHero();
        var coin = Instantiate(fx_coins, transform);
        bool left = engine.Random.Range(0, 100) < 50;
        float x = left ? engine.Random.Range(-3f * k, -1.5f * k) : engine.Random.Range(1.5f * k, 3f * k);
        float y = engine.Random.Range(0f, 4f * k);
        float z = engine.Random.Range(-3f * k, k);
        coin.transform.localPosition += new Vector3(x, y, z);
        coin.transform.localScale *= k;
        KeepOnScreen(coin.transform, CoinRadius * k);
        var c = coin.GetComponent<Coins>();
        if (c != null && sum > 0) c.overMoney = sum / 10;
        Destroy(coin, 7f);
    }

    // ---------------------------------------------------------------- spells

    /// <summary>The boss blow: casts at once, strikes 0.5 s later whatever enemy is then on the field.</summary>
    public void UseBossMagic()
    {
        var roster = Roster;
        // No charge, no blow: a count below 0 would be a damaged save.
        if (roster.MagicBomb <= 0) return;
        commander?.Magic();
        SoundManager.PlaySfx("explosion", 1f, "sound", false, 1);
        roster.MagicBomb -= 1;
        isMagicBossUsed = true;
        Statistics.SpellCast();
        InvokeUnheld(useBossMagic, 0.5f);
    }

    /// <summary>The blow itself: shake, the lightning, and a tap hit of the party's power.</summary>
    public void I_UseBossMagic()
    {
        shaker?.ShakeCamera(0.3f, 0.005f);
        if (fx_magic != null)
        {
            var fx = Instantiate(fx_magic, transform);
            Destroy(fx, 5f);
        }
        CurrentEnemyComponent?.Cick(BossMagicDamage());
    }

    /// <summary>The blow before the attack spell's multiplier, which the enemy applies.</summary>
    public double BossMagicDamage()
    {
        var roster = Roster;
        double power = roster.GetTotalPower() * Economy.Boosts.HeroDamage + roster.GetPower("click") * Economy.Boosts.Tap;
        return power * (roster.LevelEnemy <= 2 ? 100 : 20);
    }

    public void UseCoinsMagic()
    {
        Statistics.SpellCast();
        StartCoinsMagicTimer();
        CreateCoinsMagic();
    }

    /// <summary>The coin spell's countdown alone, without its effects or multiplier.</summary>
    public void StartCoinsMagicTimer()
    {
        s_timeCoinsMagic = 1f;
        t_timeCoinsMagic = timeCoinsMagic = (float)(SpellLength * Economy.Boosts.Spells);
        timer_coinsMagic = true;
        coinsTick.Start(this);
    }

    public void CreateCoinsMagic()
    {
        commander?.Magic();
        InvokeUnheld(createCoinsMagic, 0.5f);
    }

    /// <summary>Double coin value, and the aura on every hero figure, hired or not yet.</summary>
    public void I_CreateCoinsMagic()
    {
        // The countdown may have run out within the half second (a very high game speed).
        if (!timer_coinsMagic) return;
        magicCoinsCoef = 2f;
        // A recast keeps the auras already there.
        if (coinsMagic.Count > 0 || fx_coinsMaigic == null) return;
        foreach (var h in heroes)
            coinsMagic.Add(Instantiate(fx_coinsMaigic, h.transform));
    }

    public void DestroyCoinsMagic()
    {
        magicCoinsCoef = 1f;
        foreach (var g in coinsMagic) Destroy(g);
        coinsMagic.Clear();
    }

    public float GetScaleCoinsMagic() => s_timeCoinsMagic;

    public void UseAttackMagic()
    {
        Statistics.SpellCast();
        StartAttackMagicTimer();
        CreateAttackMagic();
    }

    /// <summary>The attack spell's countdown alone, without its effect or multiplier.</summary>
    public void StartAttackMagicTimer()
    {
        s_timeAttackMagic = 1f;
        t_timeAttackMagic = timeAttackMagic = (float)(SpellLength * Economy.Boosts.Spells);
        timer_attackMagic = true;
        attackTick.Start(this);
    }

    public void CreateAttackMagic()
    {
        commander?.Magic();
        InvokeUnheld(createAttackMagic, 0.5f);
    }

    /// <summary>Double damage, and the aura round the enemy, grown with the party.</summary>
    public void I_CreateAttackMagic()
    {
        if (!timer_attackMagic) return;
        magicAttackCoef = 2f;
        if (attackMagic.Count > 0 || fx_attackMaigic == null) return;
        var fx = Instantiate(fx_attackMaigic, transform);
        if (currentEnemy.Alive()) fx.transform.position = currentEnemy!.transform.position;
        float s = fx.transform.localScale.X * HeroFactor();
        fx.transform.localScale = new Vector3(s, s, s);
        attackMagic.Add(fx);
    }

    public void DestroyAttackMagic()
    {
        magicAttackCoef = 1f;
        foreach (var g in attackMagic) Destroy(g);
        attackMagic.Clear();
    }

    public float GetScaleAttackMagic() => s_timeAttackMagic;

    private object? TickCoinsMagic(bool start)
    {
        if (!start)
        {
            t_timeCoinsMagic -= 0.5f;
            s_timeCoinsMagic = t_timeCoinsMagic * (1f / timeCoinsMagic);
        }
        if (t_timeCoinsMagic > 0f) return tickWait.For(0.75f / gameSpeed);
        DestroyCoinsMagic();
        timer_coinsMagic = false;
        return RoutineSlot.End;
    }

    private object? TickAttackMagic(bool start)
    {
        if (!start)
        {
            t_timeAttackMagic -= 0.5f;
            s_timeAttackMagic = t_timeAttackMagic * (1f / timeAttackMagic);
        }
        if (t_timeAttackMagic > 0f) return tickWait.For(0.75f / gameSpeed);
        DestroyAttackMagic();
        timer_attackMagic = false;
        return RoutineSlot.End;
    }

    // A recharge that ran out while the game was closed ends in the timer manager's start, before
    // the roster's: the handlers then reach the roster's object, which is already in the scene.
    private Heroes HandlerRoster => Heroes.instance ?? engine.FindComponent<Heroes>() ?? throw new InvalidOperationException("No roster in the scene");

    /// <summary>End handler of the "thunderstorm" timer: the boss blow's charges are full again.</summary>
    public void ResetMagicBombCount() => HandlerRoster.MagicBomb = FullMagicBomb;

    /// <summary>End handler of the "coins" timer.</summary>
    public void ResetCoins() => HandlerRoster.CoinsBomb = 1;

    /// <summary>End handler of the "attack" timer.</summary>
    public void ResetAttack() => HandlerRoster.AttackBomb = 1;

    public void KillHero() { }

    public void RespawnHero(string name) { }
}
