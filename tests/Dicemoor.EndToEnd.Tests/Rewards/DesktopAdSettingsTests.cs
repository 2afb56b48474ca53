using Dicemoor.Desktop;
using Dicemoor.Engine.Logging;

namespace Dicemoor.EndToEnd.Tests.Rewards;

public sealed class DesktopAdSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dicemoor-ad-settings-").FullName;
    private readonly Logger _log = new() { WriteToConsole = false };
    private readonly List<string> _warnings = [];

    public DesktopAdSettingsTests() => _log.LineWritten += l => { if (l.Level == LogLevel.Warning) _warnings.Add(l.Text); };

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private DesktopAdSettings Load(string json)
    {
        File.WriteAllText(Path.Combine(_folder, DesktopSettings.FileName), json);
        return DesktopSettings.Load(_folder, _log).Ads;
    }

    [Fact]
    public void Without_a_file_every_network_fills_after_two_seconds_with_the_usual_ad_lengths()
    {
        var ads = DesktopSettings.Load(_folder, _log).Ads.For("admob", _log);
        Assert.Equal(TimeSpan.FromSeconds(2), ads.LoadDelay);
        Assert.Equal(1.0, ads.FillChance);
        Assert.Equal(5f, ads.InterstitialCloseAfterSeconds);
        Assert.Equal(15f, ads.RewardedVideoSeconds);
    }

    [Fact]
    public void A_network_of_its_own_overrides_the_shared_values()
    {
        var ads = Load("""{ "ads": { "loadDelaySeconds": 0.5, "fillChance": 0.8, "networks": { "fb": { "fillChance": 0 } } } }""");
        Assert.Equal(0.0, ads.For("fb", _log).FillChance);
        Assert.Equal(TimeSpan.FromSeconds(0.5), ads.For("fb", _log).LoadDelay);
        Assert.Equal(0.8, ads.For("unity", _log).FillChance);
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData("""{ "ads": { "fillChance": 1.5 } }""", "fill chance")]
    [InlineData("""{ "ads": { "loadDelaySeconds": -1 } }""", "load delay")]
    [InlineData("""{ "ads": { "rewardedVideoSeconds": 0 } }""", "rewarded video length")]
    public void A_value_out_of_range_is_reported_and_the_default_used(string json, string what)
    {
        var ads = Load(json).For("admob", _log);
        Assert.Equal(new Platform.Ads.StandInAdSettings(), ads);
        Assert.Contains(_warnings, w => w.Contains(what, StringComparison.Ordinal));
    }
}
