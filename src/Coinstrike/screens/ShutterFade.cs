using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>The start cover's fade: once shown it lifts itself after a moment of real time.</summary>
public sealed class ShutterFade : Component
{
    public float seconds = 0.6f;

    protected internal override void OnEnable() => InvokeRealtime(() => GameMenu.instance?.HideShutter(), seconds);
}
