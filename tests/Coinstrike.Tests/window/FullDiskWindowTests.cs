using System.Diagnostics;

namespace Coinstrike.Tests.Window;

/// <summary>A save on a disk that is full when the window starts: the game plays, and says so on screen and on standard error.</summary>
[Collection(WindowCollection.Name)]
public sealed class FullDiskWindowTests(VirtualDisplay display) : WindowTest(display, "fulldisk")
{
    private string? mounted;

    protected override void DisposeMore()
    {
        if (mounted != null) Tool("umount", mounted);
    }

    private static int Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>The notice card's plate, left of its text: the warning's dark red while it shows, the sky otherwise.</summary>
    private static bool NoticeShown(GameDriver game)
    {
        var r = Rect("Notice");
        var (red, green, blue) = game.Pixel(r.x + 12, r.y + r.height / 2);
        return red > 2 * green && red > 2 * blue && red < 160;
    }

    [SkippableFact]
    public void A_full_disk_at_start_is_told_in_the_window_and_saving_resumes_once_there_is_room() => Play(() =>
    {
        // A disk of its own, half a megabyte, filled to the last byte once the save is on it.
        string disk = Directory.CreateDirectory(Path.Combine(dir, "disk")).FullName;
        Skip.If(Environment.UserName != "root" || Tool("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", disk) != 0, "a small disk needs root's mount");
        mounted = disk;
        string save = Path.Combine(disk, "save");
        Assert.Equal(0, Launch(["--headless", "--run-seconds", "0"], saveDir: save).WaitExit());
        string filler = Path.Combine(disk, "filler");
        using (var f = File.Create(filler))
        {
            var block = new byte[4096];
            try
            {
                while (true) f.Write(block);
            }
            catch (IOException)
            {
                // full
            }
        }

        var game = Launch(["--lang", "FR"], saveDir: save);
        game.WaitFor(() => game.Errors.Any(l => l.Contains("the disk is full", StringComparison.Ordinal)), "standard error never said the disk is full");
        WaitForWindowOf(game);
        game.WaitFor(() => NoticeShown(game), "no notice of the full disk on the screen");
        // Room again: the waiting progress is written and the notice goes.
        File.Delete(filler);
        game.WaitFor(() => !NoticeShown(game), "the notice stayed once there was room again");
        // Nothing was lost in the end: a close with changes it could not write would exit 4.
        Assert.Equal(0, game.Quit());
    });

    // The game's log is on the full disk too: its window is found without waiting for the log.
    private void WaitForWindowOf(GameDriver game)
    {
        game.WaitFor(() => display.Run("xdotool", $"search --onlyvisible --pid {game.Process.Id}", allowFailure: true).Trim().Length > 0, "no window of the game");
        game.WaitForWindowWithoutLog();
    }
}
