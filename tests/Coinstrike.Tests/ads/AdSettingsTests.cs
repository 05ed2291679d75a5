/*
 * Checks which settings/ads.json files AdSettings.Load accepts, and that a refusal names the field
 * without showing an id or key. Json builds a full set of good fields with one changed or left
 * out, Folder writes it under a new folder, and the case loads that folder. Two cases start from
 * the build's own assets instead: one loads them, the other breaks a copy and runs the game on it.
 * xUnit makes a new instance for each case, so each has its own root folder.
 */
using Coinstrike.Ads;
using Coinstrike.Content;
using Coinstrike.Platform;

namespace Coinstrike.Tests.Ads;

public sealed class AdSettingsTests : IDisposable
{
    // Every folder a case makes lies in this one, which goes with the test.
    private readonly Coinstrike.Tests.Platform.TempDir root = new();

    public void Dispose() => root.Dispose();

    /// <summary>
    /// The Guid keeps names apart when one case asks twice, as those that call Folder for two
    /// settings files do.
    /// </summary>
    private string NewFolder(string name) => Directory.CreateDirectory(root.File(name + "-" + Guid.NewGuid().ToString("N"))).FullName;

    // Made-up values of the right forms; the build's own are in its settings file only.
    private const string Id = "c0123456789abc";
    private const string Key = "00112233445566778899aabbccddeeff";

    private string Folder(string json)
    {
        var dir = NewFolder("ads");
        Directory.CreateDirectory(Path.Combine(dir, "settings"));
        File.WriteAllText(Path.Combine(dir, "settings", "ads.json"), json);
        return dir;
    }

    /// <summary>
    /// valueJson is raw JSON, so a string brings its own quotes: "\"2\"" is written as a string,
    /// "14" as a number, and "" drops the field, leaving seven of the eight. There is no "enabled"
    /// field: the cases that expect a missing id to be refused rely on its absence meaning switched
    /// on.
    /// </summary>
    private static string Json(string field, string valueJson)
    {
        var fields = new Dictionary<string, string>
        {
            ["appId"] = $"\"{Id}\"", ["appKey"] = $"\"{Key}\"", ["rewardId"] = $"\"{Id}\"",
            ["interstitialId"] = $"\"{Id}\"", ["bannerId"] = $"\"{Id}\"",
            ["autoFirstAfterSeconds"] = "180", ["autoGapSeconds"] = "180", ["autoQuietAfterInputSeconds"] = "2",
        };
        if (valueJson == "") fields.Remove(field); else fields[field] = valueJson;
        return "{" + string.Join(",", fields.Select(f => $"\"{f.Key}\": {f.Value}")) + "}";
    }

    [Fact]
    public void The_builds_settings_file_is_well_formed_and_on()
    {
        var s = AdSettings.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        Assert.True(s.Enabled);
        Assert.True(AdSettings.IsId(s.AppId) && AdSettings.IsId(s.RewardId) && AdSettings.IsId(s.InterstitialId) && AdSettings.IsId(s.BannerId));
        Assert.True(AdSettings.IsKey(s.AppKey));
        // The key must stay out of ToString, or logging the settings object would print it.
        Assert.DoesNotContain(s.AppKey, s.ToString());
        Assert.Equal(new AutoAdPacing(180, 180, 2), s.Pacing);
    }

    [Theory]
    [InlineData("autoFirstAfterSeconds", "-1", "-1")]
    [InlineData("autoGapSeconds", "3600.5", "3600.5")]
    [InlineData("autoQuietAfterInputSeconds", "\"2\"", "a string")]
    [InlineData("autoQuietAfterInputSeconds", "null", "null")]
    [InlineData("autoGapSeconds", "", "is missing")]
    public void A_bad_wait_between_automatic_ads_is_refused_naming_the_file_and_the_field(string field, string valueJson, string found)
    {
        // The message ends with what was found: a number as written, the kind of value for a
        // string or null, or "is missing" for an absent field.
        var e = Assert.Throws<ContentError>(() => AdSettings.Load(Folder(Json(field, valueJson))));
        Assert.StartsWith("settings/ads.json: ", e.Message);
        Assert.Contains($"\"{field}\"", e.Message);
        Assert.EndsWith(found, e.Message);
        Assert.Single(e.Message.Split('\n'));
    }

    [Fact]
    public void A_wait_may_have_decimals_and_switched_off_there_is_none()
    {
        var s = AdSettings.Load(Folder(Json("autoQuietAfterInputSeconds", "1.5")));
        Assert.Equal(new AutoAdPacing(180, 180, 1.5), s.Pacing);
        var off = AdSettings.Load(Folder("{\"enabled\": false}"));
        Assert.Equal(AutoAdPacing.None, off.Pacing);
    }

    /// <summary>
    /// The good id has 14 characters and the good key 32; most values here break one rule of
    /// length, case, alphabet or JSON type. The full-width digit is there because char.IsDigit
    /// accepts it, so a check built on that would let it through.
    /// </summary>
    [Theory]
    [InlineData("appId", "\"c0123456789ab\"")]        // 13 characters
    [InlineData("appId", "\"c0123456789abcd\"")]      // 15
    [InlineData("rewardId", "\"00123456789abc\"")]    // a digit first
    [InlineData("rewardId", "\"C0123456789abc\"")]    // upper case
    [InlineData("interstitialId", "\"c0123456789abg\"")] // not hexadecimal
    [InlineData("interstitialId", "\"c01234567８9abc\"")] // a full-width digit
    [InlineData("bannerId", "14")]
    [InlineData("bannerId", "")]                       // missing
    [InlineData("appKey", "\"00112233445566778899AABBCCDDEEFF\"")]
    [InlineData("appKey", "\"00112233445566778899aabbccddeef\"")]
    [InlineData("appKey", "\"00112233445566778899aabbccddeeff0\"")]
    [InlineData("appKey", "\"00112233445566778899aabbccddeefz\"")]
    [InlineData("appKey", "null")]
    [InlineData("appKey", "")]
    public void A_malformed_id_or_key_is_refused_with_one_message_naming_it(string field, string valueJson)
    {
        var e = Assert.Throws<ContentError>(() => AdSettings.Load(Folder(Json(field, valueJson))));
        Assert.StartsWith("settings/ads.json: ", e.Message);
        Assert.Contains($"\"{field}\"", e.Message);
        Assert.Single(e.Message.Split('\n'));
        // Neither the malformed value nor the good key shows.
        if (valueJson.StartsWith('"')) Assert.DoesNotContain(valueJson.Trim('"'), e.Message);
        // In the id cases the file also holds the good key, so a message that quoted the file's
        // content would fail here.
        Assert.DoesNotContain(Key, e.Message);
    }

    [Fact]
    public void A_misspelt_setting_is_refused_by_its_name()
    {
        // Drops appKey, cuts the closing brace and adds "appkey" before closing again. The file
        // then has both a missing and an unknown field, and the case-sensitive Contains passes
        // only if the message names the misspelt one.
        var e = Assert.Throws<ContentError>(() => AdSettings.Load(Folder(Json("appKey", "").TrimEnd('}') + ", \"appkey\": \"x\"}")));
        Assert.Contains("\"appkey\"", e.Message);
    }

    [Fact]
    public void Switched_off_the_ids_may_be_left_out_but_a_given_one_is_still_checked()
    {
        var off = AdSettings.Load(Folder("{\"enabled\": false}"));
        Assert.False(off.Enabled);
        var e = Assert.Throws<ContentError>(() => AdSettings.Load(Folder("{\"enabled\": false, \"appKey\": \"ABC\"}")));
        Assert.Contains("\"appKey\"", e.Message);
        Assert.DoesNotContain("ABC", e.Message);
    }

    [Fact]
    public void A_bad_settings_file_stops_the_start_with_exit_2_and_one_line_without_the_key()
    {
        var assets = Path.Combine(NewFolder("assets"), "assets");
        TestFiles.CopyDir(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        // Upper case keeps the length right and breaks only the alphabet, so the refused value is
        // still a whole key that must not leak.
        string bad = Key.ToUpperInvariant();
        File.WriteAllText(Path.Combine(assets, "settings", "ads.json"), Json("appKey", $"\"{bad}\""));
        var data = NewFolder("data");
        var (code, stdout, stderr) = TestFiles.RunGame("--headless", "--run-seconds", "1", "--data-dir", data, "--assets-dir", assets);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("settings/ads.json", line);
        Assert.Contains("\"appKey\"", line);
        Assert.DoesNotContain(bad, line);
        // The log is held to the same rule as standard error; ReadAllText also fails the case if
        // the refused start wrote no log.
        Assert.DoesNotContain(bad, File.ReadAllText(Path.Combine(data, "coinstrike.log")));
    }
}
