using Coinstrike.Platform;

namespace Coinstrike.Localisation;

/// <summary>A label that shows a keyed text and follows a change of language on the next frame.</summary>
public sealed class LocalisedText : Component
{
    public string ID = "";
    public string prefix = "";
    private Label? label;
    private string? shownValue, shownPrefix;
    // What the shown text was looked up for: the same key in the same language and table gives
    // the same string, so a frame then asks the table nothing.
    private string? shownId;
    private LocalisationManager.Language shownLang;
    private object? shownTable;

    protected internal override void Awake() => label = GetComponent<Label>();

    protected internal override void Update()
    {
        if (label == null) return;
        var lang = LocalisationManager.curLang;
        var table = LocalisationManager.itemData;
        if (ReferenceEquals(ID, shownId) && lang == shownLang && ReferenceEquals(table, shownTable) && ReferenceEquals(prefix, shownPrefix)) return;
        // The table hands out the same string each time: join only when the text really changed.
        string value = LocalisationManager.GetValue(ID);
        (shownId, shownLang, shownTable) = (ID, lang, table);
        if (ReferenceEquals(value, shownValue) && ReferenceEquals(prefix, shownPrefix)) return;
        shownValue = value;
        shownPrefix = prefix;
        label.text = prefix.Length == 0 ? value : prefix + value;
    }
}
