/*
 * Keeps one gamepad slot from poll to poll and passes its buttons and left stick to a PadReader
 * along with the queue. Poll stays with that slot while it is available, even if a lower one
 * connects, and otherwise scans again from slot 0. The button array is refilled in place, in Map's
 * order.
 */
using Raylib_cs;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>Reads the first connected gamepad through raylib's gamepad input, once per poll.</summary>
internal sealed class Gamepads
{
    // By PadButton: south, east, start, shoulders, d-pad.
    private static readonly GamepadButton[] Map =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.MiddleRight,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
    };
    private const int Slots = 4;
    private readonly PadReader reader = new();
    private readonly bool[] down = new bool[Map.Length];
    /// <summary>
    /// Slot being read, or -1 while none is chosen.
    /// </summary>
    private int pad = -1;

    public void Poll(InputQueue queue)
    {
        if (pad < 0 || !Raylib.IsGamepadAvailable(pad))
        {
            int was = pad;
            pad = -1;
            for (int i = 0; i < Slots && pad < 0; i++)
                if (Raylib.IsGamepadAvailable(i)) pad = i;
            // If slot 0 drops out while slot 2 is connected, the reader is released here before
            // slot 2 is read in the same poll.
            if (was >= 0 && pad != was) reader.Release(queue);
            if (pad < 0)
            {
                if (was >= 0) Log.Info("Gamepad disconnected");
                return;
            }
            Log.Info($"Gamepad connected: {Raylib.GetGamepadName_(pad)}");
        }
        for (int i = 0; i < Map.Length; i++) down[i] = Raylib.IsGamepadButtonDown(pad, Map[i]);
        reader.Update(down, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY), queue);
    }
}
