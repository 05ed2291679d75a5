using System.Numerics;
using Coinstrike.Battle;
using Coinstrike.Effects;
using Coinstrike.Platform;

namespace Coinstrike.Content;

/// <summary>The prefabs of the battlefield: enemies, bosses, figures, coins and effects.</summary>
public static class Templates
{
    /// <summary>Pictures the prefabs below use.</summary>
    public static readonly string[] PictureIds =
    {
        "heroes/commander", "effects/collision", "effects/dashing-away", "effects/sparkles", "effects/star",
        "effects/high-voltage", "money/coin", "ui/crown",
        "money/money-bag", "money/money-with-wings", "effects/glowing-star", "effects/fire", "effects/anger-symbol", "ui/clapper-board",
    };

    /// <summary>
    /// What the battle spawns, built and recorded over the first frames (<see cref="Engine.PrepareLater"/>)
    /// rather than the first time each comes up in play: a new enemy kind, a boss, the coin spell's
    /// aura on every figure at once, the enemies' names, the store keys. The effects come first, as the first taps need them.
    /// </summary>
    public static void PrepareBattle(Engine engine, GameContent content, Economy.Heroes roster, Universe world)
    {
        engine.PrepareLater(TapHit, 16);
        engine.PrepareLater(DamageNumber, 8);
        engine.PrepareLater(HitSpark, 64);
        engine.PrepareLater(Coin, 16);
        engine.PrepareLater(CoinTrail, 12);
        engine.PrepareLater(CoinSplash, 12);
        engine.PrepareLater(CoinBurst, 4);
        engine.PrepareLater(DeathPuff, 2);
        engine.PrepareLater(Pillar, 2);
        engine.PrepareLater(BossBlow);
        engine.PrepareLater(AttackAura);
        engine.PrepareLater(CoinsAura, world.heroes.Length);
        foreach (var t in FlyingMoney) engine.PrepareLater(t);
        foreach (var land in roster.lands)
            foreach (var t in land.enemies) engine.PrepareLater(t);
        foreach (var t in roster.bosses) engine.PrepareLater(t);
        var names = content.Lands.SelectMany(l => l.Enemies).Concat(content.Bosses).Select(e => e.Name).Distinct().ToArray();
        engine.PrepareLater(Localisation.NameGrammar.Preparer(content.PrefixName, names));
        engine.PrepareLater(Localisation.NameGrammar.Preparer(content.PrefixLand, content.Lands.Select(l => l.Name).ToArray()));
        engine.PrepareLater(Economy.TimerManager.PrepareRemainingTexts());
        // The store keys play makes up as it goes (a rank, a hero first affordable, a sound's name),
        // and the tables of the kinds first touched by a hero's strike or the spell panel.
        engine.PrepareLater(() =>
        {
            // A component's static tables (its waits, its keys) are made when it first runs, which can
            // be far into play (the first new-rank dialog's countdown): every component's are made now.
            foreach (var type in ComponentTypes.Value)
                System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            // The shared table of number texts (about 200 KB), which the first number a label shows would make.
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(TextCache).TypeHandle);
            roster.PrepareKeys();
            Screens.GameMenu.PrepareKeys(roster.LevelEnemy);
            Screens.TutorialManager.instance?.PrepareKeys();
            GameManager.PrepareKeys();
            Battle.Enemy.PrepareKeys();
            Audio.SoundManager.PrepareKeys();
            return false;
        });
    }

    // Pooled: an enemy is made at every kill. Heroes that keep the one they swung at compare its life too.
    public static Template Enemy(EnemyRow row, bool boss) => new(row.Name, engine =>
    {
        var root = new GameObject(engine, (boss ? "Boss " : "Enemy ") + row.Name);
        var body = new GameObject(engine, "Body");
        body.transform.SetParent(root.transform);
        body.AddComponent<Animator>();
        body.AddComponent(new Billboard
        {
            sprite = new Sprite(row.Sprite),
            size = boss ? 1.9f : 3.1f,
            tint = Color.TryParseHex(row.Tint, out var tint) ? tint : Color.white,
            // A crown on its head says boss before any plate does; worn by the body, it moves with it.
            hat = boss ? new Sprite("ui/crown") : null,
            hatSize = 0.22f,
        });
        var anchor = new GameObject(engine, "CoinsPos");
        anchor.transform.SetParent(root.transform);
        anchor.transform.localPosition = new Vector3(0, 1.2f, -0.5f);
        anchor.AddComponent<CoinPosition>();
        root.AddComponent(new Battle.Enemy { enemy_name = row.Name, fx_end = DeathPuff });
        return root;
    }, pooled: true);

    public static GameObject HeroFigure(Engine engine, HeroRow row, int slot)
    {
        var figure = new GameObject(engine, "Hero " + row.Id);
        figure.SetActive(false);
        // Heroes flank the enemy in rows, alternating sides, the first ones nearest the camera.
        int rank = slot / 2;
        float side = slot % 2 == 0 ? -1 : 1;
        // Later rows stand further out: the camera widens as the party grows.
        float x = side * (1.6f + (rank % 5) * 0.5f + (rank / 5) * 1.3f);
        float z = -1.6f + (rank % 5) * 0.7f + (rank / 5) * 1.1f;
        figure.transform.localPosition = new Vector3(x, 0, z);
        var body = new GameObject(engine, "Body");
        body.transform.SetParent(figure.transform);
        body.AddComponent<Animator>();
        body.AddComponent(new Billboard { sprite = new Sprite(row.Pic), size = 1.05f });
        figure.AddComponent(new Hero { id = row.Id, fx_hit = HitSpark });
        return figure;
    }

    public static GameObject CommanderFigure(Engine engine)
    {
        var figure = new GameObject(engine, "Commander");
        figure.transform.localPosition = new Vector3(-0.9f, 0, -4.6f);
        var body = new GameObject(engine, "Body");
        body.transform.SetParent(figure.transform);
        body.AddComponent<Animator>();
        body.AddComponent(new Billboard { sprite = new Sprite("heroes/commander"), size = 1.25f });
        figure.AddComponent<Commander>();
        return figure;
    }

    public static void Props(Engine engine, Transform world, IReadOnlyList<string> props)
    {
        for (int i = 0; i < props.Count; i++)
        {
            var p = new GameObject(engine, "Prop " + i);
            p.transform.SetParent(world);
            float side = i % 2 == 0 ? -1 : 1;
            p.transform.localPosition = new Vector3(side * (2.6f + (i % 3) * 1.3f), 0, 4f + i * 2.2f);
            p.AddComponent(new Billboard { sprite = new Sprite(props[i]), size = 2.2f + (i % 3) * 0.7f });
        }
    }

    private static GameObject Effect(Engine engine, string name, string sprite, float size, int order = 10)
    {
        var g = new GameObject(engine, name);
        g.AddComponent(new Billboard { sprite = new Sprite(sprite), size = size, order = order });
        g.AddComponent<ParticleSystem>();
        return g;
    }

    public static readonly Template HitSpark = new("fx_hit", e => Effect(e, "fx_hit", "effects/collision", 0.9f), pooled: true);
    public static readonly Template DeathPuff = new("fx_end", e => Effect(e, "fx_end", "effects/dashing-away", 2.2f), pooled: true);
    public static readonly Template CoinBurst = new("fx_splash_coins", e => Effect(e, "fx_splash_coins", "effects/sparkles", 2f), pooled: true);
    public static readonly Template CoinSplash = new("fx_splash", e => Effect(e, "fx_splash", "effects/star", 0.8f), pooled: true);
    public static readonly Template Pillar = new("fx_pillar", e => Effect(e, "fx_pillar", "effects/high-voltage", 4f), pooled: true);

    /// <summary>The boss blow: a bolt over the enemy in a burst of light.</summary>
    public static readonly Template BossBlow = new("fx_magic", e =>
    {
        var g = new GameObject(e, "fx_magic");
        g.transform.localPosition = new Vector3(0, 2.4f, -0.8f);
        Part(e, g, "fx_magic_flash", "effects/glowing-star", 7f, 29, Vector3.Zero, Color.FromHex("#E1F5FE"));
        Part(e, g, "fx_magic_bolt", "effects/high-voltage", 4.6f, 30, new Vector3(0, 0.4f, -0.1f), Color.white);
        return g;
    }, pooled: true);

    /// <summary>The coin spell on a hero figure: a golden halo behind it, sparkles before it.</summary>
    public static readonly Template CoinsAura = new("fx_coinsMaigic", e =>
    {
        var g = new GameObject(e, "fx_coinsMaigic");
        // Well behind the figure: the camera looks down, so a raised halo would sort in front of it.
        Part(e, g, "fx_coinsMaigic_glow", "effects/glowing-star", 1.6f, 10, new Vector3(0, 0.6f, 0.9f), Color.FromHex("#FFE082").WithAlpha(0.6f));
        Part(e, g, "fx_coinsMaigic_sparkles", "effects/sparkles", 0.5f, 11, new Vector3(0.35f, 1.05f, -0.3f), Color.white);
        return g;
    }, pooled: true);

    private static readonly Lazy<Type[]> ComponentTypes = new(() => typeof(Templates).Assembly.GetTypes()
        .Where(t => typeof(Component).IsAssignableFrom(t) && !t.ContainsGenericParameters).ToArray());

    /// <summary>The attack spell round the enemy: flames behind it in a red glow.</summary>
    public static readonly Template AttackAura = new("fx_attackMaigic", e =>
    {
        var g = new GameObject(e, "fx_attackMaigic");
        Part(e, g, "fx_attackMaigic_ring", "effects/glowing-star", 4.4f, 10, new Vector3(0, 1.9f, 1.2f), Color.FromHex("#FF5252").WithAlpha(0.45f));
        Part(e, g, "fx_attackMaigic_fire", "effects/fire", 3f, 10, new Vector3(0, 1.5f, 0.9f), Color.white.WithAlpha(0.9f));
        Part(e, g, "fx_attackMaigic_anger", "effects/anger-symbol", 0.8f, 12, new Vector3(1.1f, 3.1f, -0.6f), Color.white);
        return g;
    }, pooled: true);

    private static void Part(Engine engine, GameObject parent, string name, string sprite, float size, int order, Vector3 at, Color tint)
    {
        var p = new GameObject(engine, name);
        p.transform.SetParent(parent.transform);
        p.transform.localPosition = at;
        p.AddComponent(new Billboard { sprite = new Sprite(sprite), size = size, order = order, tint = tint });
    }

    public static readonly Template CoinTrail = new("trail", e =>
    {
        var g = Effect(e, "trail", "money/coin", 0.55f, order: 20);
        g.GetComponent<Billboard>()!.screenSizeAt = 9f;
        var label = new GameObject(e, "Amount");
        label.transform.SetParent(g.transform);
        var text = label.AddComponent(new Label { fontSize = 46, color = Color.FromHex("#FFD54F") }.Reserve(32));
        g.AddComponent(new FlyToMenu { money = text });
        g.AddComponent<Tween>();
        return g;
    }, pooled: true);

    public static readonly Template Coin = new("fx_coins", e =>
    {
        var g = new GameObject(e, "Coin");
        g.transform.localPosition = new Vector3(0, 0.3f, -1f);
        g.AddComponent(new Billboard { sprite = new Sprite("money/coin"), size = 0.7f, order = 5, spin = true });
        g.AddComponent(new TapTarget { radius = 0.7f });
        g.AddComponent(new Coins { trail = CoinTrail, fx_splash = CoinSplash });
        return g;
    }, pooled: true);

    public const float DamageFontSize = 92;
    public static readonly Color DamageFill = Color.FromHex("#FFE45C"), DamageRing = Color.FromHex("#2A1236");

    /// <summary>The tap's damage, floating up from the enemy.</summary>
    public static readonly Template DamageNumber = new("demage", e =>
    {
        var g = new GameObject(e, "demage");
        g.transform.localPosition = new Vector3(0, 0.2f, -0.5f);
        var value = new GameObject(e, "Value");
        value.transform.SetParent(g.transform);
        // Large, light gold in a dark ring: it reads on every land's sky and ground.
        var text = value.AddComponent(new Label { fontSize = DamageFontSize, color = DamageFill, outlineWidth = 7, outlineColor = DamageRing }.Reserve(32));
        g.AddComponent(new FlyDemage { demage = text });
        g.AddComponent<Tween>();
        return g;
    }, pooled: true);

    /// <summary>The spark of a tap, with its damage number (hero strikes use the plain spark).</summary>
    public static readonly Template TapHit = new("fx_hit", e =>
    {
        var g = Effect(e, "fx_hit", "effects/collision", 0.9f);
        g.AddComponent(new FXDamage { demage = DamageNumber });
        return g;
    }, pooled: true);

    /// <summary>The bonus money crossing the field, one path per picture.</summary>
    public static readonly Template[] FlyingMoney =
    {
        FlyingMoneyPath("flyingMoney_bag", "money/money-bag",
            new(-4.2f, 5.2f, -2f), new(-1.5f, 4.4f, -2f), new(1.5f, 5.4f, -2f), new(4.2f, 4.6f, -2f)),
        FlyingMoneyPath("flyingMoney_wings", "money/money-with-wings",
            new(4.2f, 3.6f, -2.5f), new(1.2f, 5.6f, -2.5f), new(-1.2f, 4.2f, -2.5f), new(-4.2f, 6f, -2.5f)),
    };

    /// <summary>The object named "FlyingMoney" starts at the first point and travels through the rest.</summary>
    private static Template FlyingMoneyPath(string name, string picture, params Vector3[] points) => new(name, e =>
    {
        var root = new GameObject(e, name);
        var money = new GameObject(e, "FlyingMoney");
        money.transform.SetParent(root.transform);
        money.transform.localPosition = points[0];
        money.AddComponent(new Billboard { sprite = new Sprite(picture), size = 1.1f, order = 15 });
        money.AddComponent(new TapTarget { radius = 0.9f });
        money.AddComponent<FlyingMoney>();
        // Made here rather than by its first move, so the pooled tree keeps its shape.
        money.AddComponent<Tween>();
        var path = new List<GameObject>();
        for (int i = 1; i < points.Length; i++)
        {
            var p = new GameObject(e, "Waypoint " + i);
            p.transform.SetParent(root.transform);
            p.transform.localPosition = points[i];
            path.Add(p);
        }
        root.AddComponent(new LinearMovement { speed = 3f, go = path, goal = money });
        return root;
    }, pooled: true);
}
