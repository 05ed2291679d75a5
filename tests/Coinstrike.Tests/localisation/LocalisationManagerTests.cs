/*
 * Tests how the game picks, switches and stores its language, how a text is looked up with its
 * fallbacks, and how the device language is read from locale variables. The manager's state is
 * static, so Start puts a manager on a fresh in-memory store and Dispose sets the language back to
 * English. Tests of one manager go through Start, while those that need frames, labels or a
 * restart build a GameHarness and unload its engine themselves.
 */
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Tests.Harness;
using Coinstrike.Tests.Platform;
using Language = Coinstrike.Localisation.LocalisationManager.Language;

namespace Coinstrike.Tests.Lang;

public sealed class LocalisationManagerTests : IDisposable
{
    /// <summary>
    /// The gaps are deliberate: "only_en" forces the fallback to English, and "no_en" has no
    /// English to fall back to, so its key is shown.
    /// </summary>
    private static readonly Dictionary<string, IReadOnlyDictionary<string, string>> Table = new()
    {
        ["level"] = new Dictionary<string, string> { ["EN"] = "Level", ["RU"] = "Уровень", ["KO"] = "레벨", ["ZH_CN"] = "等级" },
        ["only_en"] = new Dictionary<string, string> { ["EN"] = "English only" },
        ["no_en"] = new Dictionary<string, string> { ["RU"] = "Только русский" },
    };

    /// <summary>
    /// Set by Start and unloaded by Dispose; it stays null in tests that use a GameHarness or no
    /// engine.
    /// </summary>
    private Engine? engine;

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one. The test that
    /// counts log lines depends on it, since messages logged once must be able to appear again.
    /// </summary>
    public LocalisationManagerTests()
    {
        Log.ConsoleEnabled = false;
        Log.ResetOnce();
    }

    public void Dispose()
    {
        engine?.Unload();
        // The current language is static and would otherwise carry over into the next test.
        LocalisationManager.curLang = Language.EN;
    }

    /// <summary>A manager alone on a fresh store; <paramref name="offered"/> null offers all twelve.</summary>
    private LocalisationManager Start(string device = "en", string stored = "", Language[]? offered = null)
    {
        var services = new PlatformServices(new PreferenceStore(new MemoryPrefsBackend()), new SeededRandom(1), new ManualWallClock(DateTime.UnixEpoch))
        {
            Device = new DeviceInfo { SystemLanguage = device },
        };
        // Written before the manager is added, because the manager reads its stored choice as it
        // starts. An empty argument leaves the key unset, like a first start.
        if (stored.Length > 0) services.Prefs.SetString("lang", stored);
        engine = new Engine(services);
        var m = new LocalisationManager { table = Table };
        if (offered != null)
        {
            // Turns the list into the manager's twelve flags; a language not listed is switched
            // off.
            bool On(Language l) => offered.Contains(l);
            (m.EN, m.FR, m.IT, m.DE, m.ES, m.RU) = (On(Language.EN), On(Language.FR), On(Language.IT), On(Language.DE), On(Language.ES), On(Language.RU));
            (m.VI, m.TR, m.PT, m.ZH_CN, m.JA, m.KO) = (On(Language.VI), On(Language.TR), On(Language.PT), On(Language.ZH_CN), On(Language.JA), On(Language.KO));
        }
        // A leftover value on purpose: if starting did not set the language, the cases that expect
        // another one would find Russian.
        LocalisationManager.curLang = Language.RU;
        // Adding the component is what starts the manager; the tests read the result straight
        // afterwards, without a frame in between.
        return new GameObject(engine, "LocalisationManager").AddComponent(m);
    }

    /// <summary>
    /// Needs Start to have run. Reads as an empty string while no choice has been stored.
    /// </summary>
    private string StoredLang => engine!.Prefs.GetString("lang");

    /// <summary>
    /// A stored code wins over the device, even one that is not offered ("KO" with only EN and RU
    /// on). Without one, only a Chinese device matters, and only if Chinese is offered; French and
    /// Russian devices start in English. The lower-case "ko" is no valid code, so English is used
    /// and written over it.
    /// </summary>
    public static TheoryData<string, string, Language[]?, Language, string> Detections() => new()
    {
        // device, stored, offered, started in, stored afterwards
        { "en", "RU", null, Language.RU, "RU" },
        { "zh", "EN", null, Language.EN, "EN" },
        { "zh", "", null, Language.ZH_CN, "" },
        { "zh", "", [Language.EN, Language.RU], Language.EN, "" },
        { "fr", "", null, Language.EN, "" },
        { "ru", "", null, Language.EN, "" },
        { "en", "KO", [Language.EN, Language.RU], Language.KO, "KO" },
        { "en", "ko", null, Language.EN, "EN" },
    };

    [Theory]
    [MemberData(nameof(Detections))]
    public void StartsInTheStoredChoiceElseChineseOnAChineseDeviceElseEnglish(string device, string stored, Language[]? offered, Language expected, string storedAfter)
    {
        Start(device, stored, offered);

        Assert.Equal(expected, LocalisationManager.curLang);
        // A detected language must leave the store empty, or the next start would take it for the
        // player's choice.
        Assert.Equal(storedAfter, StoredLang);
    }

    [Fact]
    public void AStoredLanguageThatIsNotOfferedCannotBeCycledAway()
    {
        var m = Start(stored: "KO", offered: [Language.EN, Language.RU]);
        // Korean is current but not in the list that Next and Prev step through, so they have no
        // place to step from and leave it as it is.
        Assert.Equal(["EN", "RU"], m.usedLang);

        LocalisationManager.NextLangugage();
        Assert.Equal(Language.KO, LocalisationManager.curLang);
        LocalisationManager.PrevLangugage();
        Assert.Equal(Language.KO, LocalisationManager.curLang);
        Assert.Equal("레벨", LocalisationManager.GetValue("level"));
    }

    [Fact]
    public void NextAndPrevWrapAroundTheOfferedLanguagesAndStoreTheChoice()
    {
        var m = Start(offered: [Language.EN, Language.RU, Language.KO]);
        // The cycle is EN, RU, KO: three steps forward end at EN again, and one step back from EN
        // gives KO.
        Assert.Equal(["EN", "RU", "KO"], m.usedLang);
        Assert.Equal(Language.EN, LocalisationManager.curLang);

        LocalisationManager.NextLangugage();
        Assert.Equal((Language.RU, "RU"), (LocalisationManager.curLang, StoredLang));
        LocalisationManager.NextLangugage();
        Assert.Equal(Language.KO, LocalisationManager.curLang);
        LocalisationManager.NextLangugage();
        Assert.Equal((Language.EN, "EN"), (LocalisationManager.curLang, StoredLang));
        LocalisationManager.PrevLangugage();
        Assert.Equal((Language.KO, "KO"), (LocalisationManager.curLang, StoredLang));
    }

    /// <summary>
    /// Only English is offered here, yet "ZH_CN" and "KO" are accepted: SetLanguage goes by the
    /// code, not by the offer. Codes are case-sensitive, so "ru" ends in English. What is stored is
    /// the language taken, not the string passed in.
    /// </summary>
    [Theory]
    [InlineData("ZH_CN", Language.ZH_CN, "ZH_CN")]
    [InlineData("KO", Language.KO, "KO")]
    [InlineData("EN", Language.EN, "EN")]
    [InlineData("zh_cn", Language.EN, "EN")]
    [InlineData("ru", Language.EN, "EN")]
    [InlineData("Klingon", Language.EN, "EN")]
    [InlineData("", Language.EN, "EN")]
    public void SetLanguageTakesExactCodesAndFallsBackToEnglish(string code, Language expected, string stored)
    {
        Start(offered: [Language.EN]);
        // Start has already chosen English, so the fallback would prove nothing without moving
        // away from it first.
        LocalisationManager.curLang = Language.RU;

        LocalisationManager.SetLanguage(code);

        Assert.Equal(expected, LocalisationManager.curLang);
        Assert.Equal(stored, StoredLang);
    }

    [Fact]
    public void CurLangChangesTheLanguageWithoutStoringIt()
    {
        Start();
        // The property switches the language for lookups at once, while SetLanguage, Next and Prev
        // also write the preference.
        LocalisationManager.CurLang = Language.KO;
        Assert.Equal("레벨", LocalisationManager.GetValue("level"));
        Assert.Equal("", StoredLang);
    }

    /// <summary>
    /// A null in the last column means that nothing may be logged. The order is the text in the
    /// language, then English, then the key itself, so "no_en" asked for in English gives "no_en".
    /// </summary>
    [Theory]
    [InlineData(Language.RU, "level", "Уровень", null)]
    [InlineData(Language.RU, "only_en", "English only", "has no RU version")]
    [InlineData(Language.EN, "no_en", "no_en", "has no EN version")]
    [InlineData(Language.KO, "missing_key", "missing_key", "is not in the language table")]
    public void AMissingLanguageShowsEnglishElseTheKeyAndIsLoggedOnce(Language language, string key, string expected, string? logged)
    {
        Start();
        LocalisationManager.CurLang = language;
        // Opened after Start, so that only lines from the lookups are caught.
        using var log = new CaptureSink();

        Assert.Equal(expected, LocalisationManager.GetValue(key));
        // The second lookup must give the same text without adding a second log line.
        Assert.Equal(expected, LocalisationManager.GetValue(key));

        // Searches for the key within quotes, as the messages write it.
        var lines = log.Containing("\"" + key + "\"");
        if (logged == null)
        {
            Assert.Empty(lines);
        }
        else
        {
            Assert.Single(lines);
            Assert.Contains(logged, lines[0]);
        }
    }

    [Fact]
    public void AChineseDeviceStartsTheGameInChineseWithoutStoringAChoice()
    {
        var g = new GameHarness(configure: s => s.Device = new DeviceInfo { SystemLanguage = "zh" });

        Assert.Equal(Language.ZH_CN, LocalisationManager.curLang);
        Assert.Equal("", g.Prefs.GetString("lang"));
        Assert.Equal("等级", LocalisationManager.GetValue("level"));

        // Not chosen, so the next start detects again: an English device now starts in English.
        g.Engine.Unload();
        // The same backend carries the preferences over, as a restart on one machine would.
        var again = new GameHarness(store: g.Backend);
        Assert.Equal(Language.EN, LocalisationManager.curLang);
        again.Engine.Unload();
    }

    [Fact]
    public void LabelsFollowALanguageSwitchOnTheNextFrame()
    {
        var g = new GameHarness();
        // A label with a prefix and a text key stands beside one that shows the language code, so
        // one frame shows whether both kinds follow a switch.
        var (text, code) = g.Engine.Build(() =>
        {
            var a = new GameObject(g.Engine, "PlusLevel");
            var aLabel = a.AddComponent<Label>();
            a.AddComponent(new LocalisedText { prefix = "+", ID = "level" });
            var b = new GameObject(g.Engine, "LangCode");
            var bLabel = b.AddComponent<Label>();
            b.AddComponent<LocalisationButton>();
            return (aLabel, bLabel);
        });
        g.Step();
        Assert.Equal(("+Level", "EN"), (text.text, code.text));

        LocalisationManager.SetLanguage("ZH_CN");
        // Unchanged until a frame has run: the labels look at the language when they update and
        // are not told by SetLanguage.
        Assert.Equal(("+Level", "EN"), (text.text, code.text));
        g.Step();
        Assert.Equal(("+等级", "ZH_CN"), (text.text, code.text));

        LocalisationManager.NextLangugage();
        g.Step();
        Assert.Equal(("+レベル", "JA"), (text.text, code.text));
        Assert.Equal("JA", g.Prefs.GetString("lang"));

        // Another table, then another key: the label follows each on the next frame.
        var shipped = LocalisationManager.itemData;
        try
        {
            LocalisationManager.itemData = new Dictionary<string, IReadOnlyDictionary<string, string>>
            {
                ["level"] = new Dictionary<string, string> { ["JA"] = "L" },
                ["hire"] = new Dictionary<string, string> { ["JA"] = "H" },
            };
            g.Step();
            Assert.Equal("+L", text.text);
            text.gameObject.GetComponent<LocalisedText>()!.ID = "hire";
            g.Step();
            Assert.Equal("+H", text.text);
        }
        finally
        {
            LocalisationManager.itemData = shipped;
        }
        g.Engine.Unload();
    }

    /// <summary>
    /// Looks at LC_ALL, LC_MESSAGES and LANG in that order and takes the first that is not empty.
    /// "C" counts as set, so LANG's Japanese is not reached and the result is English. The language
    /// is the part before '_', '.' or '@' in lower case: "pt_BR.UTF-8@euro" gives "pt" and "KO"
    /// gives "ko". A value that has no letters there, such as "12_34", gives "en".
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", null, null, "zh")]
    [InlineData(null, null, "zh_TW.UTF-8", "zh")]
    [InlineData("", "de_DE.UTF-8", "fr_FR.UTF-8", "de")]
    [InlineData("ru_RU.UTF-8", "de_DE.UTF-8", "fr_FR.UTF-8", "ru")]
    [InlineData(null, null, "pt_BR.UTF-8@euro", "pt")]
    [InlineData("C", null, "ja_JP.UTF-8", "en")]
    [InlineData("POSIX", null, null, "en")]
    [InlineData(null, null, "C.UTF-8", "en")]
    [InlineData(null, null, "KO", "ko")]
    [InlineData(null, null, "fil_PH", "fil")]
    [InlineData(null, null, null, "en")]
    [InlineData(null, null, "", "en")]
    [InlineData(null, null, "12_34", "en")]
    public void DeviceLanguageComesFromTheFirstSetLocaleVariable(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        // The lookup is passed in as a function, so the real environment of the machine is neither
        // read nor changed.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, SystemLocale.Language(n => env.GetValueOrDefault(n)));
    }
}
