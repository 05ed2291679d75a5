using Coinstrike.Platform;

namespace Coinstrike.Screens;

public sealed class NewLevelMenu : Component
{
    public void AdsNext() { }
}
