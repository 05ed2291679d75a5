using Coinstrike.Platform;

namespace Coinstrike.Localisation;

/// <summary>A label that shows a keyed text and follows a change of language on the next frame.</summary>
public sealed class LocalisedText : Component
{
    public string ID = "";
    public string prefix = "";
    private Label? label;
    private string? shownValue, shownPrefix;

    protected internal override void Awake() => label = GetComponent<Label>();

    protected internal override void Update()
    {
        if (label == null) return;
        // The table hands out the same string each time: join only when the text really changed.
        string value = LocalisationManager.GetValue(ID);
        if (ReferenceEquals(value, shownValue) && ReferenceEquals(prefix, shownPrefix)) return;
        shownValue = value;
        shownPrefix = prefix;
        label.text = prefix.Length == 0 ? value : prefix + value;
    }
}
