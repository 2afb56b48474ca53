using Dicemoor.Engine.Objects;
using Dicemoor.Engine.Time;
using Dicemoor.Online;
using Dicemoor.Platform;
using Dicemoor.Platform.Ads;
using Dicemoor.Rewards;

namespace Dicemoor.Services;

/// <summary>
/// Interstitials and rewarded videos from three networks — the configured one first, the other two as
/// fall-backs — and the reward a completed video pays for. Network callbacks may come from any thread;
/// each is handed to the main loop before it touches the game.
/// </summary>
public sealed class AdsManager : SingletonBehaviour<AdsManager>
{
    public const string ObjectName = "AdsManager";
    public const string AdmobName = "admob";
    public const string FbName = "fb";
    public const string UnityName = "unity";
    public const string RewardedPlacement = "rewardedVideo";
    public const string HourlyRewardAction = "HourlyReward";
    public const string FreeSpinAction = "FreeSpin";
    public const string GameStartAction = "GameStart";
    public const string WheelWindowPath = "DailyRewardWindow/Window/FortuneWheelWindow";

    public string firstAdName = "";
    public string admob_interstitial_id = "";
    public string admob_reward_id = "";
    public string fb_interstitial_id = "";
    public string fb_reward_id = "";
    public string unity_app_id = "";
    public bool unity_test_mode;

    public bool watchVideoCompletely;
    public bool isLoaded_fb_interstitial;
    public bool isLoaded_fb_reward;

    /// <summary>What the next completed rewarded video pays for: "HourlyReward" or "FreeSpin".</summary>
    public string RewardActionName = "";

    /// <summary>What waits for the next interstitial to close: "GameStart" or anything else.</summary>
    public string InterActionName = "";

    private IAdUnit? interstitial_admob, reward_admob, interstitial_fb, rewarded_fb, interstitial_unity, reward_unity;

    /// <summary>The networks; taken from the platform services at start-up unless set before.</summary>
    public AdNetworks? Networks { get; set; }

    /// <summary>The wall clock the hourly reward's collection time is read from.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The ads manager of the running game.</summary>
    public static AdsManager? I => Instance;

    // The splash activates the ads object once the remote configuration has set the identifiers.
    protected override void OnStarted()
    {
        Networks ??= PlatformServices.Current?.Ads;
        if (Networks is not { } n) return;
        n.Unity.Initialize(unity_app_id, unity_test_mode);
        n.Fb.Initialize("", false);
        interstitial_unity = UnityUnit(n.Unity, AdKind.Interstitial, "");
        reward_unity = UnityUnit(n.Unity, AdKind.Rewarded, RewardedPlacement);
        LoadAdmobInterstitial();
        LoadAdmobReward();
        LoadFBInterstitial();
        LoadFBReward();
    }

    protected override void OnDestroyed()
    {
        foreach (var unit in new[] { interstitial_admob, reward_admob, interstitial_fb, rewarded_fb, interstitial_unity, reward_unity })
            unit?.Dispose();
        base.OnDestroyed();
    }

    // Loaders.

    public void LoadAdmobInterstitial() => Replace(ref interstitial_admob, Networks?.Admob, AdKind.Interstitial, admob_interstitial_id, () =>
    {
        StartRoutine(InterstitialClose());
        LoadAdmobInterstitial();
    });

    public void LoadAdmobReward() => Replace(ref reward_admob, Networks?.Admob, AdKind.Rewarded, admob_reward_id, () =>
    {
        StartRoutine(RewardClose(watchVideoCompletely));
        LoadAdmobReward();
    });

    public void LoadFBInterstitial()
    {
        isLoaded_fb_interstitial = false;
        Replace(ref interstitial_fb, Networks?.Fb, AdKind.Interstitial, fb_interstitial_id, () =>
        {
            StartRoutine(InterstitialClose());
            LoadFBInterstitial();
        }, unit => isLoaded_fb_interstitial |= unit == interstitial_fb);
    }

    public void LoadFBReward()
    {
        isLoaded_fb_reward = false;
        Replace(ref rewarded_fb, Networks?.Fb, AdKind.Rewarded, fb_reward_id, () =>
        {
            StartRoutine(RewardClose(watchVideoCompletely));
            LoadFBReward();
        }, unit => isLoaded_fb_reward |= unit == rewarded_fb);
    }

    // Every close replaces the ad: the old one is disposed and a new one created and loaded.
    private void Replace(ref IAdUnit? field, IAdNetwork? network, AdKind kind, string id, Action closed, Action<IAdUnit>? loaded = null)
    {
        if (network == null) return;
        field?.Dispose();
        var unit = network.CreateUnit(kind, id);
        field = Wire(unit, _ => closed(), loaded == null ? null : () => loaded(unit));
        unit.Load();
    }

    private IAdUnit UnityUnit(IAdNetwork network, AdKind kind, string placement)
    {
        var unit = network.CreateUnit(kind, placement);
        Wire(unit, result => UnityFinished(unit, result));
        unit.LoadFailed += error => App.MainThread.Post(() => App.Log.Error("Unity ads error: " + error));
        unit.Load();
        return unit;
    }

    /// <summary>Subscribes the game's routines to a unit; every event is run on the main loop.</summary>
    private IAdUnit Wire(IAdUnit unit, Action<AdResult> closed, Action? loaded = null)
    {
        var queue = App.MainThread;
        unit.Opened += () => queue.Post(() => StartRoutine(OpenRoutine()));
        unit.Rewarded += () => queue.Post(() => watchVideoCompletely = true);
        unit.Closed += result => queue.Post(() => closed(result));
        if (loaded != null) unit.Loaded += () => queue.Post(loaded);
        return unit;
    }

    // Loaded-tests: each starts a load of what it finds missing.

    public bool IsAdmobInterLoaded() => LoadedOrLoad(interstitial_admob, LoadAdmobInterstitial);
    public bool IsAdmobRewardLoaded() => LoadedOrLoad(reward_admob, LoadAdmobReward);
    public bool IsFBInterLoaded() => isLoaded_fb_interstitial || LoadedOrLoad(null, LoadFBInterstitial);
    public bool IsFBRewardLoaded() => isLoaded_fb_reward || LoadedOrLoad(null, LoadFBReward);

    private static bool LoadedOrLoad(IAdUnit? unit, Action load)
    {
        if (unit is { IsLoaded: true }) return true;
        if (unit != null) unit.Load();
        else load();
        return false;
    }

    public bool IsInterstitialLoaded()
    {
        if (interstitial_admob is { IsLoaded: true } || UnityReady(interstitial_unity) || isLoaded_fb_interstitial) return true;
        IsAdmobInterLoaded();
        IsFBInterLoaded();
        return false;
    }

    // Network U fetches its ads by itself; asking whether it is ready also asks it to get one.
    private static bool UnityReady(IAdUnit? unit)
    {
        if (unit is { IsLoaded: false }) unit.Load();
        return unit is { IsLoaded: true };
    }

    // Showing, with the fall-back table.

    public void ShowInterstitial() => ShowBest(interstitial_admob, interstitial_unity, ShowFBInterstitial, () => isLoaded_fb_interstitial);

    public void ShowRewardVideo()
    {
        watchVideoCompletely = false;
        ShowBest(reward_admob, reward_unity, ShowFBReward, () => isLoaded_fb_reward);
    }

    private void ShowBest(IAdUnit? admob, IAdUnit? unity, Action showFb, Func<bool> fbLoaded)
    {
        switch (firstAdName)
        {
            case AdmobName:
                if (admob is { IsLoaded: true }) admob.Show();
                else if (UnityReady(unity)) unity!.Show();
                else showFb();
                break;
            case FbName:
                if (fbLoaded()) showFb();
                else
                {
                    showFb(); // starts the load
                    if (UnityReady(unity)) unity!.Show();
                    else if (admob is { IsLoaded: true }) admob.Show();
                }
                break;
            case UnityName:
                if (UnityReady(unity)) unity!.Show();
                else if (admob is { IsLoaded: true }) admob.Show();
                else showFb();
                break;
        }
    }

    // Network F's show: the loaded ad, and its flag cleared; without one, only a new load.
    private void ShowFBInterstitial()
    {
        if (isLoaded_fb_interstitial && interstitial_fb != null)
        {
            isLoaded_fb_interstitial = false;
            interstitial_fb.Show();
        }
        else LoadFBInterstitial();
    }

    private void ShowFBReward()
    {
        if (isLoaded_fb_reward && rewarded_fb != null)
        {
            isLoaded_fb_reward = false;
            rewarded_fb.Show();
        }
        else LoadFBReward();
    }

    // Network U reports by placement; its ads load again by themselves after each show.
    private void UnityFinished(IAdUnit unit, AdResult result)
    {
        if (unit.UnitId == RewardedPlacement)
        {
            watchVideoCompletely = result == AdResult.Finished;
            StartRoutine(RewardClose(watchVideoCompletely));
        }
        else StartRoutine(InterstitialClose());
        unit.Load();
    }

    // Routines.

    private static IEnumerator<Wait> OpenRoutine()
    {
        yield return Wait.NextFrame;
    }

    private IEnumerator<Wait> InterstitialClose()
    {
        if (InterActionName == GameStartAction)
            App.Scenes.Root.GetComponentInChildren<GameConfigrationController>(includeInactive: false)?.CompleteInterAdAndStartGame();
        yield return Wait.NextFrame;
    }

    private IEnumerator<Wait> RewardClose(bool value)
    {
        App.Log.Info("Complete Reward Video: " + (value ? "True" : "False"));
        if (value && RewardActionName == HourlyRewardAction)
            HourlyReward.Collect(App, Clock.GetLocalNow().DateTime, ApiFromVelmora.instance?.hourly_reward ?? 0);
        if (value && RewardActionName == FreeSpinAction)
            App.Find(WheelWindowPath)?.GetComponent<FortuneWheelManager>()?.CompleteRewardVideo();
        yield return Wait.NextFrame;
    }
}
