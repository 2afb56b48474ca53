/*
 * Loads the desktop settings from JSON text through a settings folder and checks the values read
 * and the warnings logged. Accepted text must give no warning, while text that cannot be read must
 * give one and leave the defaults in force.
 */
namespace Dicemoor.EndToEnd.Tests.Startup;

public sealed class DesktopSettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so every case has its own folder and
    /// warnings, disposed of afterwards.
    /// </summary>
    private readonly SettingsFolder _settings = new();

    public void Dispose() => _settings.Dispose();

    [Theory]
    [InlineData("""{ "font": "big.ttf" }""", "big.ttf", 2.0, 1.0)]
    [InlineData("""{ "FONT": "big.ttf", "ads": { "FillChance": 0.25 } }""", "big.ttf", 2.0, 0.25)]
    [InlineData("""
        // the operator's notes
        { "ads": { /* slower */ "loadDelaySeconds": 4 } }
        """, null, 4.0, 1.0)]
    [InlineData("{ }", null, 2.0, 1.0)]
    public void Names_in_any_case_and_comments_are_read_and_what_is_missing_keeps_its_default(string json, string? font, double delay, double chance)
    {
        var settings = _settings.Load(json);

        Assert.Equal(font, settings.Font);
        // No network is configured, so asking for one by name yields the general ad values, such
        // as the 0.25 of the second case.
        var ads = settings.Ads.For("admob", _settings.Log);
        Assert.Equal(TimeSpan.FromSeconds(delay), ads.LoadDelay);
        Assert.Equal(chance, ads.FillChance);
        Assert.Equal(5f, ads.InterstitialCloseAfterSeconds);
        Assert.Empty(settings.Ads.Networks);
        Assert.Empty(_settings.Warnings);
    }

    /// <summary>
    /// The first text is cut off in mid-object; the second is well-formed JSON with a word where a
    /// number is needed.
    /// </summary>
    [Theory]
    [InlineData("{ \"font\": ")]
    [InlineData("{ \"ads\": { \"fillChance\": \"high\" } }")]
    public void A_broken_file_is_reported_and_the_defaults_used(string json)
    {
        var settings = _settings.Load(json);

        Assert.Null(settings.Font);
        Assert.Equal(1.0, settings.Ads.FillChance);
        Assert.Contains(_settings.Warnings, w => w.Contains("unreadable", StringComparison.Ordinal));
    }
}
