namespace Coinstrike.Platform;

/// <summary>The gamepad buttons the game uses, by their place on the pad (south is A on most pads, Cross on others).</summary>
public enum PadButton
{
    South,
    East,
    Start,
    LeftShoulder,
    RightShoulder,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>What the player used last: hints name that device's buttons.</summary>
public enum InputDevice
{
    Mouse,
    Keyboard,
    Gamepad,
}

/// <summary>Takes the gamepad buttons of the input phase, in order with the other input.</summary>
public interface IPadHandler
{
    void PadDown(PadButton button);
    void PadUp(PadButton button);
}

/// <summary>
/// Turns polled gamepad state into button presses and releases: one press per button while it is
/// down, and the left stick as a second d-pad (pushed past half way, let go below a third, so a
/// stick resting near the edge does not chatter).
/// </summary>
public sealed class PadReader
{
    public const float StickPress = 0.5f, StickRelease = 0.3f;
    private static readonly int Count = Enum.GetValues<PadButton>().Length;
    private readonly bool[] buttons = new bool[Count];
    private readonly bool[] stick = new bool[Count];
    private readonly bool[] was = new bool[Count];

    /// <summary>Reads one poll: <paramref name="down"/> by <see cref="PadButton"/>, the stick from -1 to 1 (y grows downward).</summary>
    public void Update(ReadOnlySpan<bool> down, float stickX, float stickY, InputQueue queue)
    {
        for (int i = 0; i < Count; i++) buttons[i] = i < down.Length && down[i];
        Stick(PadButton.Right, stickX);
        Stick(PadButton.Left, -stickX);
        Stick(PadButton.Down, stickY);
        Stick(PadButton.Up, -stickY);
        // One way at a time: a diagonal push is the axis pushed further.
        if (stick[(int)PadButton.Right] || stick[(int)PadButton.Left])
        {
            if (stick[(int)PadButton.Down] || stick[(int)PadButton.Up])
            {
                bool across = MathF.Abs(stickX) >= MathF.Abs(stickY);
                stick[(int)(across ? PadButton.Down : PadButton.Right)] = false;
                stick[(int)(across ? PadButton.Up : PadButton.Left)] = false;
            }
        }
        // Releases first: a stick swung from one side to the other lets go before it presses.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < Count; i++)
            {
                bool now = buttons[i] || stick[i];
                if (now == was[i] || now != (pass == 1)) continue;
                was[i] = now;
                if (now) queue.PadDown((PadButton)i);
                else queue.PadUp((PadButton)i);
            }
    }

    /// <summary>The pad went away: whatever was down is let go.</summary>
    public void Release(InputQueue queue)
    {
        Array.Clear(stick);
        Update(ReadOnlySpan<bool>.Empty, 0, 0, queue);
    }

    private void Stick(PadButton way, float push)
    {
        ref bool on = ref stick[(int)way];
        on = on ? push > StickRelease : push >= StickPress;
    }
}
