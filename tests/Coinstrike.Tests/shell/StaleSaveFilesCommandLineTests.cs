/*
 * Runs the built game several times on one save folder and checks that trouble in one run does not
 * keep the later ones from saving. One test makes the database read-only for a run, then writable
 * again, and follows the stored stat_taps through four more runs. The other plays on a 512 KiB
 * tmpfs and looks at the backup messages and the backup folder. Run starts the game and Tool the
 * system commands, and Dispose clears away dir, unmounting it first if mounted was set.
 */
using System.Diagnostics;
using Coinstrike.Platform;
using Coinstrike.Tests.Platform;
using Microsoft.Data.Sqlite;

namespace Coinstrike.Tests.Shell;

/// <summary>The built game after a run on a read-only save, and on a disk too small for backups.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StaleSaveFilesCommandLineTests : IDisposable
{
    private readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "coinstrike-stale-" + Guid.NewGuid().ToString("N"))).FullName;
    private bool mounted;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (mounted) Tool("umount", dir);
        Directory.Delete(dir, recursive: true);
    }

    private static bool IsRoot => Environment.UserName == "root";

    private static int Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A program that cannot be started gives -1, so the checks for 0 skip the test instead of
        // failing it.
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    /// <summary>Runs the game; as root, as the user nobody, for whom file modes count.</summary>
    private (int code, string stdout, string stderr) Run(bool unprivileged, params string[] args)
    {
        var psi = new ProcessStartInfo(unprivileged && IsRoot ? "setpriv" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (unprivileged && IsRoot)
        {
            // The order matters: setpriv takes its own options first, then dotnet as the program
            // to run, and passes everything added after it on to dotnet.
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
            // The inherited HOME would still name root's home directory, which this user may not
            // be allowed to enter.
            psi.Environment["HOME"] = dir;
            psi.Environment["DOTNET_CLI_HOME"] = dir;
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Coinstrike.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Reading both pipes before the wait keeps the game from blocking on a full one.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static long Taps(string db)
    {
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // A save without the key counts as 0 taps. The integer comes back as a long, which the
        // cast below needs.
        cmd.CommandText = "SELECT coalesce((SELECT value FROM prefs WHERE key = 'stat_taps'), 0)";
        return (long)cmd.ExecuteScalar()!;
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void After_a_run_on_a_read_only_save_the_save_made_writable_again_saves_every_run()
    {
        string save = Path.Combine(dir, "save");
        Directory.CreateDirectory(save);
        if (IsRoot)
        {
            // Tries the same change of user on the harmless command "true", which shows that
            // setpriv exists and is permitted here.
            Skip.IfNot(Tool("setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "true") == 0, "needs setpriv to run the game as another user than root");
            // The other user needs to pass through dir and to own save, where SQLite creates the
            // database and its side files.
            Tool("chmod", "755", dir);
            Tool("chown", "65534", save);
        }
        string db = Path.Combine(save, SqlitePrefsBackend.FileName);
        // This run creates the database as the user who plays the later runs, so the file modes
        // set below apply to its owner.
        Assert.Equal(0, Run(true, "--headless", "--run-seconds", "2", "--data-dir", save).code);

        // Mode 0444 on the database alone. The folder stays writable, so SQLite can still put
        // files beside it.
        File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var (code, _, stderr) = Run(true, "--headless", "--run-seconds", "3", "--taps-per-second", "5", "--data-dir", save);
        Assert.True(code == 4, stderr);
        Assert.Contains("the save is read-only", stderr);
        // The leftover -shm, SQLite's shared-memory index for its write-ahead log, is the
        // condition the rest of the test depends on.
        Assert.True(File.Exists(db + "-shm"), "the read-only run left no -shm, so this test shows nothing");

        File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Read after the read-only run, so only the four runs below can raise the count.
        long before = Taps(db);
        for (int run = 1; run <= 4; run++)
        {
            (code, _, stderr) = Run(true, "--headless", "--run-seconds", "3", "--taps-per-second", "5", "--data-dir", save);
            Assert.True(code == 0, $"run {run}: {stderr}");
            // Only lines the game prefixes with "coinstrike:" are searched, not the rest of
            // stderr.
            Assert.DoesNotContain("read-only", stderr.Split('\n').Where(l => l.StartsWith("coinstrike:", StringComparison.Ordinal)));
        }
        Assert.True(Taps(db) > before, "the taps of the runs were not saved");
    }

    [SkippableFact]
    public void On_a_disk_too_small_for_backups_every_run_saves_and_says_once_that_it_took_none()
    {
        Skip.IfNot(IsRoot && Tool("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", dir) == 0, "needs root to mount a small tmpfs");
        mounted = true;
        string save = Path.Combine(dir, "save");
        for (int run = 1; run <= 3; run++)
        {
            // The game runs as the test's own user here, which is root, because file modes play no
            // part in this test.
            var (code, stdout, stderr) = Run(false, "--headless", "--run-seconds", "30", "--taps-per-second", "5", "--data-dir", save);
            Assert.True(code == 0, $"run {run}: {stderr}");
            Assert.Contains("level=", stdout);
            // the very first start has nothing to back up
            Assert.Equal(run == 1 ? 0 : 1, stderr.Split('\n').Count(l => l.Contains("is not backed up", StringComparison.Ordinal)));
        }
        string backups = Path.Combine(save, SaveBackups.FolderName);
        // A missing folder and an empty one both pass, but a partly written backup left on the
        // small disk would fail.
        Assert.True(!Directory.Exists(backups) || Directory.GetFiles(backups).Length == 0);
    }
}
