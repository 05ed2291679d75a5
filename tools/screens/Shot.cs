using Coinstrike.Localisation;
using Coinstrike.Shell;
using Language = Coinstrike.Localisation.LocalisationManager.Language;

namespace Coinstrike.ScreenSheet;

/// <summary>What a save starts from: nothing (a new game) or an hour of the bot's headless play.</summary>
public enum Start { NewGame, AnHour }

/// <summary>Something done at a moment of a shot's run (seconds of play), as a player would.</summary>
public sealed record Act(double At, Action<GameSession> Do);

/// <summary>
/// One picture of the sheet: the save it plays on (<see cref="Prepare"/> sets its counters, then
/// the game starts afresh on it), the language, the taps a second, what is done when, and after how
/// many seconds of play the screenshot is taken. <see cref="Away"/> starts the wall clock that many
/// seconds after the save's last moment; <see cref="Ad"/> asks for an interstitial as soon as one loads.
/// </summary>
public sealed record Shot(string Name, string Caption, Start From, double After, double Taps = 0, Language Lang = Language.EN,
    Action<GameSession>? Prepare = null, Act[]? Acts = null, double Away = 0, bool Ad = false)
{
    private static Act Press(double at, string button) => new(at, s => s.Engine.Input.Press(button));

    private static Act[] Panel(string button) => [Press(0.3, button)];

    private static Act[] Page(string page) => [Press(0.3, "ButtonSettings"), Press(1.0, page)];

    public static readonly Shot[] All =
    [
        new("new-game", "A new game", Start.NewGame, 3, Taps: 3),
        new("hour", "An hour in", Start.AnHour, 3, Taps: 5),
        // The hour's bot stopped at a boss it had left: the button brings it back.
        new("boss", "A boss fight", Start.AnHour, 2.5, Taps: 5, Acts: [Press(0.3, "ButtonFight")]),
        new("spell", "A spell", Start.AnHour, 1.4, Taps: 5, Acts: [new(0.5, s => s.Scene.World.UseAttackMagic())]),
        new("heroes", "Heroes", Start.AnHour, 1.5, Acts: Panel("ButtonHeroes")),
        new("heroes-2", "Heroes, next page", Start.AnHour, 1.8, Acts: [Press(0.3, "ButtonHeroes"), Press(1.0, "HeroesDown")]),
        new("map", "Map", Start.AnHour, 1.5, Acts: Panel("ButtonMap")),
        new("magic", "Magic", Start.AnHour, 1.5, Acts: Panel("ButtonMagic")),
        new("settings", "Settings", Start.AnHour, 1.5, Acts: Panel("ButtonSettings")),
        new("options", "Options", Start.AnHour, 1.8, Acts: Page("ButtonOptions")),
        new("statistics", "Statistics", Start.AnHour, 1.8, Acts: Page("ButtonStatistics")),
        new("backups", "Backups", Start.AnHour, 1.8, Acts: Page("ButtonBackups")),
        new("credits", "Credits", Start.AnHour, 1.8, Acts: Page("ButtonCredits")),
        new("welcome-back", "Back after 3 hours", Start.AnHour, 1.5, Away: 3 * 3600),
        new("level-up", "Level up", Start.NewGame, 1.8, Prepare: s =>
        {
            s.Scene.Roster.LevelEnemy = 3;
            s.Scene.Roster.CountEnemy = 4;
            s.Engine.Prefs.SetInt("AdsLevel", 1);
            s.Engine.Prefs.SetInt("countEnemiesToLevel", 10);
        }, Acts: [Press(0.3, "ButtonHeroes"), Press(1.0, "LevelUpButton")]),
        new("rank", "A new rank", Start.NewGame, 1.5, Prepare: s =>
        {
            s.Scene.Roster.LevelEnemy = 2;
            s.Scene.Roster.CountEnemy = 1;
        }),
        new("lost", "A boss fight left", Start.AnHour, 1.8, Acts: [Press(0.3, "ButtonFight"), Press(1.0, "ButtonLeave")]),
        // The last boss of the first world, beaten by one blow once it stands on the field.
        new("new-world", "A new world", Start.NewGame, 3.2, Prepare: s =>
        {
            s.Scene.Roster.LevelEnemy = 4;
            s.Scene.Roster.CountEnemy = 10;
        }, Acts: [new(1.2, s => s.Scene.World.CPU_Click(float.MaxValue))]),
        new("ad", "An ad", Start.NewGame, 5, Ad: true),
        new("de-heroes", "German: heroes", Start.AnHour, 1.5, Lang: Language.DE, Acts: Panel("ButtonHeroes")),
        new("ja-battle", "Japanese: battle", Start.AnHour, 3, Taps: 5, Lang: Language.JA),
        new("ru-settings", "Russian: settings", Start.AnHour, 1.5, Lang: Language.RU, Acts: Panel("ButtonSettings")),
        new("ko-welcome", "Korean: back after a day", Start.AnHour, 1.5, Lang: Language.KO, Away: 24 * 3600),
        new("fr-magic", "French: magic", Start.AnHour, 1.5, Lang: Language.FR, Acts: Panel("ButtonMagic")),
    ];
}
