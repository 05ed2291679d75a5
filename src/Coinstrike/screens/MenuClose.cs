using Coinstrike.Audio;
using Coinstrike.Battle;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>A panel that slides open and shut with the world controller's shared window flag.</summary>
public sealed class MenuClose : Component
{
    public void Close()
    {
        gameObject.SetActive(false);
        SoundManager.Click();
    }

    /// <summary>Toggles every panel that follows the flag; the argument is there for button bindings.</summary>
    public void Open(string s)
    {
        SoundManager.Click();
        if (Universe.instance != null) Universe.instance.openWindow = !Universe.instance.openWindow;
    }

    protected internal override void OnGUI()
    {
        if (Universe.instance != null) GetComponent<Animator>()?.SetBool("open", Universe.instance.openWindow);
    }
}
