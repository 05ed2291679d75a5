using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Coinstrike.Tests.Shell;

/// <summary>The built game as a process that the test can wait on, signal and read, without a display unless given one.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder stdout = new(), stderr = new();

    private GameProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;
    public bool HasExited => process.HasExited;

    public static GameProcess Start(string? display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Coinstrike.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        return new GameProcess(Process.Start(psi)!);
    }

    /// <summary>Runs to its end: the exit code and what it printed.</summary>
    public static (int code, string stdout, string stderr) Run(string? display, params string[] args)
    {
        using var game = Start(display, args);
        return game.Finish(TimeSpan.FromSeconds(120));
    }

    /// <summary>Waits until <paramref name="condition"/> holds; fails when the game exits first or the deadline passes.</summary>
    public void WaitUntil(Func<bool> condition, string what, double seconds = 90)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.False(process.HasExited, $"the game exited before {what}: {Err}");
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"no {what} after {seconds} s");
            Thread.Sleep(20);
        }
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "kill")]
    private static extern int SysKill(int pid, int signal);

    public void Signal(int signal) => Assert.Equal(0, SysKill(process.Id, signal));

    /// <summary>Signals this process blocks or ignores (as a job started in the background ignores SIGINT): a bit per signal, from /proc.</summary>
    public ulong IgnoredSignals()
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal)) return ulong.Parse(line[7..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return 0;
    }

    public void KillHard()
    {
        process.Kill(); // SIGKILL
        process.WaitForExit();
    }

    public (int code, string stdout, string stderr) Finish(TimeSpan deadline)
    {
        if (!process.WaitForExit(deadline))
        {
            process.Kill(true);
            throw new TimeoutException("the game did not exit: " + Err);
        }
        process.WaitForExit(); // the last lines of output
        lock (stdout) return (process.ExitCode, stdout.ToString(), Err);
    }

    private string Err
    {
        get { lock (stderr) return stderr.ToString(); }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(true);
            process.WaitForExit();
        }
        process.Dispose();
    }

    /// <summary>A key of the save, read beside the running game; null while the save or the key is not there yet.</summary>
    public static object? Saved(string dataDir, string key)
    {
        string path = Path.Combine(dataDir, "prefs.db");
        if (!File.Exists(path)) return null;
        try
        {
            using var db = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", key);
            return cmd.ExecuteScalar();
        }
        catch (SqliteException)
        {
            return null; // still being made
        }
    }

    /// <summary>The summary line's pairs.</summary>
    public static Dictionary<string, string> Summary(string stdout)
    {
        string line = Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        return line.Trim().Split(' ').Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
    }
}
