/*
 * Checks how the ads section of the desktop settings JSON turns into the values for one network:
 * defaults without a file, shared values with overrides, and replacement of values out of range.
 */
using Dicemoor.Desktop;
using Dicemoor.EndToEnd.Tests.Startup;

namespace Dicemoor.EndToEnd.Tests.Rewards;

public sealed class DesktopAdSettingsTests : IDisposable
{
    private readonly SettingsFolder _settings = new();

    public void Dispose() => _settings.Dispose();

    [Fact]
    public void Without_a_file_every_network_fills_after_two_seconds_with_the_usual_ad_lengths()
    {
        var ads = _settings.Load().Ads.For("admob", _settings.Log);
        Assert.Equal(TimeSpan.FromSeconds(2), ads.LoadDelay);
        Assert.Equal(1.0, ads.FillChance);
        Assert.Equal(5f, ads.InterstitialCloseAfterSeconds);
        Assert.Equal(15f, ads.RewardedVideoSeconds);
    }

    [Fact]
    public void A_network_of_its_own_overrides_the_shared_values()
    {
        // "fb" sets only its fill chance, so it gets 0 from its own entry and still inherits the
        // 0.5 s delay, while "unity" has no entry and takes the shared 0.8. A chance of 0 is
        // within range, hence no warning.
        var ads = _settings.Load("""{ "ads": { "loadDelaySeconds": 0.5, "fillChance": 0.8, "networks": { "fb": { "fillChance": 0 } } } }""").Ads;
        Assert.Equal(0.0, ads.For("fb", _settings.Log).FillChance);
        Assert.Equal(TimeSpan.FromSeconds(0.5), ads.For("fb", _settings.Log).LoadDelay);
        Assert.Equal(0.8, ads.For("unity", _settings.Log).FillChance);
        Assert.Empty(_settings.Warnings);
    }

    [Theory]
    [InlineData("""{ "ads": { "fillChance": 1.5 } }""", "fill chance")]
    [InlineData("""{ "ads": { "loadDelaySeconds": -1 } }""", "load delay")]
    [InlineData("""{ "ads": { "rewardedVideoSeconds": 0 } }""", "rewarded video length")]
    public void A_value_out_of_range_is_reported_and_the_default_used(string json, string what)
    {
        var ads = _settings.Load(json).Ads.For("admob", _settings.Log);
        // The whole object is compared with a fresh one, so this relies on value equality and also
        // shows that no other setting moved.
        Assert.Equal(new Platform.Ads.StandInAdSettings(), ads);
        Assert.Contains(_settings.Warnings, w => w.Contains(what, StringComparison.Ordinal));
    }
}
