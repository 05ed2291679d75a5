/*
 * Checks how settings/build.json is read, refused and shown. Most cases write a small file into a
 * temporary folder and call BuildSettings.Load on it, expecting a ContentError that names the file
 * and the field. One starts the real game on a copied assets folder with a broken file, and the
 * last reads the text on the settings panel in two languages.
 */
using Coinstrike.Content;
using Coinstrike.Shell;
using Coinstrike.Tests.Harness;
using Coinstrike.Localisation;

namespace Coinstrike.Tests.Shell;

public sealed class BuildSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("coinstrike-buildset-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Returns the folder that holds settings, which is what Load takes, and not the path of the
    /// file. A second call in the same test replaces the file.
    /// </summary>
    private string Folder(string json)
    {
        Directory.CreateDirectory(Path.Combine(dir, "settings"));
        File.WriteAllText(Path.Combine(dir, "settings", "build.json"), json);
        return dir;
    }

    [Fact]
    public void The_build_ships_with_its_version_rights_and_the_debug_menu_switched_off()
    {
        // Reads the assets that lie beside the test program, so this guards the values that are
        // really built in.
        var s = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        Assert.False(s.Debug);
        Assert.Matches(@"^\d+\.\d+", s.Version);
        Assert.NotEmpty(s.Rights);
    }

    /// <summary>
    /// Each row breaks one rule. "Debug" with a capital shows that field names are case-sensitive,
    /// and 1.5 without quotes is refused for its type before its form matters. The \n is a JSON
    /// escape, so the reader sees a real line break.
    /// </summary>
    [Theory]
    [InlineData("""{ "version": "1", "rights": "2026 X" }""", "\"version\" must be a version")]
    [InlineData("""{ "version": "v1.0", "rights": "2026 X" }""", "\"version\" must be a version")]
    [InlineData("""{ "version": 1.5, "rights": "2026 X" }""", "\"version\" must be a non-empty string")]
    [InlineData("""{ "rights": "2026 X" }""", "\"version\" is missing")]
    [InlineData("""{ "version": "1.0" }""", "\"rights\" is missing")]
    [InlineData("""{ "version": "1.0", "rights": "© 2026 X" }""", "\"rights\" must be printable ASCII")]
    [InlineData("""{ "version": "1.0", "rights": "2026\nX" }""", "\"rights\" must be printable ASCII")]
    [InlineData("""{ "version": "1.0", "rights": "2026 X", "debug": "yes" }""", "\"debug\" must be true or false")]
    [InlineData("""{ "version": "1.0", "rights": "2026 X", "Debug": true }""", "field \"Debug\" is not a setting of the build")]
    [InlineData("""{ "version": "1.0", "rights": "2026 X", """, "not valid JSON")]
    public void A_malformed_setting_is_refused_naming_the_file_and_the_field(string json, string fault)
    {
        var e = Assert.Throws<ContentError>(() => BuildSettings.Load(Folder(json)));
        Assert.StartsWith("settings/build.json: ", e.Message);
        Assert.Contains(fault, e.Message);
        // The game prints such an error as one line, so the message must not carry a line break
        // over from the faulty value.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Rights_longer_than_a_line_are_refused_and_debug_defaults_to_off()
    {
        // One character over the limit, taken from the constant so the test follows a change to
        // it. With $$ only double braces insert a value; the single ones belong to the JSON.
        var e = Assert.Throws<ContentError>(() => BuildSettings.Load(Folder($$"""{ "version": "1.0", "rights": "{{new string('x', BuildSettings.MaxRightsLength + 1)}}" }""")));
        Assert.Contains("at most", e.Message);
        var s = BuildSettings.Load(Folder("""{ "version": "2.10.3-beta.1", "rights": "2026 Coinstrike Games" }"""));
        Assert.Equal(new BuildSettings("2.10.3-beta.1", "2026 Coinstrike Games", false), s);
    }

    [Fact]
    public void A_start_with_a_broken_file_exits_2_with_one_line_naming_it()
    {
        // The file is broken in a copy, because the assets beside the test program are shared with
        // the other tests.
        string assets = Path.Combine(dir, "assets");
        TestFiles.CopyDir(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        File.WriteAllText(Path.Combine(assets, "settings", "build.json"), """{ "version": "1.0", "rights": "2026 X", "debug": 1 }""");
        var (code, stdout, stderr) = TestFiles.RunGame("--headless", "--run-seconds", "1", "--assets-dir", assets, "--data-dir", Path.Combine(dir, "save"));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal("coinstrike: settings/build.json: field \"debug\" must be true or false, found 1", stderr.Trim());
    }

    [Fact]
    public void The_settings_panel_shows_the_rights_and_the_version_in_the_language_in_use()
    {
        var g = new GameHarness();
        g.Press("ButtonSettings");
        g.Step();
        Assert.True(g.Shown("VersionText"));
        // The sign © is refused inside the rights field, so the panel's text has to bring it,
        // along with the word for the version.
        Assert.Equal("© 2026 Coinstrike Games · Version " + g.Session.Settings.Version, g.Text("VersionText"));
        // The language is static and is read again at the next step, so the open panel changes
        // without being reopened. It is set back to English after the check.
        LocalisationManager.curLang = LocalisationManager.Language.RU;
        g.Step();
        Assert.Equal("© 2026 Coinstrike Games · Версия " + g.Session.Settings.Version, g.Text("VersionText"));
        LocalisationManager.curLang = LocalisationManager.Language.EN;
    }
}
