using System.Numerics;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>
/// The left mouse button as X events rather than as a state read between polls: a press and
/// release delivered together (an auto-clicker, tap-to-click, <c>xdotool click</c>) leave raylib's
/// polled state unchanged, but each still arrives here as its own XInput2 raw event. Raw events
/// come on a display connection of our own, for every window and without a position, so each
/// press is kept only when the pointer is over the game's window and that window has the focus,
/// and is placed where the pointer is on that window.
/// </summary>
internal sealed unsafe class X11Buttons : IDisposable
{
    private const int LeftButton = 1;
    // A click on an unfocused window usually focuses it a moment later (click-to-focus); it counts then.
    private const double FocusWait = 0.3;

    private readonly nint display;
    private readonly int opcode;
    private readonly nuint root, pidAtom;
    private nuint window;
    private double nextSearch;
    private int searches;
    private bool down;
    private (Vector2 at, double time, Vector2? release)? waiting;

    private X11Buttons(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        root = X11.XDefaultRootWindow(display);
        pidAtom = X11.XInternAtom(display, "_NET_WM_PID", 0);
    }

    /// <summary>Opens the reader, or returns null and why not (then raylib's polled state is all there is).</summary>
    public static X11Buttons? TryOpen(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            why = "not an X11 system";
            return null;
        }
        nint d;
        try
        {
            d = X11.Open();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the X11 client library is missing";
            return null;
        }
        if (d == 0)
        {
            why = "no X display to read it from";
            return null;
        }
        try
        {
            if (X11.XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                why = "the X server has no XInput extension";
                X11.XCloseDisplay(d);
                return null;
            }
            int major = 2, minor = 2;
            if (X11.XIQueryVersion(d, ref major, ref minor) != 0 || major < 2)
            {
                why = "the X server has no XInput 2";
                X11.XCloseDisplay(d);
                return null;
            }
            IgnoreErrors();
            var reader = new X11Buttons(d, opcode);
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[X11.XI_RawButtonPress >> 3] |= (byte)(1 << (X11.XI_RawButtonPress & 7));
            bits[X11.XI_RawButtonRelease >> 3] |= (byte)(1 << (X11.XI_RawButtonRelease & 7));
            var mask = new X11.XIEventMask { deviceid = X11.XIAllMasterDevices, mask_len = 3, mask = bits };
            X11.XISelectEvents(d, reader.root, &mask, 1);
            X11.XFlush(d);
            return reader;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the XInput library (libXi.so.6) is missing";
            X11.XCloseDisplay(d);
            return null;
        }
    }

    private static bool errorsIgnored;

    // Xlib's default error handler ends the process; a window that closes while we look at it is no reason to.
    // raylib's own X calls keep their handling: it installs its handler around them and restores ours.
    private static void IgnoreErrors()
    {
        if (errorsIgnored) return;
        errorsIgnored = true;
        X11.XSetErrorHandler(&OnError);
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static int OnError(nint display, nint error) => 0;

    /// <summary>
    /// Reads every button event since the last call and queues the game's presses and releases.
    /// Returns false when the game's window cannot be found among the X windows, so the host
    /// must read the buttons another way.
    /// </summary>
    /// <param name="focused">whether the game's window has the focus, as raylib last saw it</param>
    /// <param name="now">seconds on the host's clock</param>
    public bool Poll(InputQueue input, int width, int height, bool focused, double now)
    {
        if (window == 0 && now >= nextSearch)
        {
            window = FindOurWindow(root, 0);
            if (window == 0 && searches++ >= 3) return false;
            nextSearch = now + 1;
        }
        X11.XEvent e;
        while (X11.XPending(display) > 0)
        {
            X11.XNextEvent(display, &e);
            var cookie = &e.xcookie;
            if (cookie->type != X11.GenericEvent || cookie->extension != opcode) continue;
            if (X11.XGetEventData(display, cookie) == 0) continue;
            var raw = (X11.XIRawEvent*)cookie->data;
            int evtype = cookie->evtype, button = Logical(raw->detail);
            X11.XFreeEventData(display, cookie);
            if (button != LeftButton || window == 0) continue;
            if (evtype == X11.XI_RawButtonPress) Pressed(input, width, height, focused, now);
            else if (evtype == X11.XI_RawButtonRelease) Released(input);
        }
        if (waiting is { } w)
        {
            if (focused || HasFocus())
            {
                waiting = null;
                input.PointerDown(w.at);
                if (w.release is Vector2 up) input.PointerUp(up);
                else down = true;
            }
            else if (now - w.time > FocusWait) waiting = null;
        }
        return true;
    }

    /// <summary>Raw events carry the physical button; a left-handed mapping swaps which one is the main one.</summary>
    private int Logical(int physical)
    {
        byte* map = stackalloc byte[256];
        int n = X11.XGetPointerMapping(display, map, 256);
        return physical >= 1 && physical <= n ? map[physical - 1] : physical;
    }

    private void Pressed(InputQueue input, int width, int height, bool focused, double now)
    {
        if (down || waiting != null) return; // a second mouse pressing too: the first press holds
        if (!PointerOnWindow(width, height, out var at)) return;
        if (focused || HasFocus())
        {
            down = true;
            input.PointerDown(at);
        }
        else waiting = (at, now, null);
    }

    private void Released(InputQueue input)
    {
        // A release goes where its press went, wherever the pointer is now, as X does.
        if (waiting is { release: null } w)
        {
            waiting = w with { release = PointerAt() };
            return;
        }
        if (!down) return;
        down = false;
        input.PointerUp(PointerAt());
    }

    /// <summary>Whether the pointer is over the game's window, with nothing on top of it there.</summary>
    private bool PointerOnWindow(int width, int height, out Vector2 at)
    {
        at = default;
        if (X11.XQueryPointer(display, window, out _, out _, out _, out _, out int x, out int y, out _) == 0) return false;
        if (x < 0 || y < 0 || x >= width || y >= height) return false;
        at = new Vector2(x, y);
        if (X11.XQueryPointer(display, root, out _, out nuint top, out _, out _, out _, out _, out _) == 0) return false;
        return top != 0 && top == TopLevel(window);
    }

    private Vector2 PointerAt()
    {
        X11.XQueryPointer(display, window, out _, out _, out _, out _, out int x, out int y, out _);
        return new Vector2(x, y);
    }

    private bool HasFocus()
    {
        X11.XGetInputFocus(display, out nuint focus, out _);
        return focus == window || focus == X11.PointerRoot || (focus != 0 && focus == TopLevel(window));
    }

    /// <summary>The child of the root that holds the window: a window manager's frame, or the window itself.</summary>
    private nuint TopLevel(nuint w)
    {
        for (int i = 0; i < 16; i++)
        {
            if (X11.XQueryTree(display, w, out _, out nuint parent, out nuint* children, out _) == 0) return 0;
            if (children != null) X11.XFree(children);
            if (parent == root || parent == 0) return w;
            w = parent;
        }
        return 0;
    }

    /// <summary>raylib does not hand out its X window, but the window says whose it is (_NET_WM_PID).</summary>
    private nuint FindOurWindow(nuint w, int depth)
    {
        if (depth > 0 && OwnedByUs(w)) return w;
        if (depth >= 4) return 0;
        if (X11.XQueryTree(display, w, out _, out _, out nuint* children, out uint count) == 0 || children == null) return 0;
        nuint found = 0;
        for (uint i = 0; i < count && found == 0; i++) found = FindOurWindow(children[i], depth + 1);
        X11.XFree(children);
        return found;
    }

    private bool OwnedByUs(nuint w)
    {
        const nuint Cardinal = 6;
        if (X11.XGetWindowProperty(display, w, pidAtom, 0, 1, 0, Cardinal, out _, out int format, out nuint items, out _, out byte* prop) != 0)
            return false;
        bool ours = prop != null && format == 32 && items == 1 && *(nint*)prop == Environment.ProcessId;
        if (prop != null) X11.XFree(prop);
        return ours;
    }

    public void Dispose()
    {
        if (display != 0) X11.XCloseDisplay(display);
    }
}
