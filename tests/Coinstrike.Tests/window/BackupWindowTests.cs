/*
 * Makes two saves with headless bot runs, then restores the older one by clicking through the
 * settings of the real window. The enemy level in the preferences database tells the saves apart,
 * so it is read after each run and again once the window has closed. The runs and the window share
 * one save folder, which is how the backups come to be there for the window to list. Progress in
 * the window is followed through the game's log.
 */
using System.Diagnostics;
using System.Globalization;
using Coinstrike.Platform;
using Microsoft.Data.Sqlite;

using static Coinstrike.Tests.Window.WindowKit;

namespace Coinstrike.Tests.Window;

/// <summary>A backup restored from the settings of the real window, with real clicks.</summary>
[Collection(WindowCollection.Name)]
public sealed class BackupWindowTests(VirtualDisplay display) : WindowTest(display, "backup-window")
{

    private string Save => Path.Combine(dir, "save");

    private ProcessStartInfo Game(params string[] args)
    {
        return GameStart(display, Save, args);
    }

    /// <summary>
    /// Runs the game to its end and fails with its error output if the exit code is not 0. Error
    /// output is read in the background while standard output is read here, so neither pipe can
    /// fill up and stall the game.
    /// </summary>
    private void Headless(params string[] args)
    {
        using var p = Process.Start(Game(["--headless", .. args]))!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the headless run did not end");
        Assert.True(p.ExitCode == 0, err.Result);
    }

    private string Log() => ReadShared(Path.Combine(Save, "coinstrike.log"));


    private static void WaitFor(Func<bool> done, string what, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Opens the database read-only and unpooled, so disposing the connection lets go of the file.
    /// A key that is not there reads as 0.
    /// </summary>
    private long Saved(string path, string key)
    {
        using var db = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
    }

    [SkippableFact]
    public void A_backup_chosen_in_the_settings_is_played_on_after_its_confirmation()
    {
        Skip.If(display.Missing != null, display.Missing);
        // Two bot runs: the second one's start backs up the first one's end, a level below.
        Headless("--bot", "--run-seconds", "60", "--seed", "2");
        long first = Saved(Path.Combine(Save, "prefs.db"), "LevelEnemy");
        Headless("--bot", "--run-seconds", "150", "--seed", "2");
        long second = Saved(Path.Combine(Save, "prefs.db"), "LevelEnemy");
        // With equal levels the final checks could not tell the restored save from the one it
        // replaced.
        Assert.True(second > first, $"the second run reached no further level ({first}, {second})");

        using var game = Process.Start(Game())!;
        // The output is thrown away but must still be read, or a full pipe would block the game.
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            WaitFor(() => Log().Contains("Playing: first frame shown"), "the game drew no frame");
            Thread.Sleep(1200); // the start cover fades out
            // The search may print several window ids, one to a line; the first is taken.
            string id = display.Run("xdotool", $"search --sync --onlyvisible --pid {game.Id}", 30_000).Split('\n')[0].Trim();
            var info = display.Run("xwininfo", "-id " + id);
            // Finds the line that starts with the name and parses what follows the colon: "Width:
            // 540" gives 540.
            int Field(string name) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(name)).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
            int wx = Field("Absolute upper-left X"), wy = Field("Absolute upper-left Y"), ww = Field("Width"), wh = Field("Height");
            // The 1080 by 1920 canvas is scaled to fit and centred. In a 540 by 1000 window the
            // scale is 0.5 with 20 pixels free above, so canvas point 930, 1800 lies at 465, 920
            // inside the window. The pause afterwards lets the next page appear before it is
            // clicked.
            void Click(float cx, float cy)
            {
                float scale = Math.Min(ww / 1080f, wh / 1920f);
                int x = wx + (int)((ww - 1080 * scale) / 2 + cx * scale), y = wy + (int)((wh - 1920 * scale) / 2 + cy * scale);
                display.Run("xdotool", $"mousemove {x} {y} sleep 0.02 mousedown 1 sleep 0.05 mouseup 1");
                Thread.Sleep(700);
            }

            // Settings, Backups, the second row (the window's own start is the first), Restore.
            Click(930, 1800);
            Click(790, 1450);
            Click(540, 639);
            Click(755, 1405);
            // Quitting must wait for this line, since the restore has to be finished before the
            // save is read.
            WaitFor(() => Log().Contains("Save replaced by"), "the backup was not restored");
            display.Run("xdotool", $"key --window {id} ctrl+q");
            Assert.True(game.WaitForExit(30_000), "the game did not exit");
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }

        Assert.Equal(0, game.ExitCode);
        Assert.Equal(first, Saved(Path.Combine(Save, "prefs.db"), "LevelEnemy"));
        // The game it replaced is the newest backup.
        string newest = Directory.GetFiles(Path.Combine(Save, SaveBackups.FolderName), "prefs-*.db").Order(StringComparer.Ordinal).Last();
        // The file was picked as the last name in ordinal order, which is the newest as long as
        // backup names sort by time.
        Assert.Equal(second, Saved(newest, "LevelEnemy"));
    }
}
