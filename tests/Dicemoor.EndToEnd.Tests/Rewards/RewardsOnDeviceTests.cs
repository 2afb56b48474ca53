/*
 * Plays the hourly reward and the fortune wheel on a headless game signed in to a test server, and
 * checks the server's record, the local store and the texts on screen. SignUp comes first, because
 * the menu opens only once there is an account. WithAds swaps in ad networks whose timers fire
 * inside CreateTimer, so a video is loaded without waiting on a clock. WatchHourlyVideo leaves
 * that video on screen, and the test then lets it end or skips it. The wheel test runs two games
 * one after the other that have only the server and the account in common.
 */
using Dicemoor.Core;
using Dicemoor.EndToEnd.Tests.Startup;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Engine.Storage;
using Dicemoor.Platform;
using Dicemoor.Platform.Ads;
using Dicemoor.Rewards;
using Dicemoor.Scenes.Ads;
using Dicemoor.Services;

namespace Dicemoor.EndToEnd.Tests.Rewards;

/// <summary>The menu's rewards on a signed-in device: the hourly reward through a stand-in video, the wheel's timer across devices.</summary>
public sealed class RewardsOnDeviceTests
{
    private const string Register = "IDRegisterDialog/Panel/Body/";
    private const string Login = "IDLoginDialog/Panel/Body/";
    private const string Hourly = "HourlyRewardWindow/Panel/Body/RewardButton";
    private const string Wheel = "DailyRewardWindow/Window/FortuneWheelWindow";

    /// <summary>Runs every timer's callback at once, so a load completes inside the request and no thread races the frames.</summary>
    private sealed class ImmediateTimers : TimeProvider
    {
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            // Runs on the caller's thread before CreateTimer returns, whatever dueTime says, so
            // the caller sees the effect before it holds the timer.
            callback(state);
            // The caller still needs a timer it can change or dispose, and an infinite due time
            // keeps this one from firing. System is the inherited TimeProvider.System here, not
            // the namespace.
            return System.CreateTimer(_ => { }, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Stand-in networks that fill at once and play a one-second video.</summary>
    private static PlatformServices WithAds(PlatformServices services, HeadlessHost host)
    {
        var settings = new StandInAdSettings { LoadDelay = TimeSpan.Zero, RewardedVideoSeconds = 1f, InterstitialCloseAfterSeconds = 1f };
        var screen = new AdOverlay(host.App);
        var timers = new ImmediateTimers();
        // The networks share one settings object, one overlay and one timer source, but each has
        // its own Random with the same seed, so their draws repeat from run to run.
        StandInAdNetwork Network(string name) => new(name, settings, screen, timers, new Random(1));
        return services with { Ads = new AdNetworks(Network("admob"), Network("fb"), Network("unity")) };
    }

    private static void SignUp(GameOnDevice game, string email)
    {
        Assert.True(game.SignInScreenShown());
        game.TapOrFail("LoginCanvas/Choices/EmailButton");
        game.TapOrFail(Login + "RegisterButton");
        game.Fill(Register + "Email", email);
        game.Fill(Register + "Password", "secret12");
        game.Fill(Register + "Nickname", "Spinner");
        game.TapOrFail(Register + "RegisterButton");
        Assert.True(game.MenuOpened());
    }

    /// <summary>
    /// Read from the server's record and not from the game's own copy, so a passing check means
    /// that the write has arrived.
    /// </summary>
    private static int ServerCoins(GameOnDevice game) => int.Parse(game.ServerRecord()[MyPlayerData.CoinsKey]);

    /// <summary>
    /// Returns as soon as the overlay exists, with the video still running, so the caller decides
    /// how it ends.
    /// </summary>
    private static void WatchHourlyVideo(GameOnDevice game)
    {
        game.TapOrFail("MenuCanvas/Features/HourlyRewardButton");
        // A window or button that is not there yet gives null, which compares as false, so the
        // wait goes on instead of throwing.
        Assert.True(game.Host.RunUntil(() => game.Host.Find(Hourly)?.GetComponent<Engine.Components.Button>()?.AcceptsTaps == true, 5));
        // Checked before the tap, so that a missing ad fails here and not later as an overlay that
        // never shows.
        Assert.True(game.As(() => AdsManager.I!.IsAdmobRewardLoaded()));
        game.TapOrFail(Hourly);
        Assert.True(game.Host.RunUntil(() => game.Host.Find(AdOverlay.ObjectName) != null, 2));
    }

    [Fact]
    public void A_rewarded_video_watched_to_its_end_pays_the_hourly_reward_and_locks_the_button()
    {
        using var server = new TestServer();
        using var game = new GameOnDevice(server, adjust: WithAds);
        SignUp(game, "hourly@example.com");
        var before = ServerCoins(game);

        WatchHourlyVideo(game);
        Assert.StartsWith("Reward in", game.Host.Text(AdOverlay.ObjectName + "/Countdown"));
        Assert.True(game.Host.RunUntil(() => game.Host.Find(AdOverlay.ObjectName) == null, 3));
        // The overlay closes before the payment is checked, so some frames are run to let the
        // coins reach the server.
        game.Host.Advance(0.5f);

        Assert.Equal(before + 250, ServerCoins(game));
        Assert.StartsWith("Wait\n", game.Host.Text(Hourly + "/Text"));
        Assert.False(game.Host.Get(Hourly).GetComponent<Engine.Components.Button>()!.Interactable);
        Assert.Equal(1, game.Store.GetInt(HourlyReward.CollectedKey));
    }

    [Fact]
    public void A_skipped_video_pays_nothing_and_the_reward_stays_open()
    {
        using var server = new TestServer();
        using var game = new GameOnDevice(server, adjust: WithAds);
        SignUp(game, "skipper@example.com");
        var before = ServerCoins(game);

        WatchHourlyVideo(game);
        game.TapOrFail(AdOverlay.ObjectName + "/SkipButton");
        Assert.Null(game.Host.Find(AdOverlay.ObjectName));
        game.Host.Advance(0.5f);

        Assert.Equal(before, ServerCoins(game));
        Assert.Equal("250", game.Host.Text(Hourly + "/Text"));
        // Asks for the key and not for a zero value, so even a stored 0 would fail the test.
        Assert.False(game.Store.HasKey(HourlyReward.CollectedKey));
    }

    [Fact]
    public void The_free_spin_time_set_on_one_device_is_seen_by_the_same_account_on_another()
    {
        using var server = new TestServer();
        string spunAt;
        // The first game is disposed before the second one starts; only the time of its spin is
        // carried out of the block.
        using (var first = new GameOnDevice(server))
        {
            SignUp(first, "twodevices@example.com");
            first.TapOrFail("MenuCanvas/Features/WheelButton");
            Assert.True(first.Host.RunUntil(() => first.Host.Find(Wheel + "/FreeTurnButton")?.GetComponent<Engine.Components.Button>()?.AcceptsTaps == true, 5));
            first.TapOrFail(Wheel + "/FreeTurnButton");
            spunAt = first.Store.GetString(FortuneWheelManager.LAST_FREE_TURN_TIME_NAME);
            // Waits until the server holds the same text as the local store, since disposing the
            // game earlier could cut off the write the second device depends on.
            Assert.True(first.Host.RunUntil(() => first.ServerRecord()[MyPlayerData.FortuneWheelLastFreeKey] == spunAt, 5));
        }

        // The second machine has had a free spin of its own before, so the full waiting period applies.
        var store = new LocalStore(new Engine.Logging.Logger());
        store.SetInt(FortuneWheelManager.FreeFirstSpinKey, 1);
        using var second = new GameOnDevice(server, store);
        Assert.True(second.SignInScreenShown());
        second.TapOrFail("LoginCanvas/Choices/EmailButton");
        second.Fill(Login + "Email", "twodevices@example.com");
        second.Fill(Login + "Password", "secret12");
        second.TapOrFail(Login + "LoginButton");
        Assert.True(second.MenuOpened());
        second.TapOrFail("MenuCanvas/Features/WheelButton");
        second.Host.Step();

        // The second store started with nothing but the first-spin flag, so this time must have
        // come with the account from the server.
        Assert.Equal(spunAt, second.Store.GetString(FortuneWheelManager.LAST_FREE_TURN_TIME_NAME));
        var wheel = second.Host.Get(Wheel).GetComponent<FortuneWheelManager>()!;
        Assert.True(MyPlayerData.TryParseTickCount(spunAt, out var spun));
        // 480 minutes are eight hours: a spin at 10:00 makes the next free one due at 18:00.
        Assert.Equal(spun.AddMinutes(480), wheel.nextFreeTurnTime);
        Assert.False(wheel.isFreeTurnAvailable);
        // Only moments have passed since the spin, so the countdown reads 08:00:00 or something
        // like 07:59:58, and the pattern has to accept both hours.
        Assert.Matches(@"^0[78]:\d\d:\d\d$", second.Host.Text(Wheel + "/NextTurnTimerWrapper/TimeToFreeTurnIndicator/TimeToFreeText"));
    }
}
