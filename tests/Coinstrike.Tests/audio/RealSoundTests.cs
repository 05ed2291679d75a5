/*
 * Plays the game through the raylib audio output into a private PulseAudio server and judges the
 * sound that comes out the far end. Each test starts a server with a null sink in a temporary
 * directory, points this process at it, and then builds RaylibAudioOut, which has to come after
 * because the environment decides which server is found. One test records the sink's monitor and
 * measures the capture with sox; the other kills the server and times the closing of the device.
 * Both finish in StopServer, which withdraws the setting and deletes the directory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Coinstrike.Platform.RaylibBackend;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Audio;

/// <summary>A fact that is skipped, saying why, when one of the programs it runs is not installed.</summary>
public sealed class NeedsProgramsFactAttribute : FactAttribute
{
    public NeedsProgramsFactAttribute(params string[] programs)
    {
        // An empty list leaves Skip null, which lets xunit run the fact; otherwise the names found
        // missing become the reason shown in the results.
        var missing = programs.Where(p => Which(p) == null).ToArray();
        if (missing.Length > 0) Skip = "Needs " + string.Join(", ", missing) + " (not installed)";
    }

    /// <summary>
    /// Takes the first PATH directory that holds a file of that name, or null when none does. The
    /// split on ':' ties it to Unix-style paths.
    /// </summary>
    public static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);
}

// It points the process's sound at a server of its own (PULSE_SERVER), which every game the window
// tests start meanwhile would inherit and lose when the server goes: it runs alone.
[Collection(Coinstrike.Tests.Platform.ProcessStateCollection.Name)]
public sealed class RealSoundTests
{
    /// <summary>
    /// On Unix, .NET keeps its own copy of the environment, so Environment.SetEnvironmentVariable
    /// does not reach native libraries; this libc call does.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [NeedsProgramsFact("pulseaudio", "parecord", "pactl", "sox")]
    public void A_tap_a_kill_and_a_coin_reach_a_sound_server()
    {
        using var server = StartServer(out var dir, out var env);
        Process? recorder = null;
        try
        {
            var capture = Path.Combine(dir, "capture.wav");
            // The monitor of a null sink carries whatever is played into the sink, so no sound
            // hardware is needed.
            recorder = Start("parecord", env, "--device=nullsink.monitor", "--latency-msec=20", "--file-format=wav", capture);
            // The monitor records only once the recorder is attached; sound before that is lost.
            WaitFor(() => Run("pactl", env, "list", "short", "source-outputs").Trim().Length > 0, "parecord did not attach");
            Thread.Sleep(200);

            UseServer(env);
            using (var audio = new RaylibAudioOut())
            {
                Assert.True(audio.Ready, "raylib found no audio device on the null sink");
                // The playback stream needs a moment after connecting before the server pulls from it.
                Thread.Sleep(500);
                var g = new GameHarness(configure: s => s.Audio = audio);
                g.Session.Scene.Sound.MuteMusic(); // what is captured must come from the effects
                // Steps the game at roughly wall-clock pace. The server consumes sound in real
                // time, so frames run without the sleep would be over before it had pulled much of
                // anything.
                void Listen(int ms)
                {
                    var until = DateTime.UtcNow.AddMilliseconds(ms);
                    while (DateTime.UtcNow < until)
                    {
                        g.Step();
                        Thread.Sleep(5);
                    }
                }
                g.Tap();
                Listen(300);
                g.TapUntilDead();
                Listen(400);
                g.Seconds(6);
                Listen(600);
                g.Engine.Unload();
            }
            // An interrupt lets parecord finish its file and exit by itself. Process.Kill would
            // end it on the spot, perhaps with samples still unwritten.
            Run("kill", env, "-INT", recorder.Id.ToString(CultureInfo.InvariantCulture));
            recorder.WaitForExit(5000);

            // A header alone makes a file too, so 4400 bytes are asked for to show that samples
            // arrived.
            Assert.True(new FileInfo(capture).Length > 44 * 100, $"the capture is empty ({new FileInfo(capture).Length} bytes)");
            // The stat effect prints its report on the error stream, which Run appends to the
            // normal output.
            var stat = Run("sox", env, capture, "-n", "stat");
            // The spaces inside the label must match the sox report exactly, or First throws. The
            // number after the colon is a fraction of full scale.
            var rms = double.Parse(stat.Split('\n').First(l => l.StartsWith("RMS     amplitude")).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
            var peak = double.Parse(stat.Split('\n').First(l => l.StartsWith("Maximum amplitude")).Split(':')[1].Trim(), CultureInfo.InvariantCulture);
            // Digital silence gives 0 for both. The limits are low, about -66 dB for RMS and -40
            // dB for the peak, because the effects are short and the capture is mostly quiet.
            Assert.True(rms > 0.0005 && peak > 0.01, $"the capture is silence: RMS {rms}, peak {peak}");
        }
        finally
        {
            // Reached with a live recorder when the test failed before the interrupt, and with
            // null when parecord was not started.
            if (recorder is { HasExited: false }) recorder.Kill();
            StopServer(server, dir);
        }
    }

    [NeedsProgramsFact("pulseaudio", "pactl")]
    public void The_speakers_close_in_bounded_time_when_their_sound_server_went_away()
    {
        using var server = StartServer(out var dir, out var env);
        try
        {
            UseServer(env);
            var audio = new RaylibAudioOut();
            Assert.True(audio.Ready, "raylib found no audio device on the null sink");
            var g = new GameHarness(configure: s => s.Audio = audio);
            g.Tap();
            // At least 0.3 s of real time passes here, so the device is in use when its server
            // dies.
            for (int i = 0; i < 30; i++) { g.Step(); Thread.Sleep(10); }
            server.Kill();
            server.WaitForExit(5000);
            Thread.Sleep(500);
            var clock = Stopwatch.StartNew();
            audio.Dispose();
            // Closing the device would wait for good: the game's exit must not.
            Assert.True(clock.Elapsed < RaylibAudioOut.TeardownWait + TimeSpan.FromSeconds(1), $"closing took {clock.Elapsed.TotalSeconds:0.0} s");
        }
        finally
        {
            StopServer(server, dir);
        }
    }

    /// <summary>
    /// Returns once pactl names the null sink, which shows that the server answers and the sink is
    /// loaded. The caller owns the process and the directory and hands both to StopServer.
    /// </summary>
    private static Process StartServer(out string dir, out Dictionary<string, string> env)
    {
        dir = Directory.CreateTempSubdirectory("coinstrike-pulse-").FullName;
        env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = dir, ["PULSE_SERVER"] = "unix:" + dir + "/pulse/native" };
        // -n skips the default configuration, so just the modules named here are loaded, and the
        // negative idle time keeps the server up while no client is connected.
        var server = Start("pulseaudio", env, "--daemonize=no", "-n", "--exit-idle-time=-1", "--log-target=stderr",
            "--load=module-native-protocol-unix auth-anonymous=1", "--load=module-null-sink sink_name=nullsink rate=44100", "--load=module-always-sink");
        // A lambda cannot capture an out parameter, hence the local.
        var e = env;
        WaitFor(() => Run("pactl", e, "info").Contains("nullsink"), "the sound server did not come up");
        return server;
    }

    // The game's own process must find the server: libpulse reads the native environment.
    private static void UseServer(Dictionary<string, string> env)
    {
        setenv("PULSE_SERVER", env["PULSE_SERVER"], 1);
        // Child processes inherit the managed copy, so both copies are set.
        Environment.SetEnvironmentVariable("PULSE_SERVER", env["PULSE_SERVER"]);
    }

    /// <summary>
    /// Works on a server that is already dead, as in the second test. The wait comes before the
    /// delete so that the server is no longer using its directory; a directory that still cannot be
    /// removed does not fail the test.
    /// </summary>
    private static void StopServer(Process server, string dir)
    {
        setenv("PULSE_SERVER", "", 1);
        Environment.SetEnvironmentVariable("PULSE_SERVER", null);
        if (!server.HasExited) server.Kill();
        server.WaitForExit(5000);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// For programs that keep running. Both pipes are drained with no handler attached, which
    /// discards the text; left unread, a full pipe would block the child.
    /// </summary>
    private static Process Start(string program, Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    /// <summary>
    /// For programs that finish. The error stream is read in the background while the normal one is
    /// read to its end, since reading them in turn can deadlock once the other pipe fills. The exit
    /// code is not examined, so callers judge by the text.
    /// </summary>
    private static string Run(string program, Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output + err.Result;
    }

    /// <summary>
    /// Polls up to 100 times, 100 ms apart, so it gives up after 10 s plus the time the checks
    /// take, and fails the test by throwing.
    /// </summary>
    private static void WaitFor(Func<bool> ready, string failure)
    {
        for (int i = 0; i < 100; i++)
        {
            if (ready()) return;
            Thread.Sleep(100);
        }
        Assert.Fail(failure);
    }
}
