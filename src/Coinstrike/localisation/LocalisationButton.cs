using Coinstrike.Platform;

namespace Coinstrike.Localisation;

/// <summary>A label that shows the code of the current language ("EN", "ZH_CN"), refreshed every frame.</summary>
public sealed class LocalisationButton : Component
{
    private Label? label;

    protected internal override void Awake() => label = GetComponent<Label>();

    protected internal override void Update()
    {
        if (label != null) label.text = LocalisationManager.Code(LocalisationManager.curLang);
    }
}
