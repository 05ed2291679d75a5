using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Coinstrike.Tests.Window;

/// <summary>
/// One run of the built game under the test's display, and what a player does to it: clicks, keys,
/// the wheel and drags at points of the 1080 × 1920 canvas, pictures of its window, and waits for
/// what it shows or writes. Every wait follows a condition with a deadline; nothing sleeps blind.
/// </summary>
public sealed class GameDriver
{
    public const float CanvasWidth = 1080, CanvasHeight = 1920;

    /// <summary>How long a wait may take before it fails: generous, since a loaded machine is slow but not stuck.</summary>
    public const double Patience = 60;

    private readonly VirtualDisplay display;
    private readonly string workDir;
    private readonly StringBuilder output = new();
    private int pictures;

    private GameDriver(VirtualDisplay display, string saveDir, string workDir, Process process, string name)
    {
        this.display = display;
        SaveDir = saveDir;
        this.workDir = workDir;
        Process = process;
        Name = name;
    }

    public Process Process { get; }

    /// <summary>A short name of this run in failure reports ("game-1").</summary>
    public string Name { get; }

    public string SaveDir { get; }

    public string LogPath => Path.Combine(SaveDir, "coinstrike.log");

    /// <summary>The game's log as written so far (empty before it has one).</summary>
    public string Log => WindowKit.ReadShared(LogPath);

    /// <summary>What the game printed on both of its outputs so far.</summary>
    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>Standard error only, line by line, as the game's own refusals are read.</summary>
    public IReadOnlyList<string> Errors
    {
        get { lock (output) return errors.ToList(); }
    }

    private readonly List<string> errors = new();

    /// <summary>The window's id and its place and size on the screen, once <see cref="WaitForWindow"/> has found it.</summary>
    public (string id, int x, int y, int w, int h) Window { get; private set; }

    public bool HasExited => Process.HasExited;

    /// <summary>
    /// Starts the game's program as a player starts it: on this display and save folder, with two
    /// software-GL threads, and with its temporary files in the test's own folder.
    /// </summary>
    public static GameDriver Launch(VirtualDisplay display, string saveDir, string workDir, string name, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Coinstrike.dll"));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(saveDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // Software GL spreads over every core by default; two are plenty for a test.
        psi.Environment["LP_NUM_THREADS"] = "2";
        // The runtime's own files (its diagnostics socket) land in the test's folder, also when the game is killed.
        string tmp = Directory.CreateDirectory(Path.Combine(workDir, "tmp")).FullName;
        psi.Environment["TMPDIR"] = tmp;
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        var driver = new GameDriver(display, saveDir, workDir, p, name);
        p.OutputDataReceived += (_, e) => driver.Note(e.Data, error: false);
        p.ErrorDataReceived += (_, e) => driver.Note(e.Data, error: true);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return driver;
    }

    private void Note(string? line, bool error)
    {
        if (line == null) return;
        lock (output)
        {
            output.AppendLine(line);
            if (error) errors.Add(line);
        }
    }

    // ------------------------------------------------------------ waiting

    /// <summary>Waits until the condition holds; fails naming what never came, or the game's end when it ended first.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = Patience)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (Process.HasExited && !condition())
                throw new TimeoutException($"{what}: the game ended first (exit {Process.ExitCode})");
            if (DateTime.UtcNow > until) throw new TimeoutException($"{what} (waited {seconds:0} s)");
            Thread.Sleep(50);
        }
    }

    /// <summary>Whether the condition comes true within the time; for what must NOT happen, false is the pass.</summary>
    public bool Within(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    public void WaitForLog(string text, double seconds = Patience) =>
        WaitFor(() => Log.Contains(text, StringComparison.Ordinal), $"the log never said \"{text}\"", seconds);

    /// <summary>Waits for the game's first frame and its window, found by the game's process id.</summary>
    public GameDriver WaitForWindow()
    {
        WaitForLog("Playing: first frame shown");
        return WaitForWindowWithoutLog();
    }

    /// <summary>Waits for the game's window alone: for a game whose log cannot be written.</summary>
    public GameDriver WaitForWindowWithoutLog()
    {
        string id = "";
        WaitFor(() =>
        {
            id = display.Run("xdotool", $"search --onlyvisible --pid {Process.Id}", allowFailure: true).Split('\n')[0].Trim();
            return id.Length > 0;
        }, "no visible window of the game's process");
        Window = WindowKit.Geometry(display, id);
        return this;
    }

    /// <summary>Waits until the start cover has faded away, so what the screen shows is the game itself.</summary>
    public GameDriver WaitForCoverLifted()
    {
        WaitForLog("Playing: the start cover has lifted");
        return this;
    }

    /// <summary>The window's place again: a window manager may move it after it was first found.</summary>
    public void Refresh() => Window = WindowKit.Geometry(display, Window.id);

    // ------------------------------------------------------------ input

    /// <summary>The screen point of a canvas point, as the window shows the canvas: scaled and letterboxed.</summary>
    public (int x, int y) ScreenPoint(float canvasX, float canvasY)
    {
        var (x, y) = WindowKit.ToWindow(Window, canvasX, canvasY);
        return (Window.x + x, Window.y + y);
    }

    // The pointer moves and presses on one connection, so the server takes them in that order.
    // (mousemove --sync would wait 15 s when the pointer is already there.)

    /// <summary>
    /// A click at a canvas point: held for 50 ms like a finger's tap, or instant (press and release
    /// in one request, as auto-clickers and tap-to-click touchpads send them).
    /// </summary>
    public void Click(float canvasX, float canvasY, bool instant = false, int button = 1)
    {
        var (x, y) = ScreenPoint(canvasX, canvasY);
        display.Run("xdotool", instant
            ? $"mousemove {x} {y} click {button}"
            : $"mousemove {x} {y} mousedown {button} sleep 0.05 mouseup {button}");
    }

    /// <summary>Wheel steps at a canvas point: positive scrolls down (towards the list's end), negative up.</summary>
    public void Wheel(float canvasX, float canvasY, int steps)
    {
        var (x, y) = ScreenPoint(canvasX, canvasY);
        int button = steps > 0 ? 5 : 4;
        display.Run("xdotool", $"mousemove {x} {y} click --repeat {Math.Abs(steps)} --delay 40 {button}");
    }

    /// <summary>Presses at one canvas point, moves in even steps to another and lets go there.</summary>
    public void Drag(float fromX, float fromY, float toX, float toY, int steps = 12)
    {
        var (x0, y0) = ScreenPoint(fromX, fromY);
        var (x1, y1) = ScreenPoint(toX, toY);
        var moves = new StringBuilder($"mousemove {x0} {y0} mousedown 1");
        for (int i = 1; i <= steps; i++)
            moves.Append(CultureInfo.InvariantCulture, $" sleep 0.02 mousemove {x0 + (x1 - x0) * i / steps} {y0 + (y1 - y0) * i / steps}");
        moves.Append(" sleep 0.05 mouseup 1");
        display.Run("xdotool", moves.ToString());
    }

    /// <summary>Gives the window the keyboard, as a click on it would under a window manager, and waits until it has it.</summary>
    public void Focus()
    {
        string verb = display.HasWindowManager ? "windowactivate" : "windowfocus";
        WaitFor(() =>
        {
            display.Run("xdotool", $"{verb} --sync {Window.id}", allowFailure: true);
            return display.Run("xdotool", "getwindowfocus", allowFailure: true).Trim() == Window.id;
        }, "the game's window did not take the keyboard focus");
    }

    /// <summary>
    /// Keys as a keyboard types them (xdotool's names, e.g. "space", "ctrl+q", "2 2"), into the
    /// focused window: real key events, not ones sent to a window, which toolkits may drop.
    /// </summary>
    public void Press(string keys)
    {
        Focus();
        display.Run("xdotool", $"key --delay 40 {keys}");
    }

    public void KeyDown(string key)
    {
        Focus();
        display.Run("xdotool", $"keydown {key}");
    }

    public void KeyUp(string key) => display.Run("xdotool", $"keyup {key}");

    /// <summary>Minimises the window as its title bar's button does (needs a window manager).</summary>
    public void Minimise() => display.Run("xdotool", $"windowminimize --sync {Window.id}");

    /// <summary>Brings the window back and to the front (needs a window manager).</summary>
    public void Activate() => display.Run("xdotool", $"windowactivate --sync {Window.id}");

    // ------------------------------------------------------------ the screen

    /// <summary>A picture of the game's window as it is on the screen now, in the test's folder; its path.</summary>
    public string Screenshot(string? name = null)
    {
        string path = Path.Combine(workDir, name ?? $"{Name}-shot-{++pictures}.png");
        display.Run("import", $"-window root -crop {Window.w}x{Window.h}+{Window.x}+{Window.y} +repage {path}");
        return path;
    }

    /// <summary>An ImageMagick measure (-fx or -format) of a canvas rectangle on the screen now.</summary>
    public double Measure(float x, float y, float w, float h, string measure)
    {
        string shot = Screenshot($"{Name}-measure.png");
        float scale = Math.Min(Window.w / CanvasWidth, Window.h / CanvasHeight);
        int left = (int)((Window.w - CanvasWidth * scale) / 2 + x * scale), top = (int)((Window.h - CanvasHeight * scale) / 2 + y * scale);
        int width = Math.Max(1, (int)(w * scale)), height = Math.Max(1, (int)(h * scale));
        return double.Parse(display.Run("convert", $"{shot} -crop {width}x{height}+{left}+{top} +repage {measure} info:"), CultureInfo.InvariantCulture);
    }

    /// <summary>The mean brightness (0 to 1) of a canvas rectangle on the screen now.</summary>
    public double Brightness(float x, float y, float w, float h) => Measure(x, y, w, h, "-colorspace Gray -format %[fx:mean]");

    /// <summary>
    /// Waits until a canvas rectangle's brightness passes the test and holds still between two
    /// pictures: a panel that has finished sliding, a page that has opened, a cover that has gone.
    /// </summary>
    public void WaitForSettled(float x, float y, float w, float h, Func<double, bool> test, string what, double seconds = Patience)
    {
        double last = double.NaN;
        WaitFor(() =>
        {
            double now = Brightness(x, y, w, h);
            bool settled = test(now) && Math.Abs(now - last) < 0.005;
            last = now;
            return settled;
        }, what, seconds);
    }

    /// <summary>The colour of a canvas point on the screen now.</summary>
    public (int r, int g, int b) Pixel(float canvasX, float canvasY)
    {
        string shot = Screenshot($"{Name}-pixel.png");
        var (x, y) = WindowKit.ToWindow(Window, canvasX, canvasY);
        var v = display.Run("convert", $"{shot} -crop 1x1+{x}+{y} +repage -format %[fx:int(255*r)],%[fx:int(255*g)],%[fx:int(255*b)] info:")
            .Trim().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return (v[0], v[1], v[2]);
    }

    // ------------------------------------------------------------ the end

    /// <summary>Ctrl+Q, as a player quits; returns the exit code once the game has ended.</summary>
    public int Quit()
    {
        if (!Process.HasExited)
        {
            Focus();
            // The game may close its window between the key's press and release: that is a quit, not a fault.
            display.Run("xdotool", "key ctrl+q", allowFailure: true);
        }
        return WaitExit("the game did not end on Ctrl+Q");
    }

    /// <summary>The window manager's close (the title bar's ×); needs one running.</summary>
    public int CloseWindow()
    {
        display.Run("wmctrl", $"-i -c {Window.id}");
        return WaitExit("the game did not end when its window was closed");
    }

    /// <summary>Waits for the game to end by itself; its exit code, with both outputs read to their end.</summary>
    public int WaitExit(string what = "the game did not exit", double seconds = Patience)
    {
        if (!Process.WaitForExit((int)(seconds * 1000))) throw new TimeoutException($"{what} (waited {seconds:0} s)");
        Process.WaitForExit();
        return Process.ExitCode;
    }

    /// <summary>What a failure report keeps of this run: a picture of its window while it still shows, and its output.</summary>
    public string Keep()
    {
        var said = new StringBuilder();
        string outputFile = Path.Combine(workDir, $"{Name}-output.txt");
        File.WriteAllText(outputFile, Output);
        said.AppendLine(CultureInfo.InvariantCulture, $"  {Name}: {(Process.HasExited ? $"ended with {Process.ExitCode}" : "still running")}");
        said.AppendLine(CultureInfo.InvariantCulture, $"    log:    {LogPath}{(File.Exists(LogPath) ? "" : " (none written)")}");
        said.AppendLine(CultureInfo.InvariantCulture, $"    output: {outputFile}");
        if (!Process.HasExited && Window.id != null)
        {
            try
            {
                said.AppendLine(CultureInfo.InvariantCulture, $"    screen: {Screenshot($"{Name}-at-failure.png")}");
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException)
            {
                said.AppendLine(CultureInfo.InvariantCulture, $"    screen: none ({e.Message.Split('\n')[0]})");
            }
        }
        return said.ToString();
    }

    /// <summary>Ends the game if it still runs, at the test's end: after a failure's report has its picture.</summary>
    public void Release()
    {
        try
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        Process.Dispose();
    }
}
