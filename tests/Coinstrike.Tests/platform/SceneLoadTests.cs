/*
 * Checks how a scene load is driven a slice at a time, by SceneLoad directly and through
 * SceneManager. A load is an iterator: the code between two yields is one slice, and Advance pulls
 * slices until the budget is spent, a step asks to wait, or the iterator ends or throws. The
 * helper iterators write to a log or set a flag, so a test can tell which slices ran. The last
 * test is separate and checks the render scale arithmetic.
 */
using Coinstrike.Platform;

namespace Coinstrike.Tests.Platform;

public class SceneLoadTests
{
    /// <summary>
    /// Entries mark how far the iterator has run: "a" before the first yield, "b" before the wait,
    /// "c" after the step that reports 0.2. Without workerDone the wait loop is skipped altogether.
    /// </summary>
    private static IEnumerable<LoadProgress> Steps(List<string> log, Func<bool>? workerDone = null)
    {
        log.Add("a");
        yield return new LoadProgress(0.25f);
        log.Add("b");
        while (workerDone != null && !workerDone()) yield return LoadProgress.Wait(0.25f);
        yield return new LoadProgress(0.2f); // a step that reports less never moves the bar back
        log.Add("c");
        yield return new LoadProgress(0.9f);
    }

    [Fact]
    public void A_waiting_load_gives_the_frame_back_and_progress_never_goes_back()
    {
        var log = new List<string>();
        bool worker = false;
        // The lambda captures the variable, not its value, so setting worker later releases the
        // wait loop.
        var load = new SceneLoad("Game", Steps(log, () => worker));
        // One call runs two slices here: the 0.25 step leaves budget over, and only the Wait hands
        // the frame back.
        Assert.False(load.Advance(1));
        Assert.Equal(new[] { "a", "b" }, log);
        Assert.Equal(0.25f, load.progress);
        Assert.False(load.Advance(1)); // still waiting: nothing more runs
        Assert.Equal(2, log.Count);
        worker = true;
        // The same budget now passes 0.2 and 0.9 and reaches the end of the iterator, which sets
        // progress to 1 although the last step reported 0.9.
        Assert.True(load.Advance(1));
        Assert.Equal(new[] { "a", "b", "c" }, log);
        Assert.Equal(1f, load.progress);
        Assert.Null(load.error);
    }

    [Fact]
    public void A_spent_budget_ends_the_frame_after_the_slice_it_is_in()
    {
        var log = new List<string>();
        var load = new SceneLoad("Game", Steps(log));
        // A budget of 0 still runs one slice, so a load moves forward however little time a frame
        // has.
        load.Advance(0);
        Assert.Equal(new[] { "a" }, log);
        load.Advance(0);
        Assert.Equal(new[] { "a", "b" }, log);
        // RunToEnd resumes the same iterator; a restart would log "a" and "b" again and make the
        // count 5.
        load.RunToEnd();
        Assert.True(load.isDone);
        Assert.Equal(3, log.Count);
    }

    private static IEnumerable<LoadProgress> Failing()
    {
        // The yield comes first so that the exception is raised on a later pull, when the load
        // already holds a progress of 0.5.
        yield return new LoadProgress(0.5f);
        throw new IOException("font fonts/x.ttf is missing");
    }

    [Fact]
    public void A_fault_ends_the_load_and_is_kept_for_whoever_polls_it()
    {
        var scenes = new SceneManager();
        scenes.Register("Game", Failing);
        var load = scenes.LoadSceneAsync("Game");
        scenes.Advance(1);
        // A failed load counts as done, so code that polls isDone must look at error as well;
        // progress stays at 0.5 and does not jump to 1.
        Assert.True(load.isDone);
        Assert.Equal(0.5f, load.progress);
        Assert.IsType<IOException>(load.error);
        Assert.Same(load, scenes.FirstFailure);
    }

    [Fact]
    public void A_scene_that_does_not_exist_fails_at_once_and_an_immediate_manager_loads_inside_the_call()
    {
        var scenes = new SceneManager { Immediate = true };
        // An unknown name throws nothing: the caller gets a load whose error names the scene.
        Assert.Contains("Nowhere", scenes.LoadSceneAsync("Nowhere").error!.Message);
        var log = new List<string>();
        scenes.Register("Game", () => Steps(log));
        var load = scenes.LoadSceneAsync("Game");
        Assert.True(load.isDone);
        Assert.Equal(3, log.Count);
        // The request is visible only after UnloadSceneAsync, and asking for a name that was never
        // registered is accepted.
        Assert.False(scenes.UnloadRequested("Preloader"));
        scenes.UnloadSceneAsync("Preloader");
        Assert.True(scenes.UnloadRequested("Preloader"));
    }

    [Fact]
    public void An_abandoned_load_runs_its_clean_up()
    {
        bool cleaned = false;
        // The loop never ends by itself, so the finally block can run only when the enumerator is
        // disposed.
        IEnumerable<LoadProgress> Holding()
        {
            try
            {
                while (true) yield return LoadProgress.Wait(0.1f);
            }
            finally
            {
                cleaned = true;
            }
        }
        var scenes = new SceneManager();
        scenes.Register("Game", Holding);
        var load = scenes.LoadSceneAsync("Game");
        // The iterator must have entered its try block first; disposing an enumerator that was
        // never started runs no finally.
        scenes.Advance(1);
        scenes.Abandon();
        Assert.True(cleaned);
        Assert.True(load.isDone);
    }

    // Window, resolution asked for, and the canvas's size in render pixels (1080 x 1920 at scale 1).
    [Theory]
    [InlineData(506, 901, null, null, 506)]             // the canvas fitted into the window
    [InlineData(2560, 1440, 1920, 1080, 607.5)]         // full screen on a 1440p display renders as 1080p would
    [InlineData(700, 1244, 1920, 1080, 607.5)]          // a large window there too
    [InlineData(506, 901, 1920, 1080, 506)]             // a small window keeps its own pixels
    [InlineData(1080, 1920, 1080, 1920, 1080)]
    public void The_render_target_is_never_finer_than_the_resolution_asked_for(int w, int h, int? rw, int? rh, double canvasWidth)
    {
        (int, int)? res = rw is int x && rh is int y ? (x, y) : null;
        // Scale times the 1080 reference width is the canvas width. For 2560 x 1440 with 1920 x
        // 1080 asked for, the scale is 1080 / 1920 = 0.5625, giving 607.5; for 506 x 901 the
        // window's own 506 / 1080 is smaller and wins.
        Assert.Equal(canvasWidth, RenderResolution.Scale(w, h, res) * 1080, 1);
    }
}
