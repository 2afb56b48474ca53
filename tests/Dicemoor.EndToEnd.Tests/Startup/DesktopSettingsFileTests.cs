using Dicemoor.Desktop;
using Dicemoor.Engine.Logging;

namespace Dicemoor.EndToEnd.Tests.Startup;

public sealed class DesktopSettingsFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dicemoor-settings-file-").FullName;
    private readonly Logger _log = new() { WriteToConsole = false };
    private readonly List<string> _warnings = [];

    public DesktopSettingsFileTests() => _log.LineWritten += l => { if (l.Level == LogLevel.Warning) _warnings.Add(l.Text); };

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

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
        File.WriteAllText(Path.Combine(_folder, DesktopSettings.FileName), json);
        var settings = DesktopSettings.Load(_folder, _log);

        Assert.Equal(font, settings.Font);
        var ads = settings.Ads.For("admob", _log);
        Assert.Equal(TimeSpan.FromSeconds(delay), ads.LoadDelay);
        Assert.Equal(chance, ads.FillChance);
        Assert.Equal(5f, ads.InterstitialCloseAfterSeconds);
        Assert.Empty(settings.Ads.Networks);
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData("{ \"font\": ")]
    [InlineData("{ \"ads\": { \"fillChance\": \"high\" } }")]
    public void A_broken_file_is_reported_and_the_defaults_used(string json)
    {
        File.WriteAllText(Path.Combine(_folder, DesktopSettings.FileName), json);
        var settings = DesktopSettings.Load(_folder, _log);

        Assert.Null(settings.Font);
        Assert.Equal(1.0, settings.Ads.FillChance);
        Assert.Contains(_warnings, w => w.Contains("unreadable", StringComparison.Ordinal));
    }
}
