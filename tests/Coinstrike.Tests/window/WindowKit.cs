using System.Diagnostics;
using System.Globalization;

namespace Coinstrike.Tests.Window;

/// <summary>What every window test does with a running game: read its files while it writes them, and place points on its canvas.</summary>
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

    /// <summary>The window of the game with this process id, once it is mapped.</summary>
    public static (string id, int x, int y, int w, int h) GameWindow(VirtualDisplay display, int pid) =>
        Geometry(display, display.Run("xdotool", $"search --sync --onlyvisible --pid {pid}", 30_000).Split('\n')[0].Trim());

    /// <summary>The game's program as a player starts it, on this display and save folder, with two software-GL threads.</summary>
    public static ProcessStartInfo GameStart(VirtualDisplay display, string saveDir, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Coinstrike.dll"));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(saveDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        // Software GL spreads over every core by default; two are plenty for a test.
        psi.Environment["LP_NUM_THREADS"] = "2";
        return psi;
    }

    /// <summary>Starts it with both of its outputs drained, so it never blocks on a full pipe; standard error goes to <paramref name="errorLine"/>.</summary>
    public static Process Launch(ProcessStartInfo psi, Action<string>? errorLine = null)
    {
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) errorLine?.Invoke(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
