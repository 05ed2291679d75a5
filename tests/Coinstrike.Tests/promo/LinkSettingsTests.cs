/*
 * Tests that the link settings file is checked strictly when loaded, and that a bad value stops
 * the game before play. Folder writes a changed copy of the real file to a temporary folder, and
 * LinkSettings.Load must then throw a ContentError naming the setting. Missing texts come to light
 * later, in CheckTexts, which needs the language table. The last test starts the real program as a
 * child process with a spoiled set of assets and reads its exit code and output.
 */
using JsonNode = System.Text.Json.Nodes.JsonNode;
using JsonArray = System.Text.Json.Nodes.JsonArray;
using Coinstrike.Content;
using Coinstrike.Platform;
using Coinstrike.Promo;

namespace Coinstrike.Tests.Promo;

public sealed class LinkSettingsTests : IDisposable
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");
    private readonly List<string> made = [];

    /// <summary>
    /// Each folder is noted in the list, from which Dispose removes it after the test. A folder
    /// made another way would stay behind.
    /// </summary>
    private string TempFolder(string prefix)
    {
        var dir = Directory.CreateTempSubdirectory(prefix).FullName;
        made.Add(dir);
        return dir;
    }

    public void Dispose()
    {
        foreach (var d in made) Directory.Delete(d, recursive: true);
    }

    /// <summary>The shipped file with one change: a path ("promo.games.1.color") set to a JSON value, or removed.</summary>
    private string Folder(string path, string? valueJson)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(Assets, LinkSettings.File)))!;
        var parts = path.Split('.');
        JsonNode parent = root;
        // For "promo.games.1.color" the walk goes through promo, games and 1, where a part that
        // parses as a number indexes an array. The last part, color, is left for the change
        // itself.
        foreach (var p in parts[..^1]) parent = int.TryParse(p, out int i) ? parent[i]! : parent[p]!;
        var last = parts[^1];
        if (parent is JsonArray array)
        {
            if (valueJson == null) array.RemoveAt(int.Parse(last));
            else array[int.Parse(last)] = JsonNode.Parse(valueJson);
        }
        else if (valueJson == null) parent.AsObject().Remove(last);
        else parent[last] = JsonNode.Parse(valueJson);
        var dir = TempFolder("coinstrike-links-");
        Directory.CreateDirectory(Path.Combine(dir, "settings"));
        File.WriteAllText(Path.Combine(dir, LinkSettings.File), root.ToJsonString());
        return dir;
    }

    [Fact]
    public void The_builds_settings_are_well_formed_and_every_text_they_show_is_in_the_table()
    {
        var s = LinkSettings.Load(Assets);
        s.CheckTexts(ContentTables.LoadLanguageTable(Assets));
        Assert.True(UrlPolicy.IsStoreId(s.StoreId));
        // The policy has to hand each address back unchanged, so what the settings hold is exactly
        // what gets opened.
        foreach (var url in new[] { s.Facebook, s.Twitter, s.Site, s.Terms, s.Privacy })
            Assert.Equal(url, UrlPolicy.Allow(url, out _));
        Assert.InRange(s.PromoSkip, -1, s.PromoGames.Count - 1);
        // The game's own entry is the one never shown.
        Assert.Equal(s.StoreId, s.PromoGames[s.PromoSkip].StoreId);
    }

    /// <summary>
    /// valueJson is JSON text, so strings bring their own quotes, and null removes the setting. A
    /// name that is not in the file, like extra, is added and must be refused as well. The third
    /// value has to appear in the message directly between quotes: settings of promo by their full
    /// path, those of a single game by the last name only.
    /// </summary>
    [Theory]
    [InlineData("storeId", "\"com/evil\"", "storeId")]
    [InlineData("storeId", "\"com..evil\"", "storeId")]
    [InlineData("storeId", "\"\"", "storeId")]
    [InlineData("storeId", null, "storeId")]
    [InlineData("appStoreId", "\"id123\"", "appStoreId")]
    [InlineData("campaign", "\"coin&strike\"", "campaign")]
    [InlineData("campaign", "\"Coinstrike\"", "campaign")]
    [InlineData("publisher", "\"two\\nlines\"", "publisher")]
    [InlineData("facebook", "\"http://www.facebook.com/x\"", "facebook")]
    [InlineData("twitter", "\"javascript:alert(1)\"", "twitter")]
    [InlineData("site", "\"https://a b.example/\"", "site")]
    [InlineData("site", "\"market://details?id=com.a\"", "site")]
    [InlineData("terms", "17", "terms")]
    [InlineData("privacy", null, "privacy")]
    [InlineData("moreGames", "\"file:///etc\"", "moreGames")]
    [InlineData("extra", "\"x\"", "extra")]
    [InlineData("promo.mode", "\"sometimes\"", "promo.mode")]
    [InlineData("promo.mode", "\"1\"", "promo.mode")]
    [InlineData("promo.delay", "0", "promo.delay")]
    [InlineData("promo.skip", "4", "promo.skip")]
    [InlineData("promo.skip", "-2", "promo.skip")]
    [InlineData("promo.games", "[]", "promo.games")]
    [InlineData("promo.games.1.storeId", "\"com.maker.game&x=y\"", "storeId")]
    [InlineData("promo.games.1.color", "\"blue\"", "color")]
    [InlineData("promo.games.1.picture", "\"\"", "picture")]
    [InlineData("promo.games.1.showName", "\"yes\"", "showName")]
    [InlineData("promo.games.1.link", "\"https://x.example/\"", "link")]
    public void A_bad_setting_stops_the_start_with_a_message_naming_it(string path, string? valueJson, string field)
    {
        var e = Assert.Throws<ContentError>(() => LinkSettings.Load(Folder(path, valueJson)));
        Assert.StartsWith("settings/links.json: ", e.Message);
        Assert.Contains($"\"{field}\"", e.Message);
    }

    [Fact]
    public void A_promoted_game_whose_texts_are_missing_is_named()
    {
        // Load accepts the unknown key, since it does not look at the texts. Only CheckTexts
        // compares the keys with the language table.
        var s = LinkSettings.Load(Folder("promo.games.2.line", "\"promo_line_nobody_wrote\""));
        var e = Assert.Throws<ContentError>(() => s.CheckTexts(ContentTables.LoadLanguageTable(Assets)));
        Assert.Contains("promo_line_nobody_wrote", e.Message);
    }

    [Fact]
    public void A_bad_setting_stops_a_headless_start_with_exit_2_before_anything_is_played()
    {
        // The program reads from the folder it is given, so it gets a full copy of the assets in
        // which only the links file is then overwritten.
        var assets = TempFolder("coinstrike-links-assets-");
        foreach (var f in Directory.EnumerateFiles(Assets, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(assets, Path.GetRelativePath(Assets, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        File.Copy(Path.Combine(Folder("twitter", "\"http://x.com/a\""), LinkSettings.File), Path.Combine(assets, LinkSettings.File), overwrite: true);
        var data = TempFolder("coinstrike-links-data-");

        var (code, stdout, stderr) = Run("--headless", "--run-seconds", "1", "--data-dir", data, "--assets-dir", assets);

        Assert.Equal(2, code);
        // Empty standard output together with the exit code shows that the start ended at the
        // settings.
        Assert.Equal("", stdout);
        Assert.Contains("settings/links.json", stderr);
        Assert.Contains("\"twitter\"", stderr);
    }

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Without these variables the child finds no display on a desktop machine either, as on a
        // build server.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Coinstrike.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(start)!;
        // Both streams are read while the child runs. If one were left until after the wait, a
        // full pipe would block the child and the wait would run out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After two minutes the child and its own children are killed, so a hang fails this test
        // and does not stall the whole run.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
