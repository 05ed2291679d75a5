/*
 * Checks how DataFolder settles where the game's data is kept. Resolve is run on real folders
 * inside a temporary one, while For is given a lookup function in place of the system's known
 * folders, so the rules of all three systems can be tested on any machine.
 */
using Coinstrike.Platform;
using Xunit;

namespace Coinstrike.Tests.Platform;

/// <summary>
/// The working folder belongs to the whole process. Tests of one xUnit collection do not run in
/// parallel with each other, so they cannot disturb it for one another.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DataFolderTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Given_folder_is_created_and_returned_as_full_path()
    {
        string cwd = Environment.CurrentDirectory;
        Environment.CurrentDirectory = _dir.Path;
        // The old working folder is restored even after a failure, and before Dispose runs on the
        // folder that was current.
        try
        {
            string resolved = DataFolder.Resolve(Path.Combine("nested", "data"));

            Assert.Equal(Path.Combine(_dir.Path, "nested", "data"), resolved);
            Assert.True(Directory.Exists(resolved));
        }
        finally
        {
            Environment.CurrentDirectory = cwd;
        }
    }

    [Fact]
    public void Folder_that_cannot_be_created_throws_IOException_naming_it()
    {
        // A file stands where a parent folder would be needed, so creation fails without any
        // change of permissions.
        string blocker = _dir.File("a-file");
        File.WriteAllText(blocker, "");
        string wanted = Path.Combine(blocker, "data");

        // ThrowsAny also accepts types derived from IOException. The message must contain the path
        // as it was given.
        var e = Assert.ThrowsAny<IOException>(() => DataFolder.Resolve(wanted));

        Assert.Contains(wanted, e.Message);
    }
}

public sealed class DataFolderConventionTests
{
    // Known folders as each system's .NET gives them (macOS's ApplicationData is ~/.config).
    private static string Known(DataFolder.SystemKind system, Environment.SpecialFolder f) => (system, f) switch
    {
        (DataFolder.SystemKind.Windows, Environment.SpecialFolder.ApplicationData) => @"C:\Users\ann\AppData\Roaming",
        (DataFolder.SystemKind.Windows, _) => @"C:\Users\ann",
        (DataFolder.SystemKind.MacOS, Environment.SpecialFolder.ApplicationData) => "/Users/ann/.config",
        (DataFolder.SystemKind.MacOS, _) => "/Users/ann",
        (_, Environment.SpecialFolder.ApplicationData) => "/home/ann/.config",
        _ => "/home/ann",
    };

    /// <summary>
    /// On macOS the save goes under the home folder's Library/Application Support, not under
    /// ApplicationData, which Known gives as ~/.config. The other two use ApplicationData directly,
    /// so their last column is empty.
    /// </summary>
    [Theory]
    [InlineData(DataFolder.SystemKind.Windows, @"C:\Users\ann\AppData\Roaming", "")]
    [InlineData(DataFolder.SystemKind.MacOS, "/Users/ann", "Library/Application Support")]
    [InlineData(DataFolder.SystemKind.Linux, "/home/ann/.config", "")]
    public void Each_system_keeps_the_save_where_its_programs_do(DataFolder.SystemKind system, string root, string under)
    {
        string expected = Path.Combine(under.Length == 0 ? root : Path.Combine(root, under), "Coinstrike");
        Assert.Equal(expected, DataFolder.For(system, f => Known(system, f)));
    }

    /// <summary>
    /// .NET returns an empty string for a known folder it cannot find. Combined with "Coinstrike",
    /// that would be a relative path and end up in the working folder.
    /// </summary>
    [Theory]
    [InlineData(DataFolder.SystemKind.Windows)]
    [InlineData(DataFolder.SystemKind.MacOS)]
    [InlineData(DataFolder.SystemKind.Linux)]
    public void No_known_folder_is_refused_rather_than_using_the_working_folder(DataFolder.SystemKind system)
    {
        Assert.Throws<IOException>(() => DataFolder.For(system, _ => ""));
    }
}
