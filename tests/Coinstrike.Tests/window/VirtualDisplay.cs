using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Coinstrike.Tests.Window;

/// <summary>
/// A private X display for window tests: a fresh Xvfb (and, when asked, a window manager), so tests
/// never click on somebody's desktop. The programs are installed on first use when the machine lets
/// us (root with apt-get); otherwise the window tests are skipped with the reason.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly string[] Needed = { "Xvfb", "xdotool", "import", "convert", "openbox", "xwininfo", "wmctrl", "xmodmap" };
    private static readonly object InstallLock = new();
    private static bool installTried;

    private readonly Process? server;
    private Process? windowManager;

    public VirtualDisplay()
    {
        Missing = EnsurePrograms();
        if (Missing != null) return;
        // CI starts a display and names it; elsewhere we start our own, never touching the desktop.
        string? given = Environment.GetEnvironmentVariable("COINSTRIKE_TEST_DISPLAY");
        if (!string.IsNullOrEmpty(given))
        {
            Name = given;
            return;
        }
        // A display number of our own: pick the first free one from 140 on.
        for (int n = 140; n < 200; n++)
        {
            if (!Free(n)) continue;
            server = Start("Xvfb", $":{n} -screen 0 1280x1024x24 -nolisten tcp -noreset");
            Name = ":" + n;
            var socket = $"/tmp/.X11-unix/X{n}";
            // Another suite may start a server on the same number at the same moment: the display
            // is ours only when the lock names our server, else the loser would share the winner's.
            string pid = server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            bool Ours() => ReadOrEmpty($"/tmp/.X{n}-lock").Trim() == pid;
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!(File.Exists(socket) && Ours()) && DateTime.UtcNow < until && !server.HasExited) Thread.Sleep(50);
            if (File.Exists(socket) && Ours() && !server.HasExited) return;
            Stop(server);
            server = null;
        }
        Missing = "no display could be started (Xvfb did not come up)";
    }

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public string? Missing { get; }

    public string Name { get; } = "";

    /// <summary>Whether a window manager runs on the display (started by <see cref="StartWindowManager"/>).</summary>
    public bool HasWindowManager => windowManager != null;

    /// <summary>Starts openbox on the display, which minimising needs, and waits until it manages windows.</summary>
    public void StartWindowManager()
    {
        if (windowManager != null) return;
        windowManager = Start("openbox", "", Name);
        Until(ManagerAnswers, "openbox did not start managing the display");
    }

    /// <summary>Stops the window manager again: without one, nobody moves the focus on a click.</summary>
    public void StopWindowManager()
    {
        if (windowManager == null) return;
        Stop(windowManager);
        windowManager = null;
        Until(() => !ManagerAnswers(), "the window manager did not go");
    }

    // wmctrl -m names the manager only while one has claimed the display.
    private bool ManagerAnswers() => RunQuiet("wmctrl", "-m").code == 0;

    private static void Until(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            Thread.Sleep(50);
        }
    }

    public Process Start(string file, string args, string? display = null)
    {
        var psi = new ProcessStartInfo(file, args)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (display != null) psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Runs a tool against this display and returns what it printed; a tool that fails throws, unless that is allowed.</summary>
    public string Run(string file, string args, int timeoutMs = 20_000, bool allowFailure = false)
    {
        var (code, output, errors) = RunQuiet(file, args, timeoutMs);
        if (code != 0 && !allowFailure) throw new InvalidOperationException($"{file} {args} failed ({code}): {errors}");
        return output;
    }

    private (int code, string output, string errors) RunQuiet(string file, string args, int timeoutMs = 20_000)
    {
        var psi = new ProcessStartInfo(file, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = Name;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(true);
            throw new TimeoutException($"{file} {args} did not finish");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result, errors.Result);
    }

    private static string? EnsurePrograms()
    {
        lock (InstallLock)
        {
            var missing = Needed.Where(n => !OnPath(n)).ToList();
            if (missing.Count == 0) return null;
            if (!installTried && Environment.UserName == "root" && OnPath("apt-get"))
            {
                installTried = true;
                Shell("apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends xvfb xdotool imagemagick openbox x11-utils wmctrl x11-xserver-utils");
                missing = Needed.Where(n => !OnPath(n)).ToList();
                if (missing.Count == 0) return null;
            }
            return "window tests need " + string.Join(", ", missing) + " (Debian: xvfb xdotool imagemagick openbox x11-utils wmctrl x11-xserver-utils)";
        }
    }

    private static void Shell(string command)
    {
        using var p = Process.Start(new ProcessStartInfo("bash", new[] { "-c", command }) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit(600_000);
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    // A display is free when nothing holds it; what a killed server left behind is cleared.
    private static bool Free(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (File.Exists(lockFile))
        {
            if (!int.TryParse(ReadOrEmpty(lockFile).Trim(), out int pid) || Alive(pid)) return false;
            TryDelete(lockFile);
        }
        TryDelete(socket);
        return !File.Exists(lockFile) && !File.Exists(socket);
    }

    private static string ReadOrEmpty(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // kill(pid, 0) fails with ESRCH only when no such process exists.
    private static bool Alive(int pid) => kill(pid, 0) == 0 || Marshal.GetLastPInvokeError() != 3;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static void Stop(Process? p)
    {
        if (p == null) return;
        try
        {
            // SIGTERM first, so the server removes its lock and socket; SIGKILL only if it hangs.
            if (!p.HasExited && kill(p.Id, 15) == 0) p.WaitForExit(3000);
            if (!p.HasExited) { p.Kill(true); p.WaitForExit(5000); }
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }

    public void Dispose()
    {
        Stop(windowManager);
        Stop(server);
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "Window";
}
