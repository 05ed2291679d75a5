using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>A message card at the top of the screen that goes away by itself, or when tapped.</summary>
public sealed class Notice : Component
{
    public Label? text;
    public float seconds = 9f;
    private DelayedCall? hide;

    /// <summary>Shows the text of a key, with its {0} filled in.</summary>
    public void Show(string key, string argument)
    {
        if (text != null) text.text = LocalisationManager.GetValue(key).Replace("{0}", argument, StringComparison.Ordinal);
        gameObject.SetActive(true);
        hide?.Cancel();
        hide = InvokeRealtime(Hide, seconds);
    }

    public void Hide() => gameObject.SetActive(false);
}
