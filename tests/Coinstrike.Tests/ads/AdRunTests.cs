/*
 * Starts the built game as a child process and checks its exit code, the ad count in its summary
 * and the refusal of an unknown ad kind.
 */
namespace Coinstrike.Tests.Ads;

/// <summary>The ads of a headless run as its summary line counts them.</summary>
public class AdRunTests
{
    /// <summary>
    /// The output must be one line of key=value words: a word without '=' fails at kv[1], a
    /// repeated key in ToDictionary. Only the first '=' splits, so "a=b=c" gives "b=c" under "a".
    /// </summary>
    private static Dictionary<string, string> Pairs(string line) =>
        line.Trim().Split(' ').Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);

    [Theory]
    [InlineData(null, "0")]
    [InlineData("rewarded", "1")]
    [InlineData("interstitial", "1")]
    public void The_summary_counts_the_ads_shown(string? kind, string shown)
    {
        using var data = new Coinstrike.Tests.Platform.TempDir();
        var args = new List<string> { "--headless", "--run-seconds", "10", "--data-dir", data.Path };
        if (kind != null) args.AddRange(["--show-ad", kind]);
        var (code, stdout, _) = TestFiles.RunGame([.. args]);
        Assert.Equal(0, code);
        Assert.Equal(shown, Pairs(stdout)["ads"]);
    }

    [Fact]
    public void An_unknown_kind_of_ad_is_refused()
    {
        var (code, stdout, stderr) = TestFiles.RunGame("--headless", "--show-ad", "banner");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains("--show-ad: 'banner' is not a kind of ad", stderr);
    }
}
