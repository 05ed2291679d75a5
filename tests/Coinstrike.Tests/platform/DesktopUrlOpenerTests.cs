using System.Diagnostics;
using Coinstrike.Platform;

namespace Coinstrike.Tests.Platform;

/// <summary>
/// The desktop opener started with a stand-in xdg-open on the PATH: a small script that writes the
/// arguments it was given, NUL-separated, to a file, so the test sees exactly what arrived.
/// </summary>
[Collection(ProcessStateCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DesktopUrlOpenerTests : LogStateTest
{
    private readonly TempDir dir = new();

    private string Bin => Path.Combine(dir.Path, "bin");
    private string ArgvFile => dir.File("argv");

    private void StandIn(string body)
    {
        Directory.CreateDirectory(Bin);
        var script = Path.Combine(Bin, "xdg-open");
        // Written to a side file first, so the test never reads half of it.
        File.WriteAllText(script, "#!/bin/sh\n" +
            $"printf '%s\\0' \"$@\" > '{ArgvFile}.part' && mv '{ArgvFile}.part' '{ArgvFile}'\n" + body);
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private DesktopUrlOpener Opener() => new(["xdg-open"], "/nonexistent-dir" + Path.PathSeparator + Bin);

    private static bool WaitFor(Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    private string[] ArgumentsReceived()
    {
        Assert.True(WaitFor(() => File.Exists(ArgvFile)), "the stand-in xdg-open never ran");
        var text = File.ReadAllText(ArgvFile);
        Assert.EndsWith("\0", text);
        return text[..^1].Split('\0');
    }

    // Shell syntax of every kind: none of it may be read by a shell on the way.
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.a.b&referrer=utm_source%3Dx%26y%3Dz")]
    [InlineData("https://example.org/a;touch MARKER;b")]
    [InlineData("https://example.org/$(touch MARKER)`touch MARKER`")]
    [InlineData("https://example.org/ 'quoted' \"double\" | touch MARKER && touch MARKER")]
    [InlineData("https://example.org/*?[a-z]~ > MARKER")]
    [InlineData("https://example.org/ünïcødé/路径")]
    public void The_link_arrives_as_one_argument_exactly_as_given(string url)
    {
        StandIn("");
        var marker = dir.File("MARKER");
        url = url.Replace("MARKER", marker, StringComparison.Ordinal);

        Assert.True(Opener().Open(url));

        Assert.Equal([url], ArgumentsReceived());
        Assert.False(File.Exists(marker), "a shell interpreted the link");
    }

    [Fact]
    public void Leading_arguments_come_first_and_the_link_last()
    {
        StandIn("");
        var opener = new DesktopUrlOpener(["xdg-open", "url.dll,FileProtocolHandler"], Bin);
        Assert.True(opener.Open("https://example.org/"));
        Assert.Equal(["url.dll,FileProtocolHandler", "https://example.org/"], ArgumentsReceived());
    }

    [Fact]
    public void The_game_does_not_wait_for_the_browser()
    {
        var release = dir.File("release");
        var ended = dir.File("ended");
        // The stand-in stays until the test lets it go, as a browser stays open.
        StandIn($"n=0; while [ ! -e '{release}' ] && [ $n -lt 600 ]; do sleep 0.05; n=$((n+1)); done; touch '{ended}'\n");

        Assert.True(Opener().Open("https://example.org/"));
        Assert.Equal(["https://example.org/"], ArgumentsReceived());
        Assert.False(File.Exists(ended)); // Open came back while the program still runs

        File.WriteAllText(release, "");
        Assert.True(WaitFor(() => File.Exists(ended)));
    }

    [Fact]
    public void An_opener_that_fails_is_said_in_the_log_with_its_first_error_line()
    {
        StandIn("echo 'xdg-open: no method available for opening it' >&2\nexit 3\n");
        using var log = new CaptureSink();

        Assert.True(Opener().Open("https://example.org/"));

        Assert.True(WaitFor(() => log.Containing("ended with code 3").Count == 1), string.Join("\n", log.Lines));
        Assert.Contains("no method available", log.Containing("ended with code 3")[0]);
    }

    [Fact]
    public void A_missing_xdg_open_is_logged_once_and_reported_as_not_opened()
    {
        Directory.CreateDirectory(Bin);
        // Present but not a program: passed over as the shell would.
        File.WriteAllText(Path.Combine(Bin, "xdg-open"), "#!/bin/sh\n");
        File.SetUnixFileMode(Path.Combine(Bin, "xdg-open"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using var log = new CaptureSink();
        var opener = Opener();

        Assert.False(opener.Open("https://example.org/"));
        Assert.False(opener.Open("https://example.org/again"));

        Assert.Single(log.Containing("xdg-open is not installed"));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-https://example.org/")]
    [InlineData("https://example.org/\nhttps://evil.example/")]
    [InlineData("https://example.org/\0x")]
    [InlineData("")]
    public void What_could_pass_for_an_option_or_a_second_line_never_starts_the_program(string url)
    {
        StandIn("");
        using var log = new CaptureSink();

        Assert.False(Opener().Open(url));

        Assert.Single(log.Containing("Link not opened"));
        // Give a wrongly started program time to write what it got.
        Thread.Sleep(200);
        Assert.False(File.Exists(ArgvFile));
    }

    [Fact]
    public void The_working_folder_is_never_searched_for_the_program()
    {
        StandIn("");
        var before = Environment.CurrentDirectory;
        Environment.CurrentDirectory = Bin;
        try
        {
            // An empty PATH entry and a relative one both mean "here" to a shell.
            var opener = new DesktopUrlOpener(["xdg-open"], Path.PathSeparator + "." + Path.PathSeparator);
            Assert.False(opener.Open("https://example.org/"));
        }
        finally
        {
            Environment.CurrentDirectory = before;
        }
        Assert.False(File.Exists(ArgvFile));
    }

    public override void Dispose()
    {
        base.Dispose();
        dir.Dispose();
    }
}
