using System.Globalization;
using Dicemoor.Core;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform.Ads;
using Dicemoor.Platform.Backend;
using Dicemoor.Platform.Notifications;
using Dicemoor.Services;

namespace Dicemoor.Tests.Rewards;

/// <summary>A local wall clock that moves only when told; its timers fire as it passes their time.</summary>
internal sealed class TestClock(DateTime start) : TimeProvider
{
    private readonly List<(DateTimeOffset Due, TimerCallback Callback, object? State)> _timers = [];
    /// <summary>
    /// The offset is zero and the local zone is UTC, so local time equals UTC and the results do
    /// not depend on the machine's zone.
    /// </summary>
    private DateTimeOffset _now = new(start, TimeSpan.Zero);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public override DateTimeOffset GetUtcNow() => _now;
    public DateTime LocalNow => _now.DateTime;

    public void Advance(TimeSpan by)
    {
        _now += by;
        // The list is copied first, because the loop and the callbacks may change it while it is
        // being walked.
        foreach (var timer in _timers.Where(t => t.Due <= _now).ToList())
        {
            // The timer is removed before its callback runs, so a callback that advances the clock
            // again cannot fire it twice. Each timer fires once; the period is not used.
            _timers.Remove(timer);
            timer.Callback(timer.State);
        }
    }

    /// <summary>
    /// Unlike Advance, this may also move the clock back, and it runs no timers. Those that have
    /// become due fire at the next Advance.
    /// </summary>
    public void Set(DateTime local) => _now = new DateTimeOffset(local, TimeSpan.Zero);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var entry = (_now + dueTime, callback, state);
        _timers.Add(entry);
        // A timer with no delay fires before its handle is returned, along with any others already
        // due.
        if (dueTime == TimeSpan.Zero) Advance(TimeSpan.Zero);
        // Disposing the handle after the timer has fired does nothing, since the entry is already
        // gone from the list.
        return new Handle(() => _timers.Remove(entry));
    }

    private sealed class Handle(Action cancel) : ITimer
    {
        /// <summary>
        /// Returning false reports that the timer was not changed; a new time needs a new timer.
        /// </summary>
        public bool Change(TimeSpan dueTime, TimeSpan period) => false;
        public void Dispose() => cancel();
        public ValueTask DisposeAsync()
        {
            cancel();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>The record's writes, kept in order and answered at once.</summary>
internal sealed class RecordingPlayerData : IPlayerDataBackend
{
    public List<IReadOnlyDictionary<string, string>> Writes { get; } = [];

    /// <summary>
    /// Answers with an empty record for any player, before the call returns.
    /// </summary>
    public void GetUserData(string playerId, Action<IReadOnlyDictionary<string, UserDataRecord>> success, Action<BackendError> error) =>
        success(new Dictionary<string, UserDataRecord>());

    public void UpdateUserData(IReadOnlyDictionary<string, string> changes, Action success, Action<BackendError> error)
    {
        // The write is recorded first, so a success callback that looks at the list already finds
        // it.
        Writes.Add(changes);
        success();
    }
}

/// <summary>
/// Nothing is shown or timed here; tests read the lists to see what the game asked for.
/// </summary>
internal sealed class RecordingNotifications : ILocalNotifications
{
    public List<NotificationChannel> Channels { get; } = [];
    public List<LocalNotification> Scheduled { get; } = [];
    public int Removals { get; private set; }

    public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);
    public void Schedule(LocalNotification notification) => Scheduled.Add(notification);
    public void RemoveDisplayed() => Removals++;
}

/// <summary>
/// One game with the configuration's reward settings, a signed-in record holding <paramref name="coins"/>
/// and a clock at 10:00 on 2024-01-01.
/// </summary>
internal sealed class RewardFixture : IDisposable
{
    public const int HourlyAmount = 250;
    public const int HourlyMinutes = 60;
    public const int WheelMinutes = 480;
    public const string NotifyText = "Your free spin is ready!";

    public HeadlessHost Host { get; } = new();
    public TestClock Clock { get; } = new(new DateTime(2024, 1, 1, 10, 0, 0));
    public RecordingPlayerData Backend { get; } = new();

    public RewardFixture(int coins = 1000)
    {
        using var _ = Host.Enter();
        Host.App.CreateObject("ApiFromVelmora").AddComponent<ApiFromVelmora>(a =>
        {
            a.hourly_reward = HourlyAmount;
            a.hourly_reward_time = HourlyMinutes;
            a.daily_reward_time = WheelMinutes;
            a.reward_notification_msg = NotifyText;
        });
        var gm = GameManager.Instance;
        gm.playerDataBackend = Backend;
        // The last free spin is set to the clock's starting time, so the wheel has its whole 480
        // minutes to wait until a test moves the clock. The record is built directly and leaves
        // the list of writes empty.
        gm.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord>
        {
            [MyPlayerData.CoinsKey] = new(coins.ToString(CultureInfo.InvariantCulture), "public", DateTimeOffset.UnixEpoch),
            [MyPlayerData.FortuneWheelLastFreeKey] = new(MyPlayerData.TickCount(Clock.LocalNow), "public", DateTimeOffset.UnixEpoch),
        }, myData: false);
    }

    public int Coins => Run(() => GameManager.Instance.myPlayerData.GetCoins());

    public T Run<T>(Func<T> body)
    {
        // The host is left again when the method ends, even if the body throws.
        using var _ = Host.Enter();
        return body();
    }

    public void Run(Action body)
    {
        using var _ = Host.Enter();
        body();
    }

    /// <summary>An ads manager on these networks, started.</summary>
    public AdsManager Ads(AdNetworks networks, string firstAdName)
    {
        var ads = Run(() => Host.App.CreateObject(AdsManager.ObjectName).AddComponent<AdsManager>(a =>
        {
            a.Networks = networks;
            a.firstAdName = firstAdName;
            a.Clock = Clock;
        }));
        // The networks, name and clock are set while the component is added, and this step then
        // lets the manager start with them.
        Host.Step();
        return ads;
    }

    public void Dispose() => Host.Dispose();
}
