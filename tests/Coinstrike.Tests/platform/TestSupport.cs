/*
 * Shared helpers for tests that touch the disk or the process-wide log. TempDir and CaptureSink
 * undo their effect when disposed, so tests hold them in a using. LogStateTest does the same
 * through its constructor and Dispose, which xUnit runs around each test.
 */
using Coinstrike.Platform;
using Xunit;
using Microsoft.Data.Sqlite;

namespace Coinstrike.Tests.Platform;

// Log, the console and the working folder are process-wide: these tests run alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process-wide state";
}

internal sealed class TempDir : IDisposable
{
    public TempDir() =>
        Path = Directory.CreateDirectory(
            System.IO.Path.Combine(System.IO.Path.GetTempPath(), "coinstrike-test-" + Guid.NewGuid().ToString("N"))).FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Pooled SQLite connections can keep a database file open, which would make the delete
        // below fail on Windows.
        SqliteConnection.ClearAllPools();
        Directory.Delete(Path, recursive: true);
    }
}

internal sealed class CaptureSink : ILogSink, IDisposable
{
    private readonly IDisposable _registration;

    public CaptureSink() => _registration = Log.AddSink(this);

    public List<(LogLevel Level, string Message)> Lines { get; } = [];

    public void Write(LogLevel level, string message)
    {
        // Log lines may arrive from several threads, and List does not allow concurrent adds.
        lock (Lines)
            Lines.Add((level, message));
    }

    public List<string> Containing(string text) =>
        Lines.Where(l => l.Message.Contains(text, StringComparison.Ordinal)).Select(l => l.Message).ToList();

    public void Dispose() => _registration.Dispose();
}

/// <summary>Resets the log's static switches around each test.</summary>
public abstract class LogStateTest : IDisposable
{
    protected LogStateTest()
    {
        Log.ConsoleEnabled = false;
        Log.MinConsoleLevel = LogLevel.Info;
        Log.ResetOnce();
    }

    /// <summary>
    /// An override must call the base method, or the next test inherits a silent console.
    /// </summary>
    public virtual void Dispose()
    {
        Log.CloseFile();
        Log.ConsoleEnabled = true;
        Log.MinConsoleLevel = LogLevel.Info;
        Log.ResetOnce();
    }
}
