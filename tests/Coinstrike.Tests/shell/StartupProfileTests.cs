/*
 * Starts the built game as a child process and checks the start-up profile it leaves in its data
 * folder. Run returns the exit code and both output streams, and the tests give their runs
 * separate data folders under one temporary directory. One test compares a headless run without a
 * profile to one that finds a profile waiting; the other checks that an export leaves none.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Coinstrike.Tests.Shell;

/// <summary>The start-up profile a start leaves in its data folder for the next one.</summary>
public sealed class StartupProfileTests : IDisposable
{
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "coinstrike-jit-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        // Pooled connections can hold a database file open, which can make the delete fail on some
        // platforms, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Coinstrike.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Without these variables the child finds no desktop on which to open a window.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. A pipe nobody empties would fill up, block
        // the child and end in the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void A_headless_start_leaves_its_profile_and_the_next_start_reads_it_to_the_same_end()
    {
        var first = Run("--headless", "--run-seconds", "5", "--seed", "9", "--data-dir", Path.Combine(dir, "a"));
        Assert.True(first.code == 0, first.stderr);
        string profile = Path.Combine(dir, "a", "startup-headless.jitprofile");
        Assert.True(File.Exists(profile) && new FileInfo(profile).Length > 0, "no start-up profile was written");
        Assert.False(File.Exists(Path.Combine(dir, "a", "startup-window.jitprofile")));

        // With the profile there, a start plays exactly as one without it.
        Directory.CreateDirectory(Path.Combine(dir, "b"));
        // Only the profile is copied, not the save, so the profile is the one thing that sets this
        // run apart from the first.
        File.Copy(profile, Path.Combine(dir, "b", "startup-headless.jitprofile"));
        var profiled = Run("--headless", "--run-seconds", "5", "--seed", "9", "--data-dir", Path.Combine(dir, "b"));
        Assert.True(profiled.code == 0, profiled.stderr);
        Assert.Equal(first.stdout, profiled.stdout);
    }

    [Fact]
    public void A_save_command_leaves_no_profile()
    {
        string export = Path.Combine(dir, "save.json");
        var r = Run("--export", export, "--data-dir", Path.Combine(dir, "c"));
        Assert.False(File.Exists(Path.Combine(dir, "c", "startup-window.jitprofile")));
        Assert.False(File.Exists(Path.Combine(dir, "c", "startup-headless.jitprofile")));
        // Missing profiles would prove nothing if the command had failed, so its success is
        // checked too.
        Assert.True(r.code == 0, r.stderr);
        Assert.True(File.Exists(export));
    }
}
