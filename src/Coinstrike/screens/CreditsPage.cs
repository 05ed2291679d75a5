using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>
/// The credits page, written from credits.txt in the current language: a line "# key" is a heading
/// and "@key" a sentence, both from the language table; any other line (names, licences) is shown
/// as written. Follows a change of language on the next frame.
/// </summary>
public sealed class CreditsPage : Component
{
    public string source = "";
    public Label? label;
    private LocalisationManager.Language shownLang;
    private object? shownTable;
    private string? shownSource;

    protected internal override void Update()
    {
        if (label == null) return;
        var lang = LocalisationManager.curLang;
        var table = LocalisationManager.itemData;
        if (lang == shownLang && ReferenceEquals(table, shownTable) && ReferenceEquals(source, shownSource)) return;
        (shownLang, shownTable, shownSource) = (lang, table, source);
        label.text = Format(source);
    }

    /// <summary>The page's rich text in the current language.</summary>
    public static string Format(string source)
    {
        var lines = new List<string>();
        foreach (var raw in source.Split('\n'))
        {
            string line = raw.TrimEnd();
            if (line.StartsWith("# ", StringComparison.Ordinal))
                lines.Add("<b><size=115%><#FFD54F>" + LocalisationManager.GetValue(line[2..].Trim()) + "</color></size></b>");
            else if (line.StartsWith('@'))
                lines.Add(LocalisationManager.GetValue(line[1..].Trim()));
            else
                lines.Add(line);
        }
        return string.Join("\n", lines);
    }

    /// <summary>The table keys the page uses, for the checks that every language has them.</summary>
    public static IEnumerable<string> Keys(string source) =>
        source.Split('\n').Select(l => l.TrimEnd())
            .Where(l => l.StartsWith("# ", StringComparison.Ordinal) || l.StartsWith('@'))
            .Select(l => (l.StartsWith('@') ? l[1..] : l[2..]).Trim());
}
