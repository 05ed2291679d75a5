using Coinstrike.Platform;

namespace Coinstrike.Localisation;

/// <summary>
/// Picks a localised text's key by the device the player used last, so a hint names the buttons
/// in the player's hands (a click, a key, a gamepad button).
/// </summary>
public sealed class DeviceText : Component
{
    public string mouse = "", keyboard = "", gamepad = "";
    private LocalisedText? text;

    protected internal override void Awake() => text = GetComponent<LocalisedText>();

    protected internal override void Update()
    {
        if (text == null) return;
        text.ID = engine.Input.LastDevice switch
        {
            InputDevice.Keyboard => keyboard,
            InputDevice.Gamepad => gamepad,
            _ => mouse,
        };
    }
}
