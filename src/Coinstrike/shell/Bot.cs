using Coinstrike.Battle;
using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Screens;

namespace Coinstrike.Shell;

/// <summary>
/// A steady player: taps the enemy at a steady rate, taps the coins and the flying money, buys the
/// cheapest affordable row once a second, fights the boss again a while after a loss, takes
/// every level-up and collects what the dialogs offer. It acts between frames, through the same
/// input and handlers a player reaches.
/// The long game, when asked for (tools/balance does; the command line's bot keeps to one run): it spends the rebirth currency on the cheapest next relic level (none of time
/// away: it never leaves), and rebirths once the climb stalls (<see cref="StallSeconds"/> at one
/// enemy level past the minimum) if that would add at least <see cref="StalledShare"/> of the
/// currency it ever earned.
/// </summary>
public sealed class Bot
{
    /// <summary>How long the bot keeps gathering money after a lost boss fight before fighting again.</summary>
    public const double RetryAfter = 30;

    /// <summary>Time at one enemy level after which the bot counts the climb as stalled.</summary>
    public const double StallSeconds = 180;

    /// <summary>Share of the currency ever earned that a rebirth after a stall must add.</summary>
    public const double StalledShare = 0.5;

    private readonly GameSession session;
    private readonly double tapsPerSecond;
    // Room for a busy battle's loot, so a loud moment grows no list.
    private readonly List<Coins> coins = new(64);
    private readonly List<FlyingMoney> flying = new(64);
    private readonly List<Upgrader> rows = new();
    private double lastShop = double.NegativeInfinity, lostAt = double.NaN, lastCoinSweep;
    private double shopEvery = 1, sweepEvery = 0.25, retryAfter = RetryAfter;
    private long taps;
    private readonly bool longGame;
    // Set, the bot is a different steady player for each seed: its shopping, loot and retry
    // rhythms vary around the usual ones, so seeded runs spread as players do.
    private readonly IRandom? jitter;

    /// <param name="jitter">varies the bot's rhythms by up to a quarter; null keeps them fixed</param>
    /// <param name="longGame">also rebirths and buys relics</param>
    public Bot(GameSession session, double tapsPerSecond, IRandom? jitter = null, bool longGame = false)
    {
        this.longGame = longGame;
        this.session = session;
        this.tapsPerSecond = tapsPerSecond;
        this.jitter = jitter;
        Vary();
    }

    private void Vary()
    {
        if (jitter == null) return;
        shopEvery = jitter.Range(0.75f, 1.25f);
        sweepEvery = jitter.Range(0.2f, 0.35f);
        retryAfter = RetryAfter * jitter.Range(0.75f, 1.25f);
    }

    public long Taps => taps;

    /// <summary>Acts for the frame that ends at <paramref name="now"/> seconds of play.</summary>
    public void BeforeFrame(double now)
    {
        var engine = session.Engine;
        var world = Universe.instance;
        var roster = Heroes.instance;
        if (world == null || roster == null) return;

        CloseHintsThatStopTheClock(engine);
        CollectRewards(engine);
        // A steady player closes an ad as soon as it lets them; the taps meanwhile hit the ad, not the game.
        if (engine.services.Ads is HouseAdService { current.closable: true } ads) ads.Close();

        long due = (long)Math.Floor(now * tapsPerSecond + 1e-9);
        for (; taps < due; taps++) engine.Input.Press(Content.GameScene.TapArea);

        if (now - lastCoinSweep >= sweepEvery)
        {
            lastCoinSweep = now;
            TapLoot(engine);
            CastOfferedSpells(engine);
        }

        if (now - lastShop >= shopEvery)
        {
            lastShop = now;
            Vary();
            Shop(roster);
            TendMagicPanel(engine, roster);
            // Found once; again after the scene was built afresh.
            if (levelUp == null || !levelUp.gameObject.Alive()) levelUp = engine.FindComponent<NextLevelUpgrader>();
            if (levelUp != null && levelUp.ready) levelUp.BT_Click();
            if (longGame) TendLongGame(now, roster);
        }

        if (world.isLose && !world.isBoss)
        {
            if (double.IsNaN(lostAt)) lostAt = now;
            if (now - lostAt >= retryAfter)
            {
                lostAt = double.NaN;
                engine.Input.Press("ButtonFight");
            }
        }
        else
        {
            lostAt = double.NaN;
        }
    }

    /// <summary>
    /// A hint that stops the game clock waits for its close button, which taps never press; the
    /// player reads it and closes it. Pressed through the input queue, in the window as headless.
    /// </summary>
    public static void CloseHintsThatStopTheClock(Engine engine)
    {
        var tutorials = TutorialManager.instance;
        if (tutorials == null) return;
        foreach (var hint in tutorials.tutorials)
        {
            if (hint == null || !hint.activeInHierarchy || hint.GetComponent<Tutorial1>() == null) continue;
            var close = hint.GetComponentInChildren<Button>();
            if (close != null) engine.Input.Press(close.gameObject.name);
        }
    }

    /// <summary>Takes the reward of an open dialog through its button: the return dialog's plain sum, the new-level reward by its ad (its only way).</summary>
    public static void CollectRewards(Engine engine)
    {
        var hud = GameMenu.instance;
        if (hud == null) return;
        if (hud.newLevelMenu?.GetComponent<NewLevelMenu>()?.IsOpen == true) engine.Input.Press("NewLevelDouble");
        if (hud.returnMenu != null && hud.returnMenu.activeSelf) engine.Input.Press("ReturnCollect");
    }

    private NextLevelUpgrader? levelUp;

    /// <summary>Every spell button the battle screen offers right now is pressed, as a player would.</summary>
    private void CastOfferedSpells(Engine engine)
    {
        for (int id = 0; id < Content.MagicPanelLayout.Spells; id++)
        {
            // Each button is looked up once, and again only once it is gone or renamed.
            ref var known = ref spellButtons[id];
            string name = SpellButtonNames[id];
            if (known.g == null || !known.g.Alive() || known.g.name != name)
            {
                var found = engine.Find(name);
                known = (found, found?.GetComponent<Button>());
            }
            var (g, button) = known;
            if (g != null && g.activeInHierarchy && button != null && button.interactable) engine.Input.Press(g.name);
        }
    }

    private readonly (GameObject? g, Button? button)[] spellButtons = new (GameObject?, Button?)[Content.MagicPanelLayout.Spells];

    private static readonly string[] SpellButtonNames =
        Enumerable.Range(0, Content.MagicPanelLayout.Spells).Select(Content.MagicPanelLayout.ButtonName).ToArray();

    /// <summary>
    /// Opens the magic panel once it can be opened (which also lets the boss blow onto the battle
    /// screen) and whenever the blow's charges are spent with no recharge running, to start one;
    /// it closes the panel again the next second.
    /// </summary>
    private static readonly string ReloadName = Content.MagicPanelLayout.RowName(0) + "Action";

    private void TendMagicPanel(Engine engine, Heroes roster)
    {
        var hud = GameMenu.instance;
        if (hud?.magic == null || hud.BT_magicButton == null) return;
        if (hud.magic.activeSelf)
        {
            if (!panelOpenedByBot) return;
            panelOpenedByBot = false;
            var reload = engine.Find(ReloadName);
            if (reload != null && reload.activeInHierarchy && roster.MagicBomb <= 0 && TimerManager.instance?.GetTimer("thunderstorm") == false)
                engine.Input.Press(reload.name);
            engine.Input.Press("ButtonMagic");
            return;
        }
        if (!hud.BT_magicButton.interactable || roster.LevelEnemy < roster.GetMagicStartFromLevel(0)) return;
        bool unseen = engine.Prefs.GetInt("ThunderstormActivated") == 0;
        bool spent = roster.MagicBomb <= 0 && TimerManager.instance?.GetTimer("thunderstorm") == false;
        if (!unseen && !spent) return;
        panelOpenedByBot = true;
        engine.Input.Press("ButtonMagic");
    }

    private bool panelOpenedByBot;

    private int levelSeen = -1;
    private double levelSeenAt;

    private void TendLongGame(double now, Heroes roster)
    {
        if (roster.LevelEnemy != levelSeen) { levelSeen = roster.LevelEnemy; levelSeenAt = now; }
        var relics = Relics.instance;
        var rebirth = Rebirth.instance;
        if (relics == null || rebirth == null) return;
        BuyRelics(relics);
        if (!rebirth.Allowed || rebirth.pending) return;
        double reward = rebirth.Reward, earned = relics.Earned;
        bool stalled = now - levelSeenAt >= StallSeconds;
        if (stalled && reward >= StalledShare * earned)
        {
            rebirth.Begin();
            levelSeen = -1;
        }
    }

    /// <summary>The cheapest next relic level, again and again while the currency lasts.</summary>
    private static void BuyRelics(Relics relics)
    {
        for (int n = 0; n < 1000; n++)
        {
            RelicRule? pick = null;
            double cheapest = double.MaxValue;
            foreach (var r in relics.rules.Relics)
            {
                if (r.Effect == RelicEffect.Offline || relics.Level(r) >= r.MaxLevel) continue;
                double price = r.PriceOf(relics.Level(r));
                if (price < cheapest) { cheapest = price; pick = r; }
            }
            if (pick == null || !relics.Buy(pick)) return;
        }
    }

    private void TapLoot(Engine engine)
    {
        var roots = engine.Roots;
        for (int r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            if (root.GetComponent<UiRect>() != null) continue;
            coins.Clear();
            flying.Clear();
            root.GetComponentsInChildren(coins, flying);
            foreach (var c in coins)
                if (!c.collected) engine.Input.TapObject(c.gameObject);
            foreach (var f in flying) engine.Input.TapObject(f.gameObject);
        }
    }

    /// <summary>The cheapest next level of any row the player level allows, if the money is there.</summary>
    private void Shop(Heroes roster)
    {
        // Found once; again after the scene was built afresh (the debug menu's wipe).
        if (rows.Count == 0 || !rows[0].gameObject.Alive())
        {
            rows.Clear();
            foreach (var root in session.Engine.Roots) root.GetComponentsInChildren(rows, includeInactive: true);
        }
        int playerLevel = roster.AdsLevel + 1;
        Upgrader? best = null;
        double bestPrice = double.MaxValue;
        foreach (var row in rows)
        {
            if (playerLevel < roster.GetLevelAvailable(row.id)) continue;
            double price = row.GetPrice(0);
            if (price < bestPrice) { best = row; bestPrice = price; }
        }
        if (best == null || roster.Money < bestPrice) return;
        // A bot of its own rhythm now and then takes another row it can pay that costs at most twice as much.
        if (jitter != null && jitter.Range(0f, 1f) < 0.3f)
        {
            choice.Clear();
            foreach (var row in rows)
            {
                if (playerLevel < roster.GetLevelAvailable(row.id)) continue;
                double price = row.GetPrice(0);
                if (price <= roster.Money && price <= 2 * bestPrice) choice.Add(row);
            }
            best = choice[jitter.Range(0, choice.Count)];
            bestPrice = best.GetPrice(0);
        }
        best.BT_Upgrade(bestPrice, 1);
    }

    private readonly List<Upgrader> choice = new();

    /// <summary>Heroes hired so far.</summary>
    public static int HeroesHired(Heroes roster)
    {
        int n = 0;
        foreach (var h in roster.heroes)
            if (h.id != "click" && roster.GetHired(h.id)) n++;
        return n;
    }
}
