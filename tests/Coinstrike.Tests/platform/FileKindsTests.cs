using Coinstrike.Platform;

namespace Coinstrike.Tests.Platform;

/// <summary>What a name is, told without opening it: a pipe or a device must never be read blindly.</summary>
public sealed class FileKindsTests : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    [SkippableFact]
    public void Each_kind_is_told_apart_and_a_link_is_followed_only_when_asked()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and /dev/zero as on Linux");
        string file = temp.File("file.db"), folder = temp.File("folder"), fifo = temp.File("pipe");
        File.WriteAllBytes(file, new byte[1234]);
        Directory.CreateDirectory(folder);
        TestFiles.MakeFifo(fifo);
        File.CreateSymbolicLink(temp.File("to-file"), file);
        File.CreateSymbolicLink(temp.File("to-pipe"), fifo);
        // Only its status is asked for: nothing opens the device.
        File.CreateSymbolicLink(temp.File("to-zero"), "/dev/zero");
        File.CreateSymbolicLink(temp.File("dangling"), temp.File("none"));

        (string name, FileFacts own, FileFacts followed)[] cases =
        [
            ("file.db", new(FileKind.Regular, 1234), new(FileKind.Regular, 1234)),
            ("folder", new(FileKind.Folder, 0), new(FileKind.Folder, 0)),
            ("pipe", new(FileKind.Fifo, 0), new(FileKind.Fifo, 0)),
            ("none", new(FileKind.Missing, 0), new(FileKind.Missing, 0)),
            ("to-file", new(FileKind.SymbolicLink, 0), new(FileKind.Regular, 1234)),
            ("to-pipe", new(FileKind.SymbolicLink, 0), new(FileKind.Fifo, 0)),
            ("to-zero", new(FileKind.SymbolicLink, 0), new(FileKind.Device, 0)),
            ("dangling", new(FileKind.SymbolicLink, 0), new(FileKind.Missing, 0)),
            (Path.Combine("file.db", "inside"), new(FileKind.Missing, 0), new(FileKind.Missing, 0)),
        ];
        foreach (var (name, own, followed) in cases)
        {
            Assert.Equal((name, own), (name, FileKinds.Of(temp.File(name), followLinks: false)));
            Assert.Equal((name, followed), (name, FileKinds.Of(temp.File(name), followLinks: true)));
        }
    }

    [Theory]
    [InlineData(FileKind.SymbolicLink, "a symbolic link")]
    [InlineData(FileKind.Fifo, "a named pipe (FIFO)")]
    [InlineData(FileKind.Device, "a device")]
    [InlineData(FileKind.Folder, "a folder")]
    public void A_kind_reads_as_a_plain_name(FileKind kind, string text) => Assert.Equal(text, FileKinds.Describe(kind));

    // (address, as shown)
    [Theory]
    [InlineData("https://user:password@host/feed.json", "https://***@host/feed.json")]
    [InlineData("https://user@host:8443/a?b=c@d", "https://***@host:8443/a?b=c@d")]
    [InlineData("https://a@b@host", "https://***@host")]
    [InlineData("user:password@host/feed.json", "***@host/feed.json")]
    [InlineData("https://host/path@inside", "https://host/path@inside")]
    [InlineData("https://host/feed.json", "https://host/feed.json")]
    [InlineData("/feed.json", "/feed.json")]
    [InlineData("", "")]
    public void A_web_address_is_shown_without_its_user_name_or_password(string address, string shown) =>
        Assert.Equal(shown, WebAddress.Redacted(address));

    [Fact]
    public void A_failed_download_is_logged_without_the_user_name_or_password()
    {
        string shown = WebFetcher.Shown("https://user:password@127.0.0.1:9/pictures/a.png?key=1");
        Assert.Equal("https://***@127.0.0.1:9/pictures/a.png", shown);
    }
}
