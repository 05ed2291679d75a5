using System.Diagnostics;
using System.Globalization;
using Coinstrike.Platform;

namespace Coinstrike.Tests.Platform;

/// <summary>The save's lock, the note of who holds it, and the request a turned-away start leaves for a window.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SaveLockTests : LogStateTest
{
    private readonly TempDir dir = new();

    public override void Dispose()
    {
        dir.Dispose();
        base.Dispose();
    }

    private SaveLock? Take(string who) => who == SaveOwner.Import ? SaveLock.Exclusive(dir.Path) : SaveLock.ForGame(dir.Path, who);

    [Theory]
    [InlineData(SaveOwner.Headless, SaveOwner.Window)]
    [InlineData(SaveOwner.Window, SaveOwner.Headless)]
    [InlineData(SaveOwner.Headless, SaveOwner.Import)]
    [InlineData(SaveOwner.Import, SaveOwner.Headless)]
    public void While_one_holds_the_folder_no_other_gets_it_and_the_note_names_the_holder(string first, string second)
    {
        using (var held = Take(first))
        {
            Assert.True(held is { Held: true });
            // An OS lock is held per open file, so a second taker in this process is turned away as another process would be.
            Assert.Null(Take(second));
            string note = File.ReadAllText(Path.Combine(dir.Path, SaveOwner.FileName));
            Assert.Equal(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + " " + first + "\n", note);
        }
        // Let go, the folder is free and the note is gone with the holder.
        Assert.False(File.Exists(Path.Combine(dir.Path, SaveOwner.FileName)));
        using var next = Take(second);
        Assert.True(next is { Held: true });
    }

    [Fact]
    public void A_folder_where_no_lock_file_can_be_made_still_plays_and_says_so()
    {
        using var log = new CaptureSink();
        // A lock file path that is a folder cannot be opened as a file.
        Directory.CreateDirectory(Path.Combine(dir.Path, SaveLock.FileName));
        using var held = SaveLock.ForGame(dir.Path, SaveOwner.Headless);
        Assert.NotNull(held);
        Assert.False(held.Held);
        Assert.Single(log.Containing("No lock on the save"));
        Assert.Throws<IOException>(() => SaveLock.Exclusive(dir.Path));
    }

    private static int ExitedProcessId()
    {
        using var p = Process.Start(new ProcessStartInfo("dotnet", "--version") { RedirectStandardOutput = true, UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    [Fact]
    public async Task Only_a_note_naming_a_living_other_process_counts()
    {
        string path = Path.Combine(dir.Path, SaveOwner.FileName);
        var wait = TimeSpan.FromMilliseconds(100);
        Assert.Null(SaveOwner.Find(dir.Path, wait)); // none
        foreach (string stale in new[] { ExitedProcessId() + " headless", Environment.ProcessId + " window", "x window", "" })
        {
            File.WriteAllText(path, stale);
            Assert.Null(SaveOwner.Find(dir.Path, wait));
        }
        // The holder writes its note just after taking the lock: a start that looks first waits for it.
        File.WriteAllText(path, ExitedProcessId() + " headless");
        var found = Task.Run(() => SaveOwner.Find(dir.Path, TimeSpan.FromSeconds(30)));
        const int init = 1; // alive as long as the machine is
        File.WriteAllText(path, init + " window\n");
        Assert.Equal(new SaveOwner(init, SaveOwner.Window), await found);
    }

    [Fact]
    public void A_request_to_come_forward_is_taken_once_and_one_left_from_before_the_window_is_dropped()
    {
        string request = Path.Combine(dir.Path, ComeForward.FileName);
        Assert.True(ComeForward.Ask(dir.Path));
        var window = new ComeForward(dir.Path);
        Assert.False(File.Exists(request));
        Assert.False(window.Take());

        Assert.True(ComeForward.Ask(dir.Path));
        var clock = Stopwatch.StartNew();
        while (!window.Take()) Assert.True(clock.Elapsed.TotalSeconds < 30, "the request was never taken");
        Assert.False(File.Exists(request));
        Assert.False(window.Take());
    }
}
