using Coinstrike.Platform;

namespace Coinstrike.Localisation;

/// <summary>A label that shows a keyed text and follows a change of language on the next frame.</summary>
public sealed class LocalisedText : Component
{
    public string ID = "";
    public string prefix = "";
    private Label? label;

    protected internal override void Awake() => label = GetComponent<Label>();

    protected internal override void Update()
    {
        if (label != null) label.text = prefix + LocalisationManager.GetValue(ID);
    }
}
