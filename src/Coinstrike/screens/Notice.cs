using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>A message card at the top of the screen that goes away by itself, or when tapped.</summary>
public sealed class Notice : Component
{
    public Label? text;
    public float seconds = 9f;
    private DelayedCall? hide;

    /// <summary>The key of the text on the card, or null while it is hidden.</summary>
    public string? shownKey { get; private set; }

    /// <summary>Shows the text of a key, with its {0} filled in.</summary>
    public void Show(string key, string argument)
    {
        Put(key, argument);
        hide = InvokeRealtime(Hide, seconds);
    }

    /// <summary>Shows the text of a key until <see cref="Hide"/>: for a state that lasts, not a one-off.</summary>
    public void ShowUntilHidden(string key) => Put(key, "");

    public void Hide()
    {
        hide?.Cancel();
        hide = null;
        shownKey = null;
        gameObject.SetActive(false);
    }

    private void Put(string key, string argument)
    {
        if (text != null) text.text = LocalisationManager.GetValue(key).Replace("{0}", argument, StringComparison.Ordinal);
        shownKey = key;
        gameObject.SetActive(true);
        hide?.Cancel();
        hide = null;
    }
}
