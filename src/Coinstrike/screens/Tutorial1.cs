using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>A hint that holds the game still while it is read.</summary>
public sealed class Tutorial1 : Component
{
    public GameObject? arrow;

    protected internal override void OnEnable()
    {
        engine.Time.Hold(this);
        arrow?.SetActive(true);
    }

    protected internal override void OnDisable()
    {
        engine.Time.Release(this);
        arrow?.SetActive(false);
    }
}
