/*
 * Compares the version in build.json with what --version prints and with the one stamped into
 * Coinstrike.dll, and checks that --version is refused when it is combined with another option or
 * given a value.
 */
using System.Text.Json;

namespace Coinstrike.Tests.Shell;

public class VersionCommandLineTests
{
    private static string BuiltVersion() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "settings", "build.json"))).RootElement.GetProperty("version").GetString()!;

    [Fact]
    public void Version_prints_the_build_settings_version_and_nothing_else()
    {
        var (code, stdout, stderr) = TestFiles.RunGame("--version");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // Line endings are unified so that the exact comparison also holds on Windows.
        Assert.Equal("Coinstrike " + BuiltVersion() + "\n", stdout.Replace("\r\n", "\n"));
    }

    [Theory]
    [InlineData("--version", "--headless")]
    [InlineData("--seed", "3", "--version")]
    [InlineData("--version=1")]
    public void Version_goes_alone(params string[] args)
    {
        var (code, stdout, stderr) = TestFiles.RunGame(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains("--", stderr);
    }

    [Fact]
    public void The_program_carries_the_same_version()
    {
        var info = System.Diagnostics.FileVersionInfo.GetVersionInfo(Path.Combine(AppContext.BaseDirectory, "Coinstrike.dll"));
        // Only the start is compared, because ProductVersion can carry a suffix such as "+" and a
        // commit id.
        Assert.StartsWith(BuiltVersion(), info.ProductVersion);
    }
}
