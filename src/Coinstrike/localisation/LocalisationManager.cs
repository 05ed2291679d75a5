using System.Globalization;
using Coinstrike.Platform;

namespace Coinstrike.Localisation;

/// <summary>
/// Speaks the language table: the stored choice, else Chinese on a Chinese device, else English.
/// A key or language the table lacks shows the English text, or the key itself, and is logged once.
/// </summary>
public sealed class LocalisationManager : Component
{
    public enum Language { EN, FR, IT, DE, ES, RU, VI, TR, PT, ZH_CN, JA, KO }

    private static Language current = Language.RU;

    /// <summary>The current language; numbers on screen follow it, whatever the machine's own culture is.</summary>
    public static Language curLang
    {
        get => current;
        set
        {
            current = value;
            Economy.Tools.culture = NumberCulture(value);
        }
    }

    public static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> itemData =
        new Dictionary<string, IReadOnlyDictionary<string, string>>();

    /// <summary>The grammar beside the texts: key → field ("FR.tag", "DE.f", "FR.pattern") → value. See <see cref="NameGrammar"/>.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> grammar =
        new Dictionary<string, IReadOnlyDictionary<string, string>>();
    public static LocalisationManager? instance;

    /// <summary>The table handed over by content at build time (the packaged "localisation" resource).</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>>? table;
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>>? grammarTable;

    public bool EN = true, FR = true, IT = true, DE = true, ES = true, RU = true, VI = true, TR = true, PT = true, ZH_CN = true, JA = true, KO = true;
    public readonly List<string> usedLang = new();

    private static readonly string[] Codes = Enum.GetNames<Language>();

    protected internal override void Awake()
    {
        instance = this;
        if (table != null) itemData = table;
        if (grammarTable != null) grammar = grammarTable;
        SelectLanguages();
        DetectLanguage();
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void SelectLanguages()
    {
        usedLang.Clear();
        bool[] flags = { EN, FR, IT, DE, ES, RU, VI, TR, PT, ZH_CN, JA, KO };
        for (int i = 0; i < flags.Length; i++)
            if (flags[i]) usedLang.Add(Codes[i]);
    }

    private void DetectLanguage()
    {
        string stored = engine.Prefs.GetString("lang");
        if (stored.Length > 0)
        {
            SetLanguage(stored);
            return;
        }
        string device = engine.services.Device.SystemLanguage;
        curLang = device.StartsWith("zh", StringComparison.OrdinalIgnoreCase) && ZH_CN ? Language.ZH_CN : Language.EN;
    }

    public static Language CurLang
    {
        get => curLang;
        set => curLang = value;
    }

    public static string GetValue(string name)
    {
        string code = Codes[(int)curLang];
        if (itemData.TryGetValue(name, out var entry))
        {
            if (entry.TryGetValue(code, out var text)) return text;
            Log.WarnOnce("loc:" + code + ":" + name, $"Text \"{name}\" has no {code} version; showing English");
            if (entry.TryGetValue("EN", out var english)) return english;
        }
        else
        {
            Log.WarnOnce("loc::" + name, $"Text \"{name}\" is not in the language table");
        }
        return name;
    }

    /// <summary>Chooses a language by its code and stores the choice; an unknown code gives English.</summary>
    public static void SetLanguage(string ln)
    {
        curLang = Language.EN;
        for (int i = 1; i < Codes.Length; i++)
            if (string.Equals(Codes[i], ln, StringComparison.Ordinal)) curLang = (Language)i;
        instance?.engine.Prefs.SetString("lang", Codes[(int)curLang]);
    }

    public static void NextLangugage() => Step(+1);

    public static void PrevLangugage() => Step(-1);

    private static void Step(int by)
    {
        var used = instance?.usedLang;
        if (used == null || used.Count == 0) return;
        int at = used.IndexOf(Codes[(int)curLang]);
        if (at < 0) return;
        int next = (at + by + used.Count) % used.Count;
        SetLanguage(used[next]);
    }

    private static readonly CultureInfo[] NumberCultures = Enum.GetValues<Language>().Select(MakeNumberCulture).ToArray();

    /// <summary>How numbers are written in a language: a decimal comma in most European ones, a point in English, Chinese, Japanese and Korean.</summary>
    public static CultureInfo NumberCulture(Language l) => NumberCultures[(int)l];

    // Built by hand rather than taken from the machine's locale data, so every machine writes the same.
    private static CultureInfo MakeNumberCulture(Language l)
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        bool comma = l is not (Language.EN or Language.ZH_CN or Language.JA or Language.KO);
        c.NumberFormat.NumberDecimalSeparator = comma ? "," : ".";
        c.NumberFormat.NumberGroupSeparator = comma ? "." : ",";
        return CultureInfo.ReadOnly(c);
    }

    /// <summary>The code of a language as the table and the save write it.</summary>
    public static string Code(Language l) => Codes[(int)l];
}
