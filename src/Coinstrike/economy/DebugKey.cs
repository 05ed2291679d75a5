using Coinstrike.Platform;

namespace Coinstrike.Economy;

/// <summary>
/// Opens and closes the debug menu with the key left of 1. The scene has it only when the build or
/// the command line switches debugging on, so a normal start has no way to open the menu.
/// </summary>
public sealed class DebugKey : Component
{
    public DebugMenu? menu;
    public int key = Keys.Grave;

    protected internal override void Update()
    {
        if (menu == null) return;
        var keys = engine.Input.KeysThisFrame;
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] != key) continue;
            if (menu.gameObject.activeSelf) menu.BT_Close();
            else menu.gameObject.SetActive(true);
            return;
        }
    }
}
