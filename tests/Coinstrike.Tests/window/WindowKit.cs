using System.Globalization;

namespace Coinstrike.Tests.Window;

/// <summary>Reading a running game's files while it writes them, and placing points of its canvas in its window.</summary>
internal static class WindowKit
{
    /// <summary>A file the game may be writing at this moment (its log, its save); empty when it is not there yet.</summary>
    public static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(f).ReadToEnd();
    }

    /// <summary>A point of the 1080 × 1920 canvas in the window, which shows the canvas scaled and letterboxed.</summary>
    public static (int x, int y) ToWindow((string id, int x, int y, int w, int h) win, float canvasX, float canvasY)
    {
        float scale = Math.Min(win.w / 1080f, win.h / 1920f);
        return ((int)((win.w - 1080 * scale) / 2 + canvasX * scale), (int)((win.h - 1920 * scale) / 2 + canvasY * scale));
    }

    /// <summary>A window's absolute place and size, right also under a window manager that adds a frame.</summary>
    public static (string id, int x, int y, int w, int h) Geometry(VirtualDisplay display, string id)
    {
        var info = display.Run("xwininfo", "-id " + id);
        int Field(string name) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(name)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
        return (id, Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
    }
}
