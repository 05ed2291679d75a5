using System.Net.Sockets;

namespace Coinstrike.Platform.RaylibBackend;

/// <summary>
/// Whether a window can be opened at all. raylib's window layer on Linux speaks X11 only (under
/// Wayland through XWayland), and it crashes the process when no X server answers, so the
/// connection is tried here first and closed again at once.
/// </summary>
public static class Display
{
    private const string Headless = "run with --headless to play without one";

    public static bool Available(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(x11))
        {
            if (XAnswers(out string? fault)) return true;
            reason = fault ?? $"no X display answers at DISPLAY={x11}; {Headless}";
            return false;
        }
        if (!string.IsNullOrEmpty(wayland))
        {
            reason = WaylandAnswers(wayland)
                ? $"the window needs X11, and the Wayland session at WAYLAND_DISPLAY={wayland} offers no XWayland display (DISPLAY is not set); {Headless}"
                : $"no Wayland compositor answers at WAYLAND_DISPLAY={wayland}; {Headless}";
            return false;
        }
        reason = $"no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set); {Headless}";
        return false;
    }

    private static bool XAnswers(out string? fault)
    {
        fault = null;
        try
        {
            nint d = X11.Open();
            if (d == 0) return false;
            X11.XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            fault = $"the window needs the X11 client library (libX11.so.6), which is not installed; {Headless}";
            return false;
        }
    }

    /// <summary>A compositor listens on a socket named by WAYLAND_DISPLAY, relative to XDG_RUNTIME_DIR unless absolute.</summary>
    private static bool WaylandAnswers(string name)
    {
        string? dir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        string path = Path.IsPathRooted(name) ? name : string.IsNullOrEmpty(dir) ? "" : Path.Combine(dir, name);
        if (path.Length == 0) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return false;
        }
    }
}
