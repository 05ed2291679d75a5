/*
 * Assembles the whole game scene in code from the loaded tables. Build runs BuildTree inside
 * engine.Build, then prepares the battle templates with the roster and world that came out of it,
 * and finally tells the player about a save that was set aside. BuildTree works in a fixed order:
 * camera, managers, roster, HUD with its dialogs, and the world last, since the later steps use
 * what the earlier ones made. Many parts are looked up by object name, so renaming an object means
 * changing the strings here as well. Lists from GameContent keep their order, because the arrays
 * built from them are matched by position.
 */
using System.Numerics;
using Coinstrike.Audio;
using Coinstrike.Battle;
using Coinstrike.Economy;
using Coinstrike.Effects;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Screens;

namespace Coinstrike.Content;

/// <summary>What the game scene is made of, handed back for hosts and tests.</summary>
public sealed record GameSceneRefs(Heroes Roster, Universe World, GameMenu Hud, TutorialManager Tutorials, SoundManager Sound, GameManager Manager);

/// <summary>What the build asks of the scene: its version and rights text, and whether the debug menu opens.</summary>
public sealed record SceneOptions(Shell.BuildSettings Build, bool Debug, Promo.PromoSettings? Promo = null, Promo.LinkSettings? Links = null);

/// <summary>
/// Builds the game scene as an editor would lay it out: managers first (they must be registered
/// before the world controller starts), then the roster, the HUD and the world controller.
/// </summary>
public static class GameScene
{
    public const string TapArea = "TapArea";

    public static GameSceneRefs Build(Engine engine, GameContent content, LanguageTable texts, SceneOptions? options = null)
    {
        // Each optional part has its own fallback: no options means default build settings without
        // the debug menu, no promo means it is off, and missing links are loaded from the assets
        // folder.
        options ??= new SceneOptions(Shell.BuildSettings.Default, false);
        var promo = options.Promo ?? Promo.PromoSettings.Off;
        var links = options.Links ?? Promo.LinkSettings.Load(engine.services.AssetsDir);
        // BuildTree runs as a callback of the engine; PrepareBattle has to wait for its result
        // because it takes the roster and the world from it.
        var refs = engine.Build(() => BuildTree(engine, content, texts, options, promo, links));
        Templates.PrepareBattle(engine, content, refs.Roster, refs.World);
        // The player hears of a save that could not be read: it is kept under this name.
        string? setAside = engine.services.SaveSetAsidePath;
        // A null path means nothing was set aside and no notice is due. Without a backups service
        // the test below compares null with 0, which is false, so the plain text is chosen just as
        // for an empty backup list.
        if (setAside != null)
        {
            // Where there are backups to go back to, it says so.
            string key = engine.services.Backups?.List().Count > 0 ? "save_set_aside_backups" : "save_set_aside";
            // Passes only the file name, not the folder. If the scene has no "Notice" object or
            // component, the call is skipped and the build still succeeds.
            engine.Find("Notice")?.GetComponent<Notice>()?.Show(key, Path.GetFileName(setAside));
        }
        return refs;
    }

    /// <summary>
    /// Runs from start to end within engine.Build. New managers belong before the BuildWorld call,
    /// which has to stay the last building step.
    /// </summary>
    private static GameSceneRefs BuildTree(Engine engine, GameContent content, LanguageTable texts, SceneOptions options, Promo.PromoSettings promo, Promo.LinkSettings links)
    {
        var cameraObject = new GameObject(engine, "Main Camera");
        cameraObject.transform.localPosition = new Vector3(0, 2.9f, -11.5f);
        var camera = cameraObject.AddComponent<Camera>();
        // Some length in hand, so the first boss blow is felt.
        cameraObject.AddComponent(new CameraShake { shakeDuration = 0.5f });
        // F9 takes a picture of the game; it never touches the clock a dialog or hint holds.
        cameraObject.AddComponent<Shell.Screener>();
        camera.target = new Vector3(0, 2.1f, 0);
        // Has to be set before BuildWorld, which fetches the CameraShake for the world controller
        // through engine.MainCamera.
        engine.MainCamera = camera;

        var sound = new GameObject(engine, "SoundManager").AddComponent(SoundContent.Manager(engine));
        var loc = new GameObject(engine, "LocalisationManager").AddComponent(new LocalisationManager { table = texts.Texts, grammarTable = texts.Grammar });
        var manager = new GameObject(engine, "GameManager").AddComponent(new GameManager { version = options.Build.Version });
        new GameObject(engine, "Statistics").AddComponent<Economy.Statistics>();
        // Loaded once and given to all three components, and later to ShowRelicPictures, so
        // relics, achievements and rebirth work from the same rules.
        var longGame = LongGameTable.Load(engine.services.AssetsDir);
        var longGameObject = new GameObject(engine, "LongGame");
        longGameObject.AddComponent(new Relics { rules = longGame });
        longGameObject.AddComponent(new Achievements { rules = longGame });
        longGameObject.AddComponent(new Rebirth { rules = longGame });
        new GameObject(engine, "GameOptions").AddComponent<GameOptions>();
        new GameObject(engine, "LevelData").AddComponent<ReadJson>();
        new GameObject(engine, "TimerManager").AddComponent(new TimerManager { timers = TimerTable.Entries(engine, TimerTable.Load(engine.services.AssetsDir)) });
        new GameObject(engine, "LocalNotificationManager").AddComponent(NotificationTable.Manager(NotificationTable.Load(engine.services.AssetsDir, texts)));

        var roster = BuildRoster(engine, content);
        var hud = HudLayout.Build(engine);
        var tutorials = hud.gameObject.AddComponent(new TutorialManager { tutorials = HudLayout.BuildHints(engine, hud.transform) });
        // The layouts run before the reordering below, which finds their dialogs by name. That
        // loop moves each one to the end in turn, so the list order becomes the sibling order and
        // "Shutter" ends up last; a name that is not found is skipped.
        PromoLayout.Build(engine, hud.transform, hud.winMenu, promo);
        LinksLayout.Build(engine, hud, links);
        LongGameLayout.Build(engine, hud);
        LongGameLayout.ShowRelicPictures(engine, longGame);
        UiScaleLayout.Attach(hud.gameObject);
        // Hints lie over the battle screen but under panels and dialogs, which the player opened on top.
        foreach (var name in new[] { "MapPanel", "HeroesPanel", "MagicPanel", "SettingsPanel", PromoLayout.BootUp, "WinMenu", "LoseMenu", "NewRankMenu", "ReturnMenu", "NewLevelMenu", "Credits", "Backups", LinksLayout.LegalDialog, "OptionsMenu", "StatisticsMenu", LongGameLayout.RebirthDialog, LongGameLayout.RelicsDialog, LongGameLayout.AchievementsDialog, LongGameLayout.Card, "Notice", "Shutter" })
            hud.transform.Find(name)?.SetAsLastSibling();
        // Needs the finished HUD and the manager: it takes the return and new-level menus from the
        // HUD, stores them on the manager and binds the gifts to the manager's handlers.
        AdsContent.Build(engine, manager, hud);
        // Must come before the loop below, which looks for "DebugMenu" and its close button.
        DebugMenuLayout.Build(engine, hud, options);
        // Esc and the focus ring know these dialogs and panels by their close buttons.
        foreach (var (layer, close, kind) in new[]
        {
            ("OptionsMenu", "OptionsClose", KeyLayerKind.Dialog), ("StatisticsMenu", "StatisticsClose", KeyLayerKind.Dialog),
            (LinksLayout.LegalDialog, "LinksLegalClose", KeyLayerKind.Dialog), (PromoLayout.BootUpPanel, PromoLayout.BootUpClose, KeyLayerKind.Dialog),
            ("Backups", "BackupsClose", KeyLayerKind.Dialog), ("DebugMenu", "DebugClose", KeyLayerKind.Panel),
            (LongGameLayout.RebirthDialog, "RebirthClose", KeyLayerKind.Dialog), (LongGameLayout.RelicsDialog, "RelicsClose", KeyLayerKind.Dialog),
            (LongGameLayout.AchievementsDialog, "AchievementsClose", KeyLayerKind.Dialog),
        })
        {
            // A layer that is absent, or has no such close button inside it, is passed over, so
            // optional dialogs need no special case. One that already has a KeyLayer keeps it and
            // does not get a second.
            var g = hud.gameObject.FindDeep(layer);
            var button = g?.FindDeep(close)?.GetComponent<Button>();
            if (g != null && button != null && g.GetComponent<KeyLayer>() == null) g.AddComponent(new KeyLayer { kind = kind, cancel = button });
        }
        // Built last so that the managers are registered before the world controller starts, and
        // because it reads the camera set above.
        var world = BuildWorld(engine, content, roster);
        _ = loc;
        return new GameSceneRefs(roster, world, hud, tutorials, sound, manager);
    }

    /// <summary>
    /// Copies the content rows into the arrays the game uses, in the same order. The "click" row
    /// stays in the heroes array here, although BuildWorld makes no figure for it.
    /// </summary>
    private static Heroes BuildRoster(Engine engine, GameContent content)
    {
        // Filled completely before AddComponent, so the component already holds its data when it
        // is attached. Land enemies and bosses share one template function and differ by the boss
        // flag.
        var heroes = new Heroes
        {
            countStages = content.CountStages,
            heroes = content.Heroes.Select(h => new HeroesMap.Hero
            {
                id = h.Id,
                name = h.Name,
                pic = new Sprite(h.Pic),
                availabelInLevel = h.AvailabelInLevel,
                cickPerSeconds = h.CickPerSeconds,
                coefPower = h.CoefPower,
                coefPrice = h.CoefPrice,
                clickCoefUpgrade = h.ClickCoefUpgrade,
            }).ToArray(),
            lands = content.Lands.Select((l, i) => new LandMap.Land
            {
                name = l.Name,
                pic = new Sprite(l.Pic),
                enemies = l.Enemies.Select(e => Templates.Enemy(e, boss: false)).ToArray(),
            }).ToArray(),
            magic = content.Spells.Select(s => new MagicMap.Magic
            {
                id = s.Id,
                name = s.Name,
                description = s.Description,
                pic = new Sprite(s.Pic),
                startFromLevel = s.StartFromLevel,
                bossOnly = s.BossOnly,
            }).ToArray(),
            bosses = content.Bosses.Select(b => Templates.Enemy(b, boss: true)).ToArray(),
            prefixName = content.PrefixName.ToArray(),
            prefixLand = content.PrefixLand.ToArray(),
            ranks = content.Ranks.Select(r => new Sprite(r.Pic)).ToArray(),
        };
        return new GameObject(engine, "Heroes").AddComponent(heroes);
    }

    /// <summary>
    /// Makes one world per land and one figure per numbered hero, then puts the controller on the
    /// root object above them.
    /// </summary>
    private static Universe BuildWorld(Engine engine, GameContent content, Heroes roster)
    {
        var root = new GameObject(engine, "Universe");
        var worlds = new List<GameObject>();
        foreach (var land in content.Lands)
        {
            var w = new GameObject(engine, "World " + land.Name);
            w.transform.SetParent(root.transform);
            // Each world starts switched off, before its ambient and props are added, so no land
            // is showing when the build ends.
            w.SetActive(false);
            w.AddComponent(new WorldAmbient
            {
                nameLocation = land.Name,
                backgroundColor = Color.FromHex(land.Look.Background),
                fogColor = Color.FromHex(land.Look.Fog),
                fogDensity = land.Look.FogDensity,
                groundColor = Color.FromHex(land.Look.Terrain),
            });
            Templates.Props(engine, w.transform, land.Props);
            // Added in land order, so an index into worlds names the same land as that index in
            // the roster's lands.
            worlds.Add(w);
        }

        var party = new GameObject(engine, "Party");
        party.transform.SetParent(root.transform);
        var figures = new List<GameObject>();
        // Counts figures, not rows: with the ids "click", "1", "2" the heroes get slots 0 and 1,
        // one less than their row index.
        int slot = 0;
        foreach (var h in content.Heroes)
        {
            // The tap has a hero row but no figure. It is skipped before slot moves on, which
            // keeps the slots without a gap wherever the row stands.
            if (h.Id == "click") continue;
            var figure = Templates.HeroFigure(engine, h, slot++);
            figure.transform.SetParent(party.transform);
            figures.Add(figure);
        }
        // Placed under the party like the heroes but kept out of figures, so the heroes array
        // holds only numbered heroes; the controller gets the commander through a field of its
        // own.
        var commander = Templates.CommanderFigure(engine);
        commander.transform.SetParent(party.transform);

        // Created only now because it takes the finished worlds, figures and commander. The shaker
        // is null if there is no main camera or it has no CameraShake.
        var world = root.AddComponent(new Universe
        {
            totalEnemyInWave = content.TotalEnemyInWave,
            commander = commander.GetComponent<Commander>(),
            heroes = figures.ToArray(),
            worlds = worlds.ToArray(),
            fx_hit = Templates.TapHit,
            fx_coins = Templates.Coin,
            fx_splash_coins = Templates.CoinBurst,
            fx_pillar = Templates.Pillar,
            fx_magic = Templates.BossBlow,
            fx_coinsMaigic = Templates.CoinsAura,
            fx_attackMaigic = Templates.AttackAura,
            flyingMoney = Templates.FlyingMoney,
            shaker = engine.MainCamera?.GetComponent<CameraShake>(),
        });
        _ = roster;
        return world;
    }
}
