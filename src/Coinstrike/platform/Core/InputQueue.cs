using System.Numerics;

namespace Coinstrike.Platform;

public enum InputKind
{
    /// <summary>A tap at a point of the window, in window pixels: a press and a release at once.</summary>
    Tap,
    /// <summary>The pointer went down at a window point.</summary>
    PointerDown,
    /// <summary>The pointer was released at a window point.</summary>
    PointerUp,
    /// <summary>A press of a UI button found by its object name (headless play and tests).</summary>
    PressObject,
    /// <summary>A tap on a field object found by its name (headless play and tests).</summary>
    TapObject,
    /// <summary>A key went down (<see cref="Keys"/>); the host sends no repeats while it is held.</summary>
    Key,
    /// <summary>A key that went down was released.</summary>
    KeyUp,
    /// <summary>The pointer moved to a window point while its button was held (a drag).</summary>
    PointerMove,
    /// <summary>The mouse wheel turned over a window point, <see cref="InputEvent.Amount"/> notches (up is positive).</summary>
    Wheel,
    /// <summary>A gamepad button went down (<see cref="PadButton"/> in <see cref="InputEvent.Key"/>).</summary>
    PadDown,
    /// <summary>A gamepad button that went down was released.</summary>
    PadUp,
}

public readonly record struct InputEvent(InputKind Kind, Vector2 Point = default, string? Name = null, int Key = 0, GameObject? Target = null, KeyMods Mods = KeyMods.None,
    float Amount = 0);

/// <summary>Takes the keys of the input phase, in order with the other input.</summary>
public interface IKeyHandler
{
    void KeyDown(int key, KeyMods mods);
    void KeyUp(int key);
}

/// <summary>Routes a tap at a window point: the HUD first, then tappable objects of the field.</summary>
public interface ITapRouter
{
    /// <summary>A press and release at one point; returns true when something took the tap.</summary>
    bool RouteTap(Engine engine, Vector2 point);

    /// <summary>The pointer went down: buttons show their press, field objects take the tap.</summary>
    void PointerDown(Engine engine, Vector2 point);

    /// <summary>The pointer came up: a button released over is clicked.</summary>
    void PointerUp(Engine engine, Vector2 point);

    /// <summary>The held pointer moved: a list under it may be dragged.</summary>
    void PointerMove(Engine engine, Vector2 point) { }

    /// <summary>The wheel turned <paramref name="notches"/> over a point (up is positive).</summary>
    void Wheel(Engine engine, Vector2 point, float notches) { }
}

/// <summary>
/// Input arrives as queued events, polled by the host between frames so that no tap is lost
/// however short; the frame's input phase delivers them in order.
/// </summary>
public sealed class InputQueue
{
    // Room for a burst of taps and clicks within one frame (an auto-clicker, the bot's loot taps).
    private readonly Queue<InputEvent> queue = new(64);
    private readonly List<int> keysThisFrame = new();

    private long received;

    public void Enqueue(in InputEvent e)
    {
        lock (queue)
        {
            queue.Enqueue(e);
            received++;
        }
    }

    /// <summary>Events queued so far, whoever sent them (the player's window, a bot, a script).</summary>
    public long Received
    {
        get { lock (queue) return received; }
    }

    public void Tap(Vector2 point) => Enqueue(new InputEvent(InputKind.Tap, point));
    public void PointerDown(Vector2 point) => Enqueue(new InputEvent(InputKind.PointerDown, point));
    public void PointerUp(Vector2 point) => Enqueue(new InputEvent(InputKind.PointerUp, point));
    public void Press(string objectName) => Enqueue(new InputEvent(InputKind.PressObject, Name: objectName));
    public void TapObject(string objectName) => Enqueue(new InputEvent(InputKind.TapObject, Name: objectName));
    public void TapObject(GameObject target) => Enqueue(new InputEvent(InputKind.TapObject, Target: target));
    public void Key(int key, KeyMods mods = KeyMods.None) => Enqueue(new InputEvent(InputKind.Key, Key: key, Mods: mods));
    public void KeyUp(int key) => Enqueue(new InputEvent(InputKind.KeyUp, Key: key));
    public void PointerMove(Vector2 point) => Enqueue(new InputEvent(InputKind.PointerMove, point));
    public void Wheel(Vector2 point, float notches) => Enqueue(new InputEvent(InputKind.Wheel, point, Amount: notches));
    public void PadDown(PadButton button) => Enqueue(new InputEvent(InputKind.PadDown, Key: (int)button));
    public void PadUp(PadButton button) => Enqueue(new InputEvent(InputKind.PadUp, Key: (int)button));

    /// <summary>Who gets the gamepad buttons; they go nowhere while it is null.</summary>
    public IPadHandler? padHandler;

    /// <summary>The device of the player's latest input (a pointer, a key or a gamepad button); a new game starts on the mouse.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Mouse;

    /// <summary>Hands every waiting event, in order, to another queue (the scene shown next).</summary>
    public void MoveTo(InputQueue other)
    {
        lock (queue)
        {
            while (queue.Count > 0) other.Enqueue(queue.Dequeue());
        }
    }

    /// <summary>Who gets the keys (the game's keyboard play); keys go nowhere while it is null.</summary>
    public IKeyHandler? keyHandler;

    /// <summary>Keys pressed in this frame, in order.</summary>
    public IReadOnlyList<int> KeysThisFrame => keysThisFrame;

    public int Pending
    {
        get { lock (queue) return queue.Count; }
    }

    internal void Dispatch(Engine engine)
    {
        keysThisFrame.Clear();
        while (true)
        {
            InputEvent e;
            lock (queue)
            {
                if (queue.Count == 0) return;
                e = queue.Dequeue();
            }
            // A release still reaches the game under an ad, so no key stays held for it.
            if (e.Kind == InputKind.KeyUp)
            {
                keyHandler?.KeyUp(e.Key);
                continue;
            }
            if (e.Kind == InputKind.PadUp)
            {
                padHandler?.PadUp((PadButton)e.Key);
                continue;
            }
            if (e.Kind is InputKind.Tap or InputKind.PointerDown or InputKind.Wheel) LastDevice = InputDevice.Mouse;
            else if (e.Kind == InputKind.Key) LastDevice = InputDevice.Keyboard;
            else if (e.Kind == InputKind.PadDown) LastDevice = InputDevice.Gamepad;
            // An ad over the game takes what is meant for it first.
            if (engine.services.Ads.TakeInput(e)) continue;
            switch (e.Kind)
            {
                case InputKind.Tap:
                    engine.TapRouter?.RouteTap(engine, e.Point);
                    break;
                case InputKind.PointerDown:
                    engine.TapRouter?.PointerDown(engine, e.Point);
                    break;
                case InputKind.PointerUp:
                    engine.TapRouter?.PointerUp(engine, e.Point);
                    break;
                case InputKind.PointerMove:
                    engine.TapRouter?.PointerMove(engine, e.Point);
                    break;
                case InputKind.Wheel:
                    engine.TapRouter?.Wheel(engine, e.Point, e.Amount);
                    break;
                case InputKind.PressObject:
                    PressByName(engine, e.Name!);
                    break;
                case InputKind.TapObject:
                    if (e.Target != null)
                    {
                        if (e.Target.activeInHierarchy) Tappable.Deliver(e.Target);
                    }
                    else TapByName(engine, e.Name!);
                    break;
                case InputKind.Key:
                    keysThisFrame.Add(e.Key);
                    keyHandler?.KeyDown(e.Key, e.Mods);
                    break;
                case InputKind.PadDown:
                    padHandler?.PadDown((PadButton)e.Key);
                    break;
            }
        }
    }

    private static void PressByName(Engine engine, string name)
    {
        var g = engine.Find(name);
        var button = g?.GetComponent<Button>();
        if (button == null || !g!.activeInHierarchy)
        {
            Log.WarnOnce("press:" + name, $"No active button named {name} to press");
            return;
        }
        button.PointerDown();
        button.Press();
        button.PointerUp();
    }

    private static void TapByName(Engine engine, string name)
    {
        var g = engine.Find(name);
        if (g == null || !g.activeInHierarchy) return;
        Tappable.Deliver(g);
    }
}

/// <summary>Delivers a tap to every enabled component of a field object.</summary>
public static class Tappable
{
    public static void Deliver(GameObject g)
    {
        var cs = g.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i].isActiveAndEnabled) cs[i].OnTap();
    }
}
