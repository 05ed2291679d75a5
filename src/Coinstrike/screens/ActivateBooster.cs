using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>Once its object has been shown, the boss spell's battle button may appear, for good.</summary>
public sealed class ActivateBooster : Component
{
    protected internal override void OnEnable() => engine.Prefs.SetInt("ThunderstormActivated", 1);
}
