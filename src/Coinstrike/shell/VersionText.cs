using Coinstrike.Battle;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Shell;

/// <summary>Writes the rights notice and the game's version into the label on its own object, in the language in use.</summary>
public sealed class VersionText : Component
{
    /// <summary>The build's rights holder and years, shown after the label's © sign.</summary>
    public string rights = "";

    private LocalisationManager.Language shownLang;
    private bool shown;

    protected internal override void Start() => Show();

    protected internal override void Update()
    {
        if (!shown || shownLang != LocalisationManager.curLang) Show();
    }

    private void Show()
    {
        var label = GetComponent<Label>();
        if (label == null) return;
        string version = GameManager.instance?.version ?? "";
        label.text = LocalisationManager.GetValue("version_label")
            .Replace("{0}", rights, StringComparison.Ordinal)
            .Replace("{1}", version, StringComparison.Ordinal);
        shownLang = LocalisationManager.curLang;
        shown = true;
    }
}
