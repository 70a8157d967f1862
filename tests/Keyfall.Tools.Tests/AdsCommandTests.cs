using System.Text.Json;

namespace Keyfall.Tools.Tests;

public sealed class AdsCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyfall-ads-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string[] Lines) Run(params string[] args)
    {
        var output = new StringWriter();
        var code = AdsCommand.Run(args, output, new StringWriter());
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private string Remote()
    {
        var file = Path.Combine(_dir, "remote.json");
        File.WriteAllText(file, """{"TimeShowFirstInterstitial":30,"TimeShowInterstitial":30,"TimeShowRewardedVideo":15,"InterstitialMaxTimePlay":3}""");
        return file;
    }

    [Fact]
    public void Interstitial_requests_follow_the_pacing_rules()
    {
        var (code, lines) = Run("interstitial", "--at", "10,40,50,80", "--force-at", "55", "--data-dir", Path.Combine(_dir, "d"), "--remote", Remote());
        Assert.Equal(0, code);
        var got = lines.Select(l => JsonDocument.Parse(l).RootElement).Select(e => (e.GetProperty("at").GetDouble(), e.GetProperty("shown").GetBoolean(), e.GetProperty("reason").GetString() ?? "")).ToArray();
        Assert.Equal(new[] { (10.0, false, "first_interval"), (40.0, true, "shown"), (50.0, false, "interval"), (55.0, true, "shown"), (80.0, false, "interval") }, got);
    }

    [Fact]
    public void Removed_adverts_show_no_interstitial()
    {
        var (_, lines) = Run("interstitial", "--at", "40", "--removed", "--data-dir", Path.Combine(_dir, "r"));
        Assert.Equal("removed", JsonDocument.Parse(lines[0]).RootElement.GetProperty("reason").GetString());
    }

    [Theory]
    [InlineData(null, "1", false)]
    [InlineData("0", "1", false)]
    [InlineData("1", "0", true)]
    public void Consent_reaches_requests_and_partners(string? answer, string npa, bool consent)
    {
        var args = new List<string> { "consent", "--data-dir", Path.Combine(_dir, "c" + answer) };
        if (answer is not null) args.AddRange(["--answer", answer]);
        var (code, lines) = Run([.. args]);
        Assert.Equal(0, code);
        var root = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal(npa, root.GetProperty("npa").GetString());
        Assert.All(root.GetProperty("partners").EnumerateArray(), p => Assert.Equal(consent, p.GetProperty("consent").GetBoolean()));
    }

    [Fact]
    public void Banner_prints_its_size()
    {
        var (_, lines) = Run("banner", "--size", "1080x2400", "--dpi", "393");
        Assert.Equal("""{"large":false,"dp":50,"heightPx":123}""", lines[0]);
    }
}
