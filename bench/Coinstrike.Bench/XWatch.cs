using System.Diagnostics;
using System.Runtime.InteropServices;

/// <summary>
/// Watches a display from outside the programs that draw on it: every frame a window presents
/// (X damage events: the software GL driver puts each finished frame into the window), and the
/// colour of a screen point. Each watcher has an X connection of its own.
/// </summary>
sealed unsafe class XWatch : IDisposable
{
    private const string Xlib = "libX11.so.6", Xdamage = "libXdamage.so.1";
    private const int ReportRawRectangles = 0, XDamageNotify = 0;

    [DllImport(Xlib)] private static extern nint XOpenDisplay(nint name);
    [DllImport(Xlib)] private static extern int XCloseDisplay(nint dpy);
    [DllImport(Xlib)] private static extern nuint XDefaultRootWindow(nint dpy);
    [DllImport(Xlib)] private static extern int XPending(nint dpy);
    [DllImport(Xlib)] private static extern int XNextEvent(nint dpy, byte* ev);
    [DllImport(Xlib)] private static extern int XFlush(nint dpy);
    [DllImport(Xlib)] private static extern int XSync(nint dpy, int discard);
    [DllImport(Xlib)] private static extern int XConnectionNumber(nint dpy);
    [DllImport(Xlib)] private static extern nint XGetImage(nint dpy, nuint d, int x, int y, uint w, uint h, nuint planes, int format);
    [DllImport(Xlib)] private static extern nuint XGetPixel(nint image, int x, int y);
    [DllImport(Xlib)] private static extern int XDestroyImage(nint image);
    [DllImport(Xlib)] private static extern int XSetErrorHandler(nint handler);
    [DllImport(Xdamage)] private static extern int XDamageQueryExtension(nint dpy, int* eventBase, int* errorBase);
    [DllImport(Xdamage)] private static extern nuint XDamageCreate(nint dpy, nuint drawable, int level);
    [DllImport(Xdamage)] private static extern void XDamageDestroy(nint dpy, nuint damage);

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd { public int fd; public short events, revents; }
    [DllImport("libc")] private static extern int poll(PollFd* fds, nuint n, int timeout);

    private readonly nint dpy;
    private readonly int damageEvent;
    private Thread? thread;
    private volatile bool stop;
    private nuint damage;
    private readonly List<double> frames = new(1 << 16);
    private readonly Stopwatch clock;

    private static readonly delegate* unmanaged<nint, nint, int> ignoreErrors = &IgnoreErrors;
    [UnmanagedCallersOnly] private static int IgnoreErrors(nint dpy, nint ev) => 0;

    /// <param name="clock">the clock frame times are read on (the bench's, so they line up with its launches)</param>
    public XWatch(Stopwatch clock)
    {
        this.clock = clock;
        dpy = XOpenDisplay(0);
        if (dpy == 0) throw new InvalidOperationException("no X display (DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ")");
        int ev, err;
        if (XDamageQueryExtension(dpy, &ev, &err) == 0) throw new InvalidOperationException("the X server has no DAMAGE extension");
        damageEvent = ev + XDamageNotify;
        // A watched window that goes away mid-run is not an error of the watcher.
        XSetErrorHandler((nint)ignoreErrors);
    }

    /// <summary>Starts counting the frames presented to a window (0: the whole screen, every window on it).</summary>
    public void Watch(ulong window)
    {
        damage = XDamageCreate(dpy, window == 0 ? XDefaultRootWindow(dpy) : (nuint)window, ReportRawRectangles);
        XSync(dpy, 0);
        thread = new Thread(Loop) { IsBackground = true, Name = "damage" };
        thread.Start();
    }

    private void Loop()
    {
        var buffer = stackalloc byte[24 * 8];
        var fd = new PollFd { fd = XConnectionNumber(dpy), events = 1 };
        while (!stop)
        {
            while (XPending(dpy) > 0)
            {
                XNextEvent(dpy, buffer);
                int type = *(int*)buffer;
                if (type != damageEvent) continue;
                // XDamageNotifyEvent: ..., int level at 48, Bool more at 52; one drawing ends where more is false.
                if (*(int*)(buffer + 52) != 0) continue;
                double now = clock.Elapsed.TotalSeconds;
                lock (frames) frames.Add(now);
            }
            poll(&fd, 1, 20);
        }
    }

    /// <summary>Frames presented between two moments of the bench's clock.</summary>
    public int FramesBetween(double from, double to)
    {
        lock (frames) return frames.Count(t => t >= from && t < to);
    }

    /// <summary>The first frame presented at or after a moment, or null.</summary>
    public double? FirstFrameAfter(double from)
    {
        lock (frames)
            foreach (var t in frames)
                if (t >= from) return t;
        return null;
    }

    /// <summary>The colour of a screen point as 0xRRGGBB, read on a connection of its own.</summary>
    public static uint Pixel(int x, int y)
    {
        nint d = XOpenDisplay(0);
        if (d == 0) return 0;
        try
        {
            nint image = XGetImage(d, XDefaultRootWindow(d), x, y, 1, 1, ~(nuint)0, 2);
            if (image == 0) return 0;
            uint p = (uint)XGetPixel(image, 0, 0) & 0xFFFFFF;
            XDestroyImage(image);
            return p;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    public void Dispose()
    {
        stop = true;
        thread?.Join();
        if (damage != 0) XDamageDestroy(dpy, damage);
        XCloseDisplay(dpy);
    }
}
