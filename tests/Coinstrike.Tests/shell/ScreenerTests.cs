/*
 * Presses the screenshot key in a harnessed game and checks what lands on disk together with what
 * the notice tells the player. A test builds a game with Game, and F9 presses the key, steps once
 * so a picture is asked for, then has Window.Draw hand bytes or null to the waiting callbacks.
 * Only after that hand-over are lastPath, the notice and the folder looked at. The last two tests
 * turn to the screener's pause flag and how it combines with a clock that is already stopped or
 * slowed. The data folder lies under a temporary root that Dispose removes.
 */
using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Shell;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Shell;

public sealed class ScreenerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own root and the
    /// picture numbering starts afresh.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("coinstrike-shots-").FullName;
    private string Data => Path.Combine(root, "data");
    /// <summary>
    /// The path is only computed here. The first test relies on the folder being absent until a
    /// picture is taken.
    /// </summary>
    private string Rendered => Path.Combine(Data, "Textures", "Rendered");

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>The window's part: a picture of the frame just drawn, handed over after it.</summary>
    private sealed class Window : IScreenCapture
    {
        public readonly List<Action<byte[]?>> asked = new();
        public bool Request(Action<byte[]?> done)
        {
            // Accepting the request only queues the callback. It stays pending until Draw runs, so
            // a step without a draw delivers nothing.
            asked.Add(done);
            return true;
        }

        public void Draw(byte[]? picture)
        {
            // The list is copied and emptied before the callbacks run, so one that asks for
            // another picture would wait for the next Draw instead of disturbing this loop.
            var done = asked.ToArray();
            asked.Clear();
            foreach (var d in done) d(picture);
        }
    }

    /// <summary>
    /// Begins with the PNG signature but is no decodable image; the tests compare bytes and nothing
    /// reads it as a picture.
    /// </summary>
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 1, 2, 3];

    /// <summary>
    /// With dataDir false the setting is not touched, which serves as the case where no data folder
    /// is known.
    /// </summary>
    private (GameHarness g, Window window) Game(bool dataDir = true)
    {
        var window = new Window();
        var g = new GameHarness(configure: s =>
        {
            s.Capture = window;
            if (dataDir) s.DataDir = Data;
        });
        return (g, window);
    }

    private static Screener ScreenerOf(GameHarness g) => g.Engine.FindComponent<Screener>()!;
    private static Notice NoticeOf(GameHarness g) => g.Engine.Find("Notice")!.GetComponent<Notice>()!;

    /// <summary>
    /// The order matters: the key has to be seen by a step before there is a request for Draw to
    /// answer. Draw calls back synchronously, so the tests expect the file and the notice to be
    /// finished when this returns.
    /// </summary>
    private static void F9(GameHarness g, Window window, byte[]? picture)
    {
        g.Engine.Input.Key(Keys.F9);
        g.Step();
        window.Draw(picture);
    }

    [Fact]
    public void F9_writes_the_picture_into_a_new_folder_and_the_notice_says_where()
    {
        var (g, window) = Game();
        Assert.False(Directory.Exists(Rendered));
        F9(g, window, Png);
        string path = Path.Combine(Rendered, "image.png");
        Assert.Equal(Png, File.ReadAllBytes(path));
        Assert.Equal(path, ScreenerOf(g).lastPath);
        Assert.Equal("screenshot_saved", NoticeOf(g).shownKey);
        Assert.Contains(path, g.Text("NoticeText"));
        // Counting files of any name shows that no temporary file was left beside the picture.
        Assert.Single(Directory.GetFiles(Rendered, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_second_picture_never_replaces_the_first()
    {
        var (g, window) = Game();
        F9(g, window, Png);
        byte[] second = [.. Png, 9, 9];
        F9(g, window, second);
        // The third picture has the same bytes as the first and must still get a number of its
        // own, image-3.png.
        F9(g, window, Png);
        Assert.Equal(Png, File.ReadAllBytes(Path.Combine(Rendered, "image.png")));
        Assert.Equal(second, File.ReadAllBytes(Path.Combine(Rendered, "image-2.png")));
        Assert.True(File.Exists(Path.Combine(Rendered, "image-3.png")));
        Assert.Equal(3, Directory.GetFiles(Rendered).Length);
    }

    /// <summary>
    /// The rows cover parent steps, an absolute path, both kinds of slash, leading dots, an empty
    /// name and a NUL character. The name with a space could not leave the folder but is refused as
    /// well, so the rule is stricter than the test's title.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("../../outside")]
    [InlineData("/tmp/outside")]
    [InlineData("sub/outside")]
    [InlineData("sub\\outside")]
    [InlineData("..")]
    [InlineData(".hidden")]
    [InlineData("")]
    [InlineData("a\0b")]
    [InlineData("image name")]
    public void A_name_that_could_leave_the_folder_writes_nothing_and_says_it_failed(string name)
    {
        var (g, window) = Game();
        ScreenerOf(g).name = name;
        F9(g, window, Png);
        Assert.Null(ScreenerOf(g).lastPath);
        Assert.Equal("screenshot_failed", NoticeOf(g).shownKey);
        // The search starts at root, above the data folder. A picture written for "../../outside"
        // would land in data and be found here, while the absolute name needs the separate check
        // that follows.
        Assert.Empty(Directory.GetFiles(root, "*.png", SearchOption.AllDirectories));
        Assert.False(File.Exists("/tmp/outside.png"));
        // Asking the name rule directly ties the refusal to the name, not to some failure while
        // writing.
        Assert.False(RenderedPictures.IsSafeName(name));
    }

    // How the disk fails, and what the player is told.
    public static TheoryData<string, Func<string, Stream>, string> Faults() => new()
    {
        { "a full disk", _ => throw new IOException("No space left on device", 28), "screenshot_failed_full" },
        { "a read-only folder", _ => throw new UnauthorizedAccessException("Access denied"), "screenshot_failed_readonly" },
        { "a read-only file system", _ => throw new IOException("Read-only file system", 30), "screenshot_failed_readonly" },
        { "a write cut short", path => new BrokenStream(path), "screenshot_failed_full" },
    };

    /// <summary>
    /// Each row swaps the function that opens the file. The IOException rows carry an error code
    /// beside their message, 28 for no space and 30 for a read-only file system, and the two must
    /// lead to different notices.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_picture_that_cannot_be_written_is_reported_as_failed_and_leaves_no_part_file(string what, Func<string, Stream> open, string key)
    {
        var (g, window) = Game();
        ScreenerOf(g).openFile = open;
        F9(g, window, Png);
        Assert.Null(ScreenerOf(g).lastPath);
        Assert.NotNull(ScreenerOf(g).lastFault);
        // A plain condition with a message is used so that a failure names the row and the key
        // that was shown.
        Assert.True(NoticeOf(g).shownKey == key, $"{what}: told {NoticeOf(g).shownKey}");
        // GetFiles throws when the folder is missing, so this also requires that the folder was
        // made before the file failed to open.
        Assert.Empty(Directory.GetFiles(Rendered, "*", SearchOption.AllDirectories));
        // The read-only notice has to name the folder, since that is what the player would have to
        // look at.
        if (key == "screenshot_failed_readonly") Assert.Contains(Rendered, g.Text("NoticeText"));
    }

    /// <summary>Writes part of the picture, then the disk is full.</summary>
    private sealed class BrokenStream(string path) : FileStream(path, FileMode.CreateNew)
    {
        /// <summary>
        /// Two bytes go to the file before the throw, so a partial file exists for the code to
        /// remove. Only this overload is overridden, so the fault appears only when the picture is
        /// written as a span.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            base.Write(buffer[..2]);
            throw new IOException("No space left on device", 28);
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_no_picture_and_no_data_folder_are_failures_never_successes()
    {
        // Textures/Rendered is a file: the folder cannot be made.
        var (g, window) = Game();
        Directory.CreateDirectory(Path.Combine(Data, "Textures"));
        File.WriteAllText(Rendered, "in the way");
        F9(g, window, Png);
        Assert.Equal("screenshot_failed", NoticeOf(g).shownKey);
        // The file standing in the way must survive the failed attempt unchanged.
        Assert.Equal("in the way", File.ReadAllText(Rendered));

        // The window could not give a picture.
        var (g2, window2) = Game();
        F9(g2, window2, null);
        Assert.Equal("screenshot_failed", NoticeOf(g2).shownKey);

        // No data folder known.
        var (g3, window3) = Game(dataDir: false);
        F9(g3, window3, Png);
        Assert.Equal("screenshot_failed", NoticeOf(g3).shownKey);

        // Headless, nothing is drawn.
        var g4 = new GameHarness(configure: s => s.DataDir = Data);
        // No capture is set in this game, so there is nothing to draw and the failure has to be
        // told within the single step.
        g4.Engine.Input.Key(Keys.F9);
        g4.Step();
        Assert.Equal("screenshot_failed", NoticeOf(g4).shownKey);
        Assert.Null(ScreenerOf(g4).lastPath);
    }

    [Fact]
    public void A_clock_held_by_a_dialog_stays_held_through_pictures_and_the_screeners_own_pause()
    {
        var (g, window) = Game();
        var screener = ScreenerOf(g);
        g.Hud.loseMenu!.SetActive(true);
        // One step lets the dialog stop the clock before the time is noted, so that step cannot
        // upset the later comparison.
        g.Step();
        double t = g.Engine.Time.time;
        F9(g, window, Png);
        // Setting and clearing the flag while the dialog is open is the delicate case: a screener
        // that put the scale back to running would move the time during the three steps after the
        // release.
        screener.pause = true;
        g.Step(3);
        screener.pause = false;
        g.Step(3);
        Assert.Equal(t, g.Engine.Time.time);
        Assert.Equal(0f, g.Engine.Time.timeScale);
        Assert.NotNull(screener.lastPath);

        // The dialog closed, the clock runs: the screener held nothing of its own.
        g.Hud.loseMenu.SetActive(false);
        g.Step(2);
        Assert.True(g.Engine.Time.time > t);
    }

    [Fact]
    public void Pause_holds_the_game_still_until_cleared_and_never_speeds_up_a_slowed_clock()
    {
        var (g, _) = Game();
        var screener = ScreenerOf(g);
        // Half speed is used because a release that simply set the scale to 1 would pass unnoticed
        // at normal speed.
        g.Engine.Time.timeScale = 0.5f;
        screener.pause = true;
        // The flag takes hold during a step, so the time is read after one; the same goes for the
        // scale after the release.
        g.Step();
        double t = g.Engine.Time.time;
        g.Seconds(1);
        Assert.Equal(t, g.Engine.Time.time);
        screener.pause = false;
        g.Step();
        Assert.Equal(0.5f, g.Engine.Time.timeScale);
        g.Seconds(1);
        Assert.True(g.Engine.Time.time > t);
    }
}
