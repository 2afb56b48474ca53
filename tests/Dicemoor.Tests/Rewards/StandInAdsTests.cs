using Dicemoor.Engine.Components;
using Dicemoor.Online;
using Dicemoor.Platform.Ads;
using Dicemoor.Scenes.Ads;
using Dicemoor.Services;

namespace Dicemoor.Tests.Rewards;

/// <summary>The desktop's stand-in networks with the game's own ad screen, on a clock the test moves.</summary>
public sealed class StandInAdsTests : IDisposable
{
    private readonly RewardFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// firstAdName picks the network AdsManager tries first; an fbFill of 0 makes the "fb" network
    /// fail its loads while the other two still fill.
    /// </summary>
    private AdsManager Start(string firstAdName, double fbFill = 1.0)
    {
        var settings = new StandInAdSettings { LoadDelay = TimeSpan.FromSeconds(2), RewardedVideoSeconds = 3f };
        var screen = new AdOverlay(_f.Host.App);
        // The with expression copies the settings, so the networks differ only in name and fill
        // chance; the fixed seed makes their random draws repeatable.
        StandInAdNetwork Network(string name, double fill) => new(name, settings with { FillChance = fill }, screen, _f.Clock, new Random(3));
        var ads = _f.Ads(new AdNetworks(Network("admob", 1), Network("fb", fbFill), Network("unity", 1)), firstAdName);
        // This is exactly the LoadDelay set above, which is enough for the loads to come due; the
        // step then gives the host a frame before a test asks for an ad.
        _f.Clock.Advance(TimeSpan.FromSeconds(2));
        _f.Host.Step();
        return ads;
    }

    private bool Showing => _f.Host.Find(AdOverlay.ObjectName) != null;

    [Fact]
    public void Ads_arrive_only_after_the_load_delay()
    {
        var settings = new StandInAdSettings { LoadDelay = TimeSpan.FromSeconds(2) };
        var network = new StandInAdNetwork("admob", settings, new AdOverlay(_f.Host.App), _f.Clock, new Random(1));
        var unit = network.CreateUnit(AdKind.Interstitial, "id");
        unit.Load();
        // 1.9 s is just short of the 2 s delay, and the further 0.1 s lands exactly on it, so an
        // ad counts as loaded at the delay itself and not only past it.
        _f.Clock.Advance(TimeSpan.FromSeconds(1.9));
        Assert.False(unit.IsLoaded);
        _f.Clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(unit.IsLoaded);
    }

    [Fact]
    public void A_network_that_never_fills_reports_every_load_as_failed()
    {
        var ads = Start(AdsManager.FbName, fbFill: 0);
        Assert.False(ads.isLoaded_fb_interstitial);
        Assert.False(ads.isLoaded_fb_reward);
        // Network U and then A stand in.
        _f.Run(ads.ShowInterstitial);
        Assert.True(Showing);
        Assert.Equal("Ad · unity", _f.Host.Text(AdOverlay.ObjectName + "/AdTag"));
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_five_seconds()
    {
        var ads = Start(AdsManager.AdmobName);
        _f.Run(ads.ShowInterstitial);
        // At 4.9 s there is 0.1 s left, which the countdown rounds up to "1 s"; the next 0.2 s
        // brings the total to 5.1 s and the close button appears.
        _f.Host.Advance(4.9f);
        Assert.Equal("Close in 1 s", _f.Host.Text(AdOverlay.ObjectName + "/Countdown"));
        Assert.Null(_f.Host.Find(AdOverlay.ObjectName + "/CloseButton"));
        _f.Host.Advance(0.2f);
        Assert.NotNull(_f.Host.Tap(AdOverlay.ObjectName + "/CloseButton"));
        Assert.False(Showing);
    }

    [Fact]
    public void The_ad_covers_the_screen_so_taps_do_not_reach_the_menu()
    {
        // The button is stretched over its whole parent, so the tap further down would hit it if
        // the overlay let taps through.
        var menuButton = _f.Run(() => _f.Host.App.CreateObject("MenuButton").AddComponent<Button>(b => b.Owner.Rect.Stretch()));
        var tapped = false;
        menuButton.OnTap.AddListener(() => tapped = true);
        var ads = Start(AdsManager.AdmobName);
        _f.Run(ads.ShowInterstitial);
        _f.Host.Step();
        _f.Host.TapAt(new System.Numerics.Vector2(540, 1700));
        Assert.False(tapped);
    }

    private void StartHourlyVideo()
    {
        var ads = Start(AdsManager.UnityName);
        // The action name is set before the video is shown because it decides which reward the end
        // of the video pays.
        _f.Run(() => ads.RewardActionName = AdsManager.HourlyRewardAction);
        _f.Run(ads.ShowRewardVideo);
    }

    [Fact]
    public void A_rewarded_video_counts_down_and_pays_at_its_end()
    {
        StartHourlyVideo();
        // The video lasts 3 s: after 1.1 s the remaining 1.9 s show as "2 s" and nothing is paid
        // yet. Two more seconds pass the end, the ad closes by itself and the coins go from 1000
        // to 1250.
        _f.Host.Advance(1.1f);
        Assert.Equal("Reward in 2 s", _f.Host.Text(AdOverlay.ObjectName + "/Countdown"));
        Assert.Equal(1000, _f.Coins);
        _f.Host.Advance(2f);
        Assert.False(Showing);
        Assert.Equal(1250, _f.Coins);
    }

    [Fact]
    public void Skipping_a_rewarded_video_pays_nothing()
    {
        StartHourlyVideo();
        _f.Host.Advance(2.5f);
        Assert.NotNull(_f.Host.Tap(AdOverlay.ObjectName + "/SkipButton"));
        // Together with the 2.5 s before the skip this passes the 3 s length, so a reward that was
        // merely delayed would show up here.
        _f.Host.Advance(1f);
        Assert.False(Showing);
        Assert.Equal(1000, _f.Coins);
    }

    [Fact]
    public void A_closed_game_start_interstitial_resumes_the_table_choice()
    {
        var ads = Start(AdsManager.AdmobName);
        var choice = _f.Run(() => _f.Host.App.CreateObject("GameConfigurationScreen").AddComponent<GameConfigrationController>());
        _f.Host.Step();
        // With an interstitial ready, startGame shows it and parks the start under
        // GameStartAction; the choice screen stays active until the ad is closed.
        _f.Run(choice.startGame);
        Assert.Equal(AdsManager.GameStartAction, ads.InterActionName);
        Assert.True(choice.Owner.ActiveSelf);

        _f.Host.Advance(5.1f);
        Assert.NotNull(_f.Host.Tap(AdOverlay.ObjectName + "/CloseButton"));
        _f.Host.Step();
        Assert.False(choice.Owner.ActiveSelf);
        // The pending action is cleared once it has been resumed, so a later interstitial does not
        // start the game again.
        Assert.Equal("", ads.InterActionName);
    }
}
