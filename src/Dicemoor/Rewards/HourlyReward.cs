using System.Globalization;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Services;

namespace Dicemoor.Rewards;

/// <summary>
/// The hourly reward button: shows the amount, or "Wait" and the time left while the last collection's
/// period runs, and starts the rewarded video that pays it. The ads manager pays through <see cref="Collect"/>.
/// </summary>
public sealed class HourlyReward : Behaviour
{
    public const string LastTimeKey = "LastTimeHR";
    public const string CollectedKey = "HourlyRewardSG";

    // Culture-independent, so a change of the system language cannot break the lock.
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff";

    public Button? rewardButton;
    public TextLabel? reward_text;

    /// <summary>The wall clock; local time is what the lock is counted in.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    private sealed class Availability
    {
        public bool Value;
    }

    /// <summary>The reward can be collected now; one flag for every hourly-reward element of the game.</summary>
    public static bool IsRewardAvailable
    {
        get => Shared.Value;
        set => Shared.Value = value;
    }

    private static Availability Shared => Engine.App.Current.Singletons.GetOrCreate(() => new Availability());

    private static int Amount => ApiFromVelmora.instance?.hourly_reward ?? 0;
    private static int PeriodMinutes => ApiFromVelmora.instance?.hourly_reward_time ?? 0;

    /// <summary>The last collection, or null when none can be read.</summary>
    public DateTime? LastTime
    {
        get => ReadLastTime(App.Store, App.Log);
        set
        {
            if (value is { } time) WriteLastTime(App.Store, time);
            else App.Store.DeleteKey(LastTimeKey);
        }
    }

    protected override void OnEnabled()
    {
        if (!App.Store.HasKey(CollectedKey)) IsRewardAvailable = true;
        ShowAmount();
    }

    protected override void OnFrame()
    {
        if (IsRewardAvailable) return;
        var last = LastTime;
        var now = Clock.GetLocalNow().DateTime;
        var minutes = last is { } t ? (int)(now - t).TotalMinutes : int.MaxValue;
        if (minutes < PeriodMinutes)
        {
            var left = last!.Value.AddMinutes(PeriodMinutes) - now;
            if (reward_text != null) reward_text.Text = "Wait\n" + WaitText(left);
            if (rewardButton != null) rewardButton.Interactable = false;
            return;
        }
        IsRewardAvailable = true;
        ShowAmount();
        if (rewardButton != null) rewardButton.Interactable = true;
    }

    public void RewardButtonClick()
    {
        if (AdsManager.I is not { } ads) return;
        ads.RewardActionName = AdsManager.HourlyRewardAction;
        ads.ShowRewardVideo();
    }

    /// <summary>
    /// Whole minutes and the seconds part of the time left. Minutes are counted from the whole time, so a
    /// period of more than an hour does not read short.
    /// </summary>
    public static string WaitText(TimeSpan left) =>
        ((int)left.TotalMinutes).ToString(CultureInfo.InvariantCulture) + ":" + left.Seconds.ToString(CultureInfo.InvariantCulture);

    /// <summary>Pays a watched video: locks the reward from <paramref name="now"/> and adds the coins to the record.</summary>
    public static void Collect(Engine.App app, DateTime now, int amount)
    {
        app.Store.SetInt(CollectedKey, 1);
        WriteLastTime(app.Store, now);
        app.Store.Save();
        IsRewardAvailable = false;
        var data = GameManager.Instance.myPlayerData;
        data.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = (data.GetCoins() + amount).ToString(CultureInfo.InvariantCulture) });
    }

    private void ShowAmount()
    {
        if (reward_text != null) reward_text.Text = Amount.ToString(CultureInfo.InvariantCulture);
    }

    public static void WriteLastTime(Engine.Storage.LocalStore store, DateTime time) =>
        store.SetString(LastTimeKey, time.ToString(TimeFormat, CultureInfo.InvariantCulture));

    /// <summary>
    /// Reads the stored time. A value in the older locale form (the locale's short date and long time) is
    /// read once with the current or the invariant culture and written back in the fixed form.
    /// </summary>
    public static DateTime? ReadLastTime(Engine.Storage.LocalStore store, Engine.Logging.Logger log)
    {
        var text = store.GetString(LastTimeKey);
        if (text.Length == 0) return null;
        if (DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time)) return time;
        foreach (var culture in new[] { CultureInfo.CurrentCulture, CultureInfo.InvariantCulture })
        {
            if (!DateTime.TryParse(text, culture, DateTimeStyles.None, out time)) continue;
            WriteLastTime(store, time);
            return time;
        }
        log.Error($"The hourly reward's last collection time '{text}' cannot be read; the reward is available again.");
        return null;
    }
}
