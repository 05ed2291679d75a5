/*
 * Checks DataFolder.Resolve on a real disk: a relative path is created and comes back absolute,
 * and a path that cannot be created ends in an IOException naming it.
 */
using Coinstrike.Platform;
using Xunit;

namespace Coinstrike.Tests.Platform;

/// <summary>
/// The current directory belongs to the whole process, so these tests share a collection with
/// others that change process state and never overlap them.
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
        // A plain file sits where a parent folder is needed, so creating "data" below it must
        // fail.
        string blocker = _dir.File("a-file");
        File.WriteAllText(blocker, "");
        string wanted = Path.Combine(blocker, "data");

        var e = Assert.ThrowsAny<IOException>(() => DataFolder.Resolve(wanted));

        Assert.Contains(wanted, e.Message);
    }
}
