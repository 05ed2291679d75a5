using Microsoft.Data.Sqlite;

namespace Coinstrike.Tests.Window;

/// <summary>A window test's display and its own data folder, removed with the test.</summary>
public abstract class WindowTest(VirtualDisplay display, string name) : IDisposable
{
    protected readonly VirtualDisplay display = display;
    protected readonly string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "coinstrike-" + name + "-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        // The game's save was read through pooled connections; they let go of the file first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }
}
