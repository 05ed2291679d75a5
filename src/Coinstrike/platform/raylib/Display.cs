namespace Coinstrike.Platform.RaylibBackend;

/// <summary>Whether a window can be opened at all: opening one without a display crashes the process.</summary>
public static class Display
{
    public static bool Available(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set); run with --headless to play without one";
        return false;
    }
}
