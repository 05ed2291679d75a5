using Coinstrike.Platform;

namespace Coinstrike.Screens;

public enum KeyLayerKind
{
    /// <summary>A hint or a message card: Esc closes it, but it neither holds the focus nor covers the battle.</summary>
    Hint,
    /// <summary>A panel over the battle screen: the focus moves over its buttons.</summary>
    Panel,
    /// <summary>A dialog over everything: the focus moves over its buttons, and the battle's keys wait.</summary>
    Dialog,
}

/// <summary>
/// Marks a dialog, panel or hint for keyboard play: what kind of layer it is and the button Esc
/// presses (its close, its OK, its collect), so Esc follows the same rules as that button.
/// </summary>
public sealed class KeyLayer : Component
{
    public KeyLayerKind kind;
    public Button? cancel;

    /// <summary>On screen and not on its way out.</summary>
    public bool isOpen => isActiveAndEnabled && GetComponent<PanelAnimation>()?.isClosing != true;
}
