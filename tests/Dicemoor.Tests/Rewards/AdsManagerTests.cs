/*
 * Runs AdsManager against three scripted networks that share one journal, so a test can check
 * which network was asked to load or show and in what order. A test lets an ad arrive, steps the
 * host so that the manager handles the callback, and then asks for an ad. The events for a loaded
 * or ended ad are raised on another thread, and the effects are checked after a step of the main
 * loop. The reward tests follow a video through to the coins, the backend write and the stored
 * lock.
 */
using Dicemoor.Platform.Ads;
using Dicemoor.Rewards;
using Dicemoor.Services;

namespace Dicemoor.Tests.Rewards;

/// <summary>A network whose ads load only when the test says so; it journals every load and show.</summary>
internal sealed class ScriptedAdNetwork(string name, List<string> journal) : IAdNetwork
{
    public string Name { get; } = name;
    public List<ScriptedUnit> Units { get; } = [];

    public void Initialize(string appId, bool testMode) => journal.Add($"init {Name}");

    public IAdUnit CreateUnit(AdKind kind, string unitId)
    {
        var unit = new ScriptedUnit(this, kind, unitId, journal);
        Units.Add(unit);
        return unit;
    }

    /// <summary>The newest unit of the kind: the one the game holds.</summary>
    public ScriptedUnit Current(AdKind kind) => Units.Last(u => u.Kind == kind);

    /// <summary>
    /// The unit never loads by itself: Load only writes to the journal, and IsLoaded turns true in
    /// Arrive alone. That lets a test hold a network in the "asked but not loaded" state as long as
    /// it needs.
    /// </summary>
    internal sealed class ScriptedUnit(ScriptedAdNetwork network, AdKind kind, string unitId, List<string> journal) : IAdUnit
    {
        public AdKind Kind { get; } = kind;
        public string UnitId { get; } = unitId;
        public bool IsLoaded { get; private set; }
        public bool IsDisposed { get; private set; }

        public event Action? Loaded;
        public event Action<string>? LoadFailed;
        public event Action? Opened;
        public event Action? Rewarded;
        public event Action<AdResult>? Closed;

        public void Load() => journal.Add($"load {network.Name} {Kind}");

        public void Show()
        {
            // Showing an ad that is not loaded journals a load and no show, and Opened is not
            // raised. The fall-back test relies on this difference when it counts shows and loads.
            if (!IsLoaded)
            {
                Load();
                return;
            }
            // An ad can be shown once. The flag drops before Opened is raised, so a handler
            // already sees the unit as used.
            IsLoaded = false;
            journal.Add($"show {network.Name} {Kind}");
            Opened?.Invoke();
        }

        /// <summary>The network's answer to a load, from a thread of its own.</summary>
        public void Arrive()
        {
            IsLoaded = true;
            // Waiting makes the call synchronous for the test: when Arrive returns, the handlers
            // have run on the other thread, and an exception in one of them surfaces here.
            Task.Run(() => Loaded?.Invoke()).Wait();
        }

        public void Fail() => LoadFailed?.Invoke("no fill");

        /// <summary>The player's end of the shown ad, reported from another thread.</summary>
        public void End(AdResult result)
        {
            Task.Run(() =>
            {
                // Rewarded comes before Closed, and only for a rewarded ad watched to its end.
                // Both are raised in one task, so their order is fixed.
                if (result == AdResult.Finished && Kind == AdKind.Rewarded) Rewarded?.Invoke();
                Closed?.Invoke(result);
            }).Wait();
        }

        public void Dispose() => IsDisposed = true;
    }
}

public sealed class AdsManagerTests : IDisposable
{
    private readonly RewardFixture _f = new();
    private readonly List<string> _journal = [];
    private readonly ScriptedAdNetwork _admob, _fb, _unity;

    public AdsManagerTests()
    {
        _admob = new ScriptedAdNetwork(AdsManager.AdmobName, _journal);
        _fb = new ScriptedAdNetwork(AdsManager.FbName, _journal);
        _unity = new ScriptedAdNetwork(AdsManager.UnityName, _journal);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The manager has already had one step of the host when this returns, so the journal holds its
    /// start-up calls.
    /// </summary>
    private AdsManager Start(string firstAdName) => _f.Ads(new AdNetworks(_admob, _fb, _unity), firstAdName);

    [Fact]
    public void Start_up_initialises_unity_then_fb_and_loads_a_then_f_ads_in_order()
    {
        Start(AdsManager.AdmobName);
        // Loads of network U are left out because their place in the order is not part of this
        // rule. The rest must match exactly, which also means that no "init admob" is journaled.
        var order = _journal.Where(j => !j.StartsWith("load unity", StringComparison.Ordinal)).ToList();
        Assert.Equal(["init unity", "init fb", "load admob Interstitial", "load admob Rewarded", "load fb Interstitial", "load fb Rewarded"], order);
        Assert.Equal(AdsManager.RewardedPlacement, _unity.Current(AdKind.Rewarded).UnitId);
    }

    public static TheoryData<string, bool, bool, bool, AdKind> Combinations()
    {
        var data = new TheoryData<string, bool, bool, bool, AdKind>();
        // Five names, eight loaded states and two kinds give 80 cases. The bits of the mask stand
        // for A, F and U in turn: mask 5 (binary 101) means A and U are loaded and F is not.
        foreach (var name in new[] { "admob", "fb", "unity", "", "other" })
            for (var mask = 0; mask < 8; mask++)
                foreach (var kind in new[] { AdKind.Interstitial, AdKind.Rewarded })
                    data.Add(name, (mask & 1) != 0, (mask & 2) != 0, (mask & 4) != 0, kind);
        return data;
    }

    /// <summary>
    /// The fall-back table: which network shows (or none), and whether network F is asked for a new ad.
    /// "admob": A, else U, else F's last resort. "fb": F, else (F starts loading) U, else A, else nothing.
    /// "unity": U, else A, else F's last resort. Anything else: nothing. The last resort shows F's ad when
    /// loaded and otherwise starts loading it.
    /// </summary>
    private static (string? Shown, bool LoadsFb) Expected(string name, bool a, bool f, bool u)
    {
        (string?, bool) LastResort() => f ? ("fb", false) : (null, true);
        // For example, "fb" with only U loaded gives ("unity", true): U shows while F starts
        // loading. "admob" with nothing loaded reaches the last resort and gives (null, true).
        return name switch
        {
            "admob" => a ? ("admob", false) : u ? ("unity", false) : LastResort(),
            "fb" => f ? ("fb", false) : (u ? "unity" : a ? "admob" : null, true),
            "unity" => u ? ("unity", false) : a ? ("admob", false) : LastResort(),
            _ => (null, false),
        };
    }

    [Theory]
    [MemberData(nameof(Combinations))]
    public void Every_preferred_network_falls_back_as_the_table_says(string name, bool a, bool f, bool u, AdKind kind)
    {
        var ads = Start(name);
        if (a) _admob.Current(kind).Arrive();
        if (f) _fb.Current(kind).Arrive();
        if (u) _unity.Current(kind).Arrive();
        // The arrivals are only queued for the main loop until this step. The journal is cleared
        // after it, so that the loads made at start-up are not taken for loads caused by the show.
        _f.Host.Step();
        _journal.Clear();

        _f.Run(() =>
        {
            if (kind == AdKind.Interstitial) ads.ShowInterstitial();
            else ads.ShowRewardVideo();
        });

        var (shown, loadsFb) = Expected(name, a, f, u);
        var shows = _journal.Where(j => j.StartsWith("show", StringComparison.Ordinal)).ToList();
        // The whole list is compared, so a second show by another network would fail as well.
        Assert.Equal(shown == null ? [] : new[] { $"show {shown} {kind}" }, shows);
        Assert.Equal(loadsFb, _journal.Contains($"load fb {kind}"));
        // No step comes between the show and this check, so the manager's own flag must already be
        // down when the show call is over.
        if (shown == "fb")
            Assert.False(kind == AdKind.Interstitial ? ads.isLoaded_fb_interstitial : ads.isLoaded_fb_reward);
    }

    [Fact]
    public void Interstitial_loaded_test_is_true_for_any_network_and_otherwise_loads_a_and_f()
    {
        var ads = Start(AdsManager.UnityName);
        // Without this the start-up loads would satisfy the two checks below, whatever the query
        // did.
        _journal.Clear();
        Assert.False(_f.Run(ads.IsInterstitialLoaded));
        Assert.Contains("load admob Interstitial", _journal);
        Assert.Contains("load fb Interstitial", _journal);

        // There is no host step after this arrival, yet the query must already answer true.
        _unity.Current(AdKind.Interstitial).Arrive();
        Assert.True(_f.Run(ads.IsInterstitialLoaded));
    }

    /// <summary>The only network with a rewarded ad plays one for the hourly reward and ends it so.</summary>
    private void PlayHourlyVideo(string network, AdResult result)
    {
        var ads = Start(network);
        var source = network switch { "admob" => _admob, "fb" => _fb, _ => _unity };
        source.Current(AdKind.Rewarded).Arrive();
        _f.Host.Step();
        // The action name is set before the show, because it tells the manager what a finished
        // video is to pay.
        _f.Run(() => ads.RewardActionName = AdsManager.HourlyRewardAction);
        _f.Run(ads.ShowRewardVideo);
        source.Current(AdKind.Rewarded).End(result);
        // The end of the ad was reported from another thread, so the payment is looked for only
        // after the main loop has had its turn.
        _f.Host.Step();
    }

    [Theory]
    [InlineData(AdsManager.AdmobName)]
    [InlineData(AdsManager.FbName)]
    [InlineData(AdsManager.UnityName)]
    public void A_completed_hourly_video_pays_exactly_the_configured_amount_and_locks_the_reward(string network)
    {
        PlayHourlyVideo(network, AdResult.Finished);

        Assert.Equal(1000 + RewardFixture.HourlyAmount, _f.Coins);
        // The write carries the new balance, 1000 + 250, not the amount added, and there must be
        // just one.
        Assert.Equal("1250", Assert.Single(_f.Backend.Writes)["Coins"]);
        Assert.Equal(1, _f.Run(() => _f.Host.App.Store.GetInt(HourlyReward.CollectedKey)));
        Assert.False(_f.Run(() => HourlyReward.IsRewardAvailable));
        // The test clock has not moved since the payment, so the stored time can be compared for
        // equality.
        Assert.Equal(_f.Clock.LocalNow, _f.Run(() => HourlyReward.ReadLastTime(_f.Host.App.Store, _f.Host.Log)));
        Assert.Contains(_f.Host.Logs, l => l.Text == "Complete Reward Video: True");
        // A closed ad is replaced by a new one, which starts loading (network U's loads again itself).
        Assert.Contains($"load {network} Rewarded", _journal.TakeLast(1));
    }

    [Theory]
    [InlineData(AdsManager.AdmobName, AdResult.Skipped)]
    [InlineData(AdsManager.FbName, AdResult.Skipped)]
    [InlineData(AdsManager.UnityName, AdResult.Skipped)]
    [InlineData(AdsManager.UnityName, AdResult.Failed)]
    public void A_video_closed_before_its_end_pays_nothing(string network, AdResult result)
    {
        PlayHourlyVideo(network, result);

        Assert.Equal(1000, _f.Coins);
        Assert.Empty(_f.Backend.Writes);
        // The key must be absent, not merely zero, because the store was never touched.
        Assert.False(_f.Run(() => _f.Host.App.Store.HasKey(HourlyReward.CollectedKey)));
        Assert.Contains(_f.Host.Logs, l => l.Text == "Complete Reward Video: False");
    }

    [Fact]
    public void Callbacks_from_a_network_thread_wait_for_the_main_loop()
    {
        var ads = Start(AdsManager.FbName);
        _fb.Current(AdKind.Interstitial).Arrive();
        // Arrive has waited for its thread, so the event has surely been raised by now. The flag
        // is still down because the change waits for the step.
        Assert.False(ads.isLoaded_fb_interstitial);
        _f.Host.Step();
        Assert.True(ads.isLoaded_fb_interstitial);
    }
}
