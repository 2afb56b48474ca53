/*
 * Checks that a run of the game sends one start event to the server's analytics and that opening
 * the splash scene again adds none.
 */
using Dicemoor.EndToEnd.Tests.Startup;
using Dicemoor.Scenes;

namespace Dicemoor.EndToEnd.Tests.Shop;

/// <summary>The start of a run reported to the server's analytics, once per run.</summary>
public sealed class AnalyticsTests
{
    [Fact]
    public void A_run_reports_one_start_with_the_app_version_however_often_the_splash_opens()
    {
        using var server = new TestServer();
        using var game = new GameOnDevice(server);
        // Set before the sign-in screen is awaited, so that the start event carries this version.
        game.Host.Device.AppVersion = "2.3.4";
        var records = server.Server.Server.Store.Records;
        Assert.True(game.SignInScreenShown());
        Assert.True(game.Host.RunUntil(() => records.AnalyticsEvents().Count == 1, 2));

        game.Host.LoadScene(SceneCatalog.LoginSplash);
        // A missing second event cannot be waited for, so time is run on to give one the chance to
        // arrive.
        game.Host.Advance(1f);

        var entry = Assert.Single(records.AnalyticsEvents());
        Assert.Equal(("2.3.4", "start", "2.3.4"), (entry.Name, entry.Status, entry.Version));
    }
}
