/*
 * Exercises the static Log through its three outputs: a file in a folder, stderr, and sinks that
 * capture lines in memory. The file tests open the log in a temporary folder, write, and read the
 * lines back, mostly while the log still holds the file. Others cover file rotation, once-only and
 * throttled messages, many threads at once and a disk that refuses writes. Log's settings are
 * shared by the whole process, so what a test replaces (culture, console writers, clock) is put
 * back in a finally block.
 */
using System.Globalization;
using System.Text;
using Coinstrike.Platform;
using Xunit;

namespace Coinstrike.Tests.Platform;

/// <summary>
/// Keeps these tests from running beside others in the collection, whose log lines could otherwise
/// land in the captures and files counted here.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LogTests : LogStateTest
{
    private readonly TempDir _dir = new();

    /// <summary>
    /// Several tests return with the log file still open in _dir, so the base class gets its turn
    /// before the folder goes.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _dir.Dispose();
    }

    private string LogPath => _dir.File(Log.FileName);

    // Reads while the log still holds the file, which only works if each line was flushed.
    private string[] ReadLogLines()
    {
        // The share mode must allow the writer that already has the file open; a plain read open
        // would be refused on Windows.
        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Theory]
    [InlineData(LogLevel.Info, "INFO")]
    [InlineData(LogLevel.Warn, "WARN")]
    [InlineData(LogLevel.Error, "ERROR")]
    public void File_line_has_invariant_timestamp_level_and_message(LogLevel level, string word)
    {
        var culture = CultureInfo.CurrentCulture;
        // Thai culture counts years from 543 BC, so a culture-bound timestamp shows.
        CultureInfo.CurrentCulture = new CultureInfo("th-TH");
        try
        {
            Assert.True(Log.OpenFile(_dir.Path));
            // The second of slack below is needed because the stamp is cut to milliseconds: a line
            // written at .1239 reads .123, which may lie before this moment.
            var before = DateTime.Now;
            Action<string> write = level switch
            {
                LogLevel.Info => Log.Info,
                LogLevel.Warn => Log.Warn,
                _ => Log.Error,
            };
            write("coins ünd ✓");

            string line = Assert.Single(ReadLogLines());
            // At most three parts, so the message keeps its own spaces.
            string[] parts = line.Split(' ', 3);
            var stamp = DateTime.ParseExact(parts[0], "yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture);
            Assert.InRange(stamp, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
            Assert.Equal(word, parts[1]);
            Assert.Equal("coins ünd ✓", parts[2]);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void File_is_appended_across_opens_and_stops_after_close()
    {
        Log.OpenFile(_dir.Path);
        Log.Info("first run");
        Log.CloseFile();
        // Goes to no file: only the two lines logged while it was open are expected.
        Log.Info("while closed");
        Log.OpenFile(_dir.Path);
        Log.Info("second run");

        var lines = ReadLogLines();
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("first run", lines[0]);
        Assert.EndsWith("second run", lines[1]);
    }

    /// <summary>
    /// The two sizes sit on either side of the boundary: a file of exactly MaxFileBytes stays, one
    /// byte more is moved away.
    /// </summary>
    [Theory]
    [InlineData(Log.MaxFileBytes, false)]
    [InlineData(Log.MaxFileBytes + 1, true)]
    public void File_over_the_limit_is_rotated_to_dot_1_at_open(long size, bool rotates)
    {
        byte[] old = new byte[size];
        Array.Fill(old, (byte)'x');
        File.WriteAllBytes(LogPath, old);
        // An earlier rotation is already there, so the test shows that it is replaced when
        // rotating and left alone otherwise.
        File.WriteAllText(LogPath + ".1", "older rotation");

        Log.OpenFile(_dir.Path);
        Log.Warn("after open");
        Log.CloseFile();

        if (rotates)
        {
            Assert.Equal(old, File.ReadAllBytes(LogPath + ".1"));
            string fresh = Assert.Single(File.ReadAllLines(LogPath));
            Assert.EndsWith("WARN after open", fresh);
        }
        else
        {
            Assert.Equal("older rotation", File.ReadAllText(LogPath + ".1"));
            // Without rotation the new line is appended, so the file has grown beyond its old
            // size.
            Assert.True(new FileInfo(LogPath).Length > size);
        }
    }

    [Fact]
    public void OpenFile_that_cannot_open_warns_and_returns_false()
    {
        // A plain file given as the folder cannot hold a log file, so the open must fail.
        string notADir = _dir.File("plain-file");
        File.WriteAllText(notADir, "");
        using var capture = new CaptureSink();

        Assert.False(Log.OpenFile(notADir));

        // The failure is itself logged as a line that names the path, and the sink goes on
        // receiving lines after it.
        Assert.Single(capture.Containing(notADir));
        Log.Info("still logging");
        Assert.Single(capture.Containing("still logging"));
    }

    [Theory]
    [InlineData(true, LogLevel.Info, LogLevel.Info, true)]
    [InlineData(true, LogLevel.Warn, LogLevel.Info, false)]
    [InlineData(true, LogLevel.Warn, LogLevel.Error, true)]
    [InlineData(false, LogLevel.Info, LogLevel.Error, false)]
    public void Console_writes_to_stderr_only_when_enabled_and_at_level(bool enabled, LogLevel min, LogLevel level, bool shown)
    {
        // The console writers are global to the process, so both are kept here and restored even
        // if logging throws.
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            Log.ConsoleEnabled = enabled;
            Log.MinConsoleLevel = min;
            // Any level but Error is logged as Info, which covers the rows above; a Warn row would
            // need a branch of its own.
            if (level == LogLevel.Error) Log.Error("to console"); else Log.Info("to console");
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }

        // Standard output must stay empty in each case, including those where the line is shown on
        // stderr.
        Assert.Equal("", stdout.ToString());
        Assert.Equal(shown, stderr.ToString().Contains($"{Log.LevelName(level)} to console", StringComparison.Ordinal));
    }

    [Fact]
    public void Sink_gets_every_level_until_disposed()
    {
        // Disposed by hand instead of with using, because a line has to be logged afterwards. The
        // second Dispose shows that repeating it does no harm.
        var capture = new CaptureSink();
        Log.Info("a");
        Log.Error("b", new InvalidOperationException("boom"));
        capture.Dispose();
        capture.Dispose();
        Log.Warn("after dispose");

        Assert.Equal(2, capture.Lines.Count);
        Assert.Equal((LogLevel.Info, "a"), capture.Lines[0]);
        Assert.Equal(LogLevel.Error, capture.Lines[1].Level);
        Assert.StartsWith("b", capture.Lines[1].Message);
        // The exception's type and message are part of the logged text, after the caller's own
        // words.
        Assert.Contains("InvalidOperationException: boom", capture.Lines[1].Message);
    }

    [Fact]
    public void WarnOnce_logs_first_use_of_each_key_until_reset()
    {
        using var capture = new CaptureSink();
        Log.WarnOnce("k1", "once-a");
        Log.WarnOnce("k1", "once-a again");
        Log.WarnOnce("k2", "once-b");
        // Forgets the keys seen so far, so k1 logs again; before this its second use was
        // swallowed.
        Log.ResetOnce();
        Log.WarnOnce("k1", "once-a after reset");

        Assert.Equal(["once-a", "once-b", "once-a after reset"], capture.Containing("once-").ToArray());
        Assert.All(capture.Lines, l => Assert.Equal(LogLevel.Warn, l.Level));
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        // Makes 1600 lines. The pattern below takes a single digit for the thread, so threads must
        // not go above 10.
        const int threads = 8, perThread = 200;
        Log.OpenFile(_dir.Path);
        using var capture = new CaptureSink();

        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < perThread; i++)
                Log.Info($"thread {t} line {i}");
        });

        var lines = ReadLogLines();
        Assert.Equal(threads * perThread, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\S+ INFO thread \d line \d+$", l));
        Assert.Equal(threads * perThread, capture.Lines.Count);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_is_given_up_and_the_console_goes_on()
    {
        // /dev/full refuses every write with ENOSPC, as a full disk does.
        File.CreateSymbolicLink(LogPath, "/dev/full");
        // Opening succeeds because the device accepts an open; only the writes are refused, so the
        // failure comes later.
        Assert.True(Log.OpenFile(_dir.Path));
        var console = new StringWriter();
        var stderr = Console.Error;
        Console.SetError(console);
        try
        {
            Log.ConsoleEnabled = true;
            for (int i = 0; i < 3; i++) Log.Warn("line " + i);
            Log.CloseFile(); // used to throw here, flushing what the disk refused
        }
        finally
        {
            Console.SetError(stderr);
        }
        // A null path shows that the log has let go of the file after the failed write.
        Assert.Null(Log.FilePath);
        string written = console.ToString();
        // The failure is announced once, not for each of the three lines, and all three still
        // reach the console, including the one whose write failed.
        Assert.Single(written.Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal));
        for (int i = 0; i < 3; i++) Assert.Contains("line " + i, written);
    }

    [Fact]
    public void Throttled_lines_come_at_most_once_a_period_per_kind_and_count_what_was_held_back()
    {
        // A hand-driven clock: the loop moves it on by one second a round, so 150 seconds pass at
        // once.
        long ms = 0;
        Log.Milliseconds = () => ms;
        using var sink = new CaptureSink();
        try
        {
            // Each kind is logged at seconds 0, 60 and 120. Seconds 1 to 59 are held back and
            // counted in the line at 60, and likewise for the next; the 29 after 120 have no later
            // line to report them.
            for (int s = 0; s < 150; s++, ms += 1000)
            {
                Log.Throttled("store.full", LogLevel.Error, "full");
                Log.Throttled("store.readonly", LogLevel.Error, "read-only");
            }
        }
        finally
        {
            // The clock is static, so later tests would see a frozen time if it were not set back.
            Log.Milliseconds = () => Environment.TickCount64;
        }
        Assert.Equal(["full", "full (59 more like this not logged in the last minute)", "full (59 more like this not logged in the last minute)"],
            sink.Containing("full"));
        Assert.Equal(3, sink.Containing("read-only").Count);
    }
}
