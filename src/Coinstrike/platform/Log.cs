using System.Globalization;
using System.Text;

namespace Coinstrike.Platform;

public enum LogLevel { Info, Warn, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The game's log. Console output goes to stderr because stdout carries the
/// machine-read summary line of headless runs.
/// </summary>
public static class Log
{
    public const string FileName = "coinstrike.log";
    public const long MaxFileBytes = 1024 * 1024;

    private static readonly object Gate = new();
    private static readonly HashSet<string> OnceKeys = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, (long At, int Suppressed)> Throttles = new(StringComparer.Ordinal);
    // Copy-on-write so removing a sink never disturbs a write in progress.
    private static ILogSink[] _sinks = [];
    private static StreamWriter? _file;

    public static bool ConsoleEnabled { get; set; } = true;
    public static LogLevel MinConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>The shortest time between two lines of one throttled kind.</summary>
    public static readonly TimeSpan ThrottlePeriod = TimeSpan.FromMinutes(1);

    /// <summary>Milliseconds of a monotonic clock, for throttling; tests move it by hand.</summary>
    internal static Func<long> Milliseconds { get; set; } = () => Environment.TickCount64;

    /// <summary>Full path of the open log file, or null.</summary>
    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warn, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Error(string message, Exception exception) =>
        Write(LogLevel.Error, $"{message}: {exception}");

    /// <summary>Warns only the first time <paramref name="key"/> is seen in this process.</summary>
    public static void WarnOnce(string key, string message)
    {
        lock (Gate)
        {
            if (!OnceKeys.Add(key))
                return;
            Write(LogLevel.Warn, message);
        }
    }

    /// <summary>
    /// Writes a line of this <paramref name="kind"/> at most once per <see cref="ThrottlePeriod"/>;
    /// the next line that gets through says how many were held back meanwhile. For faults that
    /// repeat every frame or every retry, so a long run doesn't fill the disk with the same line.
    /// </summary>
    public static void Throttled(string kind, LogLevel level, string message)
    {
        lock (Gate)
        {
            long now = Milliseconds();
            if (Throttles.TryGetValue(kind, out var t) && now - t.At < (long)ThrottlePeriod.TotalMilliseconds)
            {
                Throttles[kind] = (t.At, t.Suppressed + 1);
                return;
            }
            Throttles[kind] = (now, 0);
            if (t.Suppressed > 0)
                message += $" ({t.Suppressed.ToString(CultureInfo.InvariantCulture)} more like this not logged in the last minute)";
            Write(level, message);
        }
    }

    public static void ResetOnce()
    {
        lock (Gate)
        {
            OnceKeys.Clear();
            Throttles.Clear();
        }
    }

    public static IDisposable AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
            _sinks = [.. _sinks, sink];
        return new SinkHandle(sink);
    }

    private static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    /// <summary>
    /// Starts appending to coinstrike.log in <paramref name="dataDir"/>. Returns false
    /// (and warns) when the file can't be opened; the game goes on without it.
    /// </summary>
    public static bool OpenFile(string dataDir)
    {
        string path = Path.GetFullPath(Path.Combine(dataDir, FileName));
        StreamWriter writer;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes)
                File.Move(path, path + ".1", overwrite: true);
            // Share read so players and tests can look at the log while the game runs.
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write,
                FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"Cannot open log file {path}: {e.Message}");
            return false;
        }

        lock (Gate)
        {
            DropFile();
            _file = writer;
            FilePath = path;
        }
        return true;
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            DropFile();
            FilePath = null;
        }
    }

    // Closing flushes what is buffered; on a full disk that fails again, and the lines are lost anyway.
    private static void DropFile()
    {
        var file = _file;
        _file = null;
        if (file == null) return;
        try { file.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    // A log file that can't be written is given up for this run; the console goes on.
    private static void GiveUpFile(Exception e)
    {
        string? path = FilePath;
        DropFile();
        FilePath = null;
        if (!ConsoleEnabled) return;
        try { Console.Error.WriteLine(FormatLine(DateTime.Now, LogLevel.Warn, $"Log file {path} cannot be written ({e.Message}); logging to the console only")); }
        catch (IOException) { }
    }

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warn => "WARN",
        LogLevel.Error => "ERROR",
        _ => level.ToString().ToUpperInvariant(),
    };

    internal static string FormatLine(DateTime time, LogLevel level, string message) =>
        time.ToString(TimeFormat, CultureInfo.InvariantCulture) + " " + LevelName(level) + " " + message;

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff";

    // The line being written, kept (under the gate): a line logged in play makes no string.
    private static char[] _line = new char[256];

    private static ReadOnlySpan<char> FormatInto(DateTime time, LogLevel level, string message)
    {
        string name = LevelName(level);
        int need = TimeFormat.Length + 2 + name.Length + message.Length;
        if (need > _line.Length) _line = new char[Math.Max(need, _line.Length * 2)];
        var into = _line.AsSpan();
        if (!time.TryFormat(into, out int n, TimeFormat, CultureInfo.InvariantCulture))
            return FormatLine(time, level, message);
        into[n++] = ' ';
        name.CopyTo(into[n..]);
        n += name.Length;
        into[n++] = ' ';
        message.CopyTo(into[n..]);
        return into[..(n + message.Length)];
    }

    private static void Write(LogLevel level, string message)
    {
        message ??= "";
        lock (Gate)
        {
            bool toConsole = ConsoleEnabled && level >= MinConsoleLevel;
            if (toConsole || _file != null)
            {
                var line = FormatInto(DateTime.Now, level, message);
                // Logging must never take the game down: a full disk loses the line only.
                if (toConsole)
                {
                    try { Console.Error.WriteLine(line); }
                    catch (IOException) { }
                }
                if (_file != null)
                {
                    try { _file.WriteLine(line); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { GiveUpFile(e); }
                }
            }
            foreach (var sink in _sinks)
                sink.Write(level, message);
        }
    }

    private sealed class SinkHandle(ILogSink sink) : IDisposable
    {
        private ILogSink? _sink = sink;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _sink, null) is { } s)
                RemoveSink(s);
        }
    }
}
