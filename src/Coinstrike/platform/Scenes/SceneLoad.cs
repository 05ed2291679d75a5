using System.Diagnostics;

namespace Coinstrike.Platform;

/// <summary>
/// What a loading routine reports after each slice of its work: how far it is (0 to 1), and
/// whether it now waits for work off the main thread, so the frame can go on meanwhile.
/// </summary>
public readonly record struct LoadProgress(float fraction, bool waiting = false)
{
    public static LoadProgress Wait(float fraction) => new(fraction, true);
}

/// <summary>
/// A scene being loaded in the background: a routine whose slices run between frames on the main
/// thread (uploads to the GPU must), while it may hand heavy work to worker threads and wait.
/// Polled by whoever asked for it, as an asynchronous operation.
/// </summary>
public sealed class SceneLoad
{
    private readonly IEnumerator<LoadProgress> routine;

    public SceneLoad(string sceneName, IEnumerable<LoadProgress> routine)
    {
        this.sceneName = sceneName;
        this.routine = routine.GetEnumerator();
    }

    /// <summary>A load that could not even begin (no such scene).</summary>
    public static SceneLoad Failed(string sceneName, Exception error)
    {
        var load = new SceneLoad(sceneName, Array.Empty<LoadProgress>());
        load.Fail(error);
        return load;
    }

    public string sceneName { get; }

    /// <summary>How much of the work is done, 0 to 1; it never goes back.</summary>
    public float progress { get; private set; }

    /// <summary>Finished, loaded or failed.</summary>
    public bool isDone { get; private set; }

    /// <summary>Why the load failed, or null.</summary>
    public Exception? error { get; private set; }

    /// <summary>Main-thread seconds the slices took, all frames together.</summary>
    public double mainThreadSeconds { get; private set; }

    /// <summary>
    /// Runs slices until the routine waits, ends, or <paramref name="budgetSeconds"/> have gone
    /// (a slice is never cut short, so a long one overruns). Returns true once done.
    /// </summary>
    public bool Advance(double budgetSeconds)
    {
        if (isDone) return true;
        var clock = Stopwatch.StartNew();
        try
        {
            while (true)
            {
                if (!routine.MoveNext())
                {
                    progress = 1;
                    isDone = true;
                    break;
                }
                var p = routine.Current;
                progress = Math.Clamp(Math.Max(progress, p.fraction), 0, 1);
                if (p.waiting || clock.Elapsed.TotalSeconds >= budgetSeconds) break;
            }
        }
        catch (Exception e)
        {
            Fail(e);
        }
        mainThreadSeconds += clock.Elapsed.TotalSeconds;
        return isDone;
    }

    /// <summary>Runs the whole load now on this thread, waiting for its workers (headless and tests).</summary>
    public void RunToEnd()
    {
        while (!Advance(double.PositiveInfinity))
            Thread.Sleep(1);
    }

    /// <summary>Gives the load up: its routine is ended, so what it started off the main thread is waited for and freed.</summary>
    public void Cancel()
    {
        if (isDone) return;
        isDone = true;
        routine.Dispose();
    }

    private void Fail(Exception e)
    {
        error = e;
        isDone = true;
        routine.Dispose();
    }
}

/// <summary>
/// Scenes by name: each is a loading routine that builds it. A load is additive (what is shown
/// stays), runs in the background of the frames (<see cref="Advance"/>) or at once when
/// <see cref="Immediate"/>, and an unload is noted for the host, which owns what is shown.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Func<IEnumerable<LoadProgress>>> scenes = new();
    private readonly List<SceneLoad> loading = new();
    private readonly List<string> unloads = new();

    /// <summary>Loads finish inside the call that starts them (headless play has no frames to spare).</summary>
    public bool Immediate { get; init; }

    public void Register(string name, Func<IEnumerable<LoadProgress>> loader) => scenes[name] = loader;

    public SceneLoad LoadSceneAsync(string name)
    {
        if (!scenes.TryGetValue(name, out var loader))
            return SceneLoad.Failed(name, new InvalidOperationException($"no scene named \"{name}\""));
        var load = new SceneLoad(name, loader());
        loads.Add(load);
        if (Immediate) load.RunToEnd();
        else loading.Add(load);
        return load;
    }

    /// <summary>Every load started so far, in order.</summary>
    public IReadOnlyList<SceneLoad> Loads => loads;
    private readonly List<SceneLoad> loads = new();

    public void UnloadSceneAsync(string name)
    {
        if (!unloads.Contains(name)) unloads.Add(name);
    }

    /// <summary>True once someone asked for this scene to go; the host removes it.</summary>
    public bool UnloadRequested(string name) => unloads.Contains(name);

    /// <summary>Gives the loads in progress their slices for this frame.</summary>
    public void Advance(double budgetSeconds)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < loading.Count; i++)
        {
            double left = budgetSeconds - clock.Elapsed.TotalSeconds;
            if (left <= 0) break;
            if (loading[i].Advance(left)) loading.RemoveAt(i--);
        }
    }

    /// <summary>Gives up every load still running (the window closed while loading).</summary>
    public void Abandon()
    {
        foreach (var l in loading) l.Cancel();
        loading.Clear();
    }

    /// <summary>The first load that failed, or null.</summary>
    public SceneLoad? FirstFailure => loads.FirstOrDefault(l => l.error != null);
}
