namespace Coinstrike.Localisation;

/// <summary>
/// How a language writes a caption with its value ("Damage per tap: 60", "Dégâts par appui : 60",
/// "每次点击伤害：60") and a number with its unit ("60 HP", "60 PV", "体力 60"). The table holds the
/// separator (<see cref="SeparatorKey"/>) and the unit pattern (<see cref="HealthKey"/>); captions
/// hold no separator of their own, so no caption can run into its value.
/// </summary>
public static class LabelText
{
    public const string SeparatorKey = "label_value_sep";
    public const string HealthKey = "hp_value";

    /// <summary>The caption of <paramref name="key"/> followed by the language's separator; the same string each time.</summary>
    public static string Caption(string key)
    {
        Forget();
        var k = (LocalisationManager.curLang, key);
        if (!captions.TryGetValue(k, out var made))
            captions[k] = made = LocalisationManager.GetValue(key) + Separator(LocalisationManager.GetValue(SeparatorKey));
        return made;
    }

    /// <summary>What stands before and after the value in the pattern of <paramref name="key"/> ("{0} HP").</summary>
    public static (string before, string after) Around(string key)
    {
        Forget();
        var k = (LocalisationManager.curLang, key);
        if (!patterns.TryGetValue(k, out var made))
        {
            string pattern = LocalisationManager.GetValue(key);
            int at = pattern.IndexOf("{0}", StringComparison.Ordinal);
            patterns[k] = made = at < 0 ? (pattern + " ", "") : (pattern[..at], pattern[(at + 3)..]);
        }
        return made;
    }

    // A table without the separator still never glues the two together.
    private static string Separator(string sep) => sep == SeparatorKey || sep.Length == 0 ? ": " : sep;

    private static readonly Dictionary<(LocalisationManager.Language, string), string> captions = new();
    private static readonly Dictionary<(LocalisationManager.Language, string), (string, string)> patterns = new();
    private static object? madeFrom;

    private static void Forget()
    {
        if (ReferenceEquals(madeFrom, LocalisationManager.itemData)) return;
        captions.Clear();
        patterns.Clear();
        madeFrom = LocalisationManager.itemData;
    }
}
