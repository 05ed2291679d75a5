using Coinstrike.Platform;

namespace Coinstrike.Screens;

public sealed class ReturnMenu : Component
{
    public void BT_Collect() { }
}
