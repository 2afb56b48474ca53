/*
 * Runs the fortune wheel window: it tracks when the next free spin is due, draws and animates a
 * spin, and handles its coins. OnFrame refreshes the buttons, then the free-spin countdown, then a
 * running turn. Free, paid and video spins all go through TurnWheel, which picks the sector and
 * sets isStarted; AdvanceTurn then turns the wheel until FinishTurn clears the flag and runs the
 * sector's reward. The last free spin's time is kept in the player's record and in the local
 * store, and the countdown works from the store. The counter on screen is a number of its own,
 * separate from the record's balance.
 */
using System.Globalization;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;
using Dicemoor.Engine.Time;
using Dicemoor.Platform;
using Dicemoor.Platform.Notifications;
using Dicemoor.Services;

namespace Dicemoor.Rewards;

/// <summary>
/// The fortune wheel: free spins on a timer that follows the account through the record, paid spins and
/// spins after a rewarded video. A spin draws a sector by weight, turns five full turns plus the sector's
/// angle in four seconds and then runs the sector's reward.
/// </summary>
public sealed class FortuneWheelManager : Behaviour
{
    /// <summary>
    /// Holds the last free spin as tick-count text. OnCreated overwrites it with the record's
    /// value, so the record wins over what the device had stored.
    /// </summary>
    public const string LAST_FREE_TURN_TIME_NAME = "LastFreeTurnTimeTicks";
    public const string FreeFirstSpinKey = "SGFreeFirstSpin";
    public const string ReadyText = "Ready!";
    public const string NotificationTitle = "Dicemoor";
    public const float SpinSeconds = 4f;
    /// <summary>
    /// Must stay a whole multiple of 360 (here 5 × 360): FinishTurn takes the target modulo 360 to
    /// get the sector's own angle back.
    /// </summary>
    public const float FullTurns = 1800f;

    public static readonly NotificationChannel RewardChannel = new("channel_id", "Reward Channel", "Reward notifications");

    /// <summary>
    /// The order matters: a sector's index in this list decides its angle in SectorAngle.
    /// </summary>
    public List<FortuneWheelSector> Sectors = [];
    public ScreenObject? Circle;
    public int TurnCost = 300;
    public bool IsPaidTurnEnabled;
    public bool IsFreeTurnEnabled = true;
    public int TimerMaxHours;
    public int TimerMaxSeconds;

    public Button? FreeTurnButton, PaidTurnButton, rewardTurnButton;
    public ScreenObject? FreeTurnIndicator, TimeToFreeTurnIndicator, NextTurnTimerWrapper;
    public TextLabel? timeToFreeText, NextFreeTurnTimerText, DeltaCoinsText, CurrentCoinsText;

    /// <summary>
    /// The amount the counter shows or is running towards. Prices are checked against the record,
    /// not against this; the record is copied in here by OnEnabled when CountFromRecord is set.
    /// </summary>
    public int currentCoinsAmount = 1000;
    /// <summary>
    /// The amount a count starts from. It must still hold the old amount when UpdateCoinsAmount
    /// begins, or the counter jumps instead of running.
    /// </summary>
    public int previousCoinsAmount;
    public bool isStarted;
    /// <summary>
    /// Angles are in degrees: startAngle is where the last spin ended, within one turn, and
    /// finalAngle includes the full turns. The time is in seconds since the spin began.
    /// </summary>
    public float finalAngle, startAngle, currentLerpRotationTime;
    public FortuneWheelSector? finalSector;
    public DateTime nextFreeTurnTime;
    public int timerRemainingHours, timerRemainingMinutes, timerRemainingSeconds;
    public bool isFreeTurnAvailable;

    /// <summary>The counter starts from the record's balance each time the window opens.</summary>
    public bool CountFromRecord;

    /// <summary>The wall clock; spin times are local date-times.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Where the free-spin reminder goes; the platform's when not set.</summary>
    public ILocalNotifications? Notifications { get; set; }

    /// <summary>Minutes between free spins: the configured period once a free spin was taken on this device.</summary>
    public int TimerMaxMinutes => App.Store.HasKey(FreeFirstSpinKey) ? ApiFromVelmora.instance?.daily_reward_time ?? 0 : 0;

    private DateTime Now => Clock.GetLocalNow().DateTime;
    private static MyPlayerData Record => GameManager.Instance.myPlayerData;

    protected override void OnCreated()
    {
        Notifications ??= PlatformServices.Current?.Notifications;
        // Must come before SetNextFreeTime, which works from the stored text.
        App.Store.SetString(LAST_FREE_TURN_TIME_NAME, Record.GetLastFortuneTime());
        previousCoinsAmount = currentCoinsAmount;
        ShowCoins(currentCoinsAmount);
        foreach (var sector in Sectors)
            if (sector.ValueTextObject != null) sector.ValueTextObject.Text = sector.RewardValue;
        if (IsFreeTurnEnabled)
        {
            SetNextFreeTime();
            if (!App.Store.HasKey(LAST_FREE_TURN_TIME_NAME)) App.Store.SetString(LAST_FREE_TURN_TIME_NAME, MyPlayerData.TickCount(Now));
        }
        else NextTurnTimerWrapper?.SetActive(false);
    }

    protected override void OnStarted()
    {
        timeToFreeText ??= TimeToFreeTurnIndicator?.GetComponentInChildren<TextLabel>();
        Notifications?.RemoveDisplayed();
    }

    protected override void OnEnabled()
    {
        DeltaCoinsText?.Owner.SetActive(false);
        // A spin under way may have changed the counter already, so it is not reset until the
        // wheel is at rest.
        if (!CountFromRecord || isStarted) return;
        currentCoinsAmount = previousCoinsAmount = Record.GetCoins();
        ShowCoins(currentCoinsAmount);
    }

    protected override void OnFrame()
    {
        // The buttons come before the timer, so a free spin that becomes ready in this frame shows
        // on them in the next.
        ShowTurnButtons();
        if (IsFreeTurnEnabled) UpdateFreeTurnTimer();
        if (isStarted) AdvanceTurn(App.Time.DeltaTime);
    }

    // Bound to the window's controls.

    public void TurnWheelButtonClick()
    {
        // TurnWheel does not test isStarted itself; without this guard a second tap would draw a
        // new sector and restart the turn.
        if (isStarted) return;
        if (isFreeTurnAvailable)
        {
            // Set before TurnWheel is called: TimerMaxMinutes is 0 until this key exists, and
            // TurnWheel computes the next free time from it.
            App.Store.SetInt(FreeFirstSpinKey, 1);
            if (Notifications is { } notifications)
            {
                notifications.RegisterChannel(RewardChannel);
                var api = ApiFromVelmora.instance;
                notifications.Schedule(new LocalNotification(RewardChannel.Id, NotificationTitle, api?.reward_notification_msg ?? "",
                    Now.AddMinutes(api?.daily_reward_time ?? 0)));
            }
            TurnWheel(true, false);
        }
        else if (IsPaidTurnEnabled && Record.GetCoins() >= TurnCost)
        {
            // The record pays here; TurnWheel then takes the same TurnCost off the counter only.
            WriteCoins(Record.GetCoins() - TurnCost);
            TurnWheel(false, false);
        }
    }

    public void RewardVideoTurnButton()
    {
        if (AdsManager.I is not { } ads) return;
        // The hourly reward writes its own action name to this same property, so the name is set
        // right before the video is asked for.
        ads.RewardActionName = AdsManager.FreeSpinAction;
        ads.ShowRewardVideo();
    }

    public void TurnWheelForFree() => TurnWheel(true, false);

    public void TurnWheelForCoins() => TurnWheel(false, false);

    /// <summary>A rewarded video asked for with "FreeSpin" was watched to its end.</summary>
    public void CompleteRewardVideo() => TurnWheel(true, true);

    public void ResetTimer() => App.Store.DeleteKey(LAST_FREE_TURN_TIME_NAME);

    public void RewardCoins(int awardCoins)
    {
        // previousCoinsAmount keeps the old number, so the counter runs up from it. The change
        // label is not hidden here: when this runs as a sector's reward, FinishTurn starts
        // HideCoinsDelta right after it.
        currentCoinsAmount += awardCoins;
        ShowDelta("+" + awardCoins.ToString(CultureInfo.InvariantCulture));
        StartRoutine(UpdateCoinsAmount());
        WriteCoins(Record.GetCoins() + awardCoins);
    }

    // The spin.

    public void TurnWheel(bool isFree, bool isReward)
    {
        // An empty wheel has nothing to draw, and SectorAngle would divide by zero.
        if (Sectors.Count == 0) return;
        currentLerpRotationTime = 0;
        var weights = Sectors.Select(s => s.Probability).ToArray();
        // The upper bound is exclusive and is held at 1 or more, because Next rejects a maximum
        // below its minimum. If all weights are 0 the draw is 1, no running sum reaches it and
        // sector 0 is taken.
        var index = DrawSector(weights, App.Device.Random.Next(1, Math.Max(1, weights.Sum())));
        finalSector = Sectors[index];
        // The target is an absolute angle, not a distance from startAngle. With eight sectors,
        // index 2 gives 135 + 1800 = 1935, so a wheel resting at 90 turns 1845 degrees.
        finalAngle = SectorAngle(index, Sectors.Count) + FullTurns;
        isStarted = true;
        // Taken before the price comes off below, so the counter runs down from the old amount.
        previousCoinsAmount = currentCoinsAmount;
        if (rewardTurnButton != null) rewardTurnButton.Interactable = false;
        // A spin earned by a video enters neither branch: the free-spin time and the coins stay as
        // they are.
        if (isFree && !isReward)
        {
            // One text goes to both the store and the record, so they name the same moment. The
            // store must be written before SetNextFreeTime reads it.
            var ticks = MyPlayerData.TickCount(Now);
            App.Store.SetString(LAST_FREE_TURN_TIME_NAME, ticks);
            Record.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.FortuneWheelLastFreeKey] = ticks });
            SetNextFreeTime();
        }
        else if (!isFree)
        {
            currentCoinsAmount -= TurnCost;
            ShowDelta("-" + TurnCost.ToString(CultureInfo.InvariantCulture));
            StartRoutine(HideCoinsDelta());
            StartRoutine(UpdateCoinsAmount());
        }
    }

    /// <summary>
    /// The sector a draw of <paramref name="r"/> (1 up to, not including, the weights' total) picks: the
    /// first at which the running sum of weights reaches r; sector 0 when none does.
    /// </summary>
    public static int DrawSector(IReadOnlyList<int> weights, int r)
    {
        // With weights 50, 30 and 20 and r = 60, the sum is 50, then 80, so index 1 is returned. A
        // weight of 0 adds nothing to the sum, so the search passes over it.
        var sum = 0;
        for (var j = 0; j < weights.Count; j++)
        {
            sum += weights[j];
            if (sum >= r) return j;
        }
        return 0;
    }

    /// <summary>The turn in degrees that brings sector <paramref name="index"/> of <paramref name="count"/> under the pointer.</summary>
    public static int SectorAngle(int index, int count) => 360 / count * (index + 1);

    /// <summary>The spin's ease-in-out: t³(t(6t − 15) + 10), held to 0..1.</summary>
    public static float Ease(float t) => Math.Clamp(t * t * t * (t * (6 * t - 15) + 10), 0f, 1f);

    private void AdvanceTurn(float delta)
    {
        currentLerpRotationTime += delta;
        // Without a Circle the spin ends on its first frame and still runs the reward.
        if (currentLerpRotationTime > SpinSeconds || Circle == null || Circle.Rect.Rotation == finalAngle)
        {
            FinishTurn();
            return;
        }
        // Ease gives 0.5 at two seconds, so a turn from 90 to 1935 stands at 1012.5 halfway
        // through; it is slow at both ends and fastest in the middle.
        Circle.Rect.Rotation = startAngle + (finalAngle - startAngle) * Ease(currentLerpRotationTime / SpinSeconds);
    }

    private void FinishTurn()
    {
        currentLerpRotationTime = SpinSeconds;
        // Cleared before the reward runs, so the callback finds the wheel at rest.
        isStarted = false;
        // 1935 becomes 135, the sector's own angle, from which the next spin sets off.
        startAngle = finalAngle % 360f;
        // As an angle read back from the screen: within one turn, so the next spin's target never equals it.
        if (Circle != null) Circle.Rect.Rotation %= 360f;
        finalSector?.RewardCallback?.Invoke();
        StartRoutine(HideCoinsDelta());
    }

    // The free-spin timer.

    public void SetNextFreeTime()
    {
        App.Log.Info("Next free turn");
        timerRemainingHours = TimerMaxHours;
        timerRemainingMinutes = TimerMaxMinutes;
        timerRemainingSeconds = TimerMaxSeconds;
        // Text that cannot be parsed counts as a free spin taken now, so the wait runs in full
        // from this moment.
        var last = MyPlayerData.TryParseTickCount(App.Store.GetString(LAST_FREE_TURN_TIME_NAME), out var time) ? time : Now;
        // With 240 configured minutes and no extra hours or seconds, a free spin at 10:00 makes
        // the next one due at 14:00.
        nextFreeTurnTime = last.AddHours(TimerMaxHours).AddMinutes(TimerMaxMinutes).AddSeconds(TimerMaxSeconds);
        isFreeTurnAvailable = false;
    }

    public void UpdateFreeTurnTimer()
    {
        // Once ready, nothing is counted until SetNextFreeTime clears the flag.
        if (isFreeTurnAvailable) return;
        var left = nextFreeTurnTime - Now;
        // Whole hours of the whole time left, so a wait of a day or more still counts down.
        timerRemainingHours = (int)left.TotalHours;
        timerRemainingMinutes = left.Minutes;
        timerRemainingSeconds = left.Seconds;
        // The cast drops the fraction, so 0.9 seconds left already counts as ready, as does a due
        // time in the past.
        if ((long)left.TotalSeconds <= 0)
        {
            FreeTurnIndicator?.SetActive(true);
            TimeToFreeTurnIndicator?.SetActive(false);
            if (NextFreeTurnTimerText != null) NextFreeTurnTimerText.Text = ReadyText;
            rewardTurnButton?.Owner.SetActive(false);
            isFreeTurnAvailable = true;
            return;
        }
        FreeTurnIndicator?.SetActive(false);
        TimeToFreeTurnIndicator?.SetActive(true);
        var text = CountdownText(left);
        if (NextFreeTurnTimerText != null) NextFreeTurnTimerText.Text = text;
        if (timeToFreeText != null) timeToFreeText.Text = text;
    }

    /// <summary>"HH:MM:SS" of the time left, the hours counted from the whole time.</summary>
    public static string CountdownText(TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (long)left.TotalHours, left.Minutes, left.Seconds);

    // The buttons.

    public void ShowTurnButtons()
    {
        // A waiting free spin goes before a paid one, the same order in which TurnWheelButtonClick
        // chooses.
        if (isFreeTurnAvailable)
        {
            ShowFreeTurnButton();
            EnableFreeTurnButton();
        }
        else if (IsPaidTurnEnabled)
        {
            ShowPaidTurnButton();
            if (!isStarted && Record.GetCoins() >= TurnCost) EnablePaidTurnButton();
            else DisablePaidTurnButton();
        }
        else
        {
            ShowFreeTurnButton();
            DisableFreeTurnButton();
        }
    }

    // The paid button goes too: the two share a place on the window.
    public void ShowFreeTurnButton()
    {
        FreeTurnButton?.Owner.SetActive(true);
        PaidTurnButton?.Owner.SetActive(false);
    }

    public void ShowPaidTurnButton()
    {
        PaidTurnButton?.Owner.SetActive(true);
        FreeTurnButton?.Owner.SetActive(false);
    }

    public void EnableFreeTurnButton() => EnableButton(FreeTurnButton);
    public void DisableFreeTurnButton() => DisableButton(FreeTurnButton);
    public void EnablePaidTurnButton() => EnableButton(PaidTurnButton);
    public void DisablePaidTurnButton() => DisableButton(PaidTurnButton);

    public static void EnableButton(Button? button) => SetButton(button, true, Color.White);

    public static void DisableButton(Button? button) => SetButton(button, false, Color.White.WithAlpha(0.5f));

    private static void SetButton(Button? button, bool interactable, Color colour)
    {
        if (button == null) return;
        button.Interactable = interactable;
        if (button.Owner.GetComponent<Image>() is { } image) image.Tint = colour;
    }

    // The coin counter.

    public IEnumerator<Wait> HideCoinsDelta()
    {
        // The change label stays for one second, and the video button returns 0.2 seconds after it
        // has gone.
        yield return Wait.Seconds(1f);
        DeltaCoinsText?.Owner.SetActive(false);
        yield return Wait.Seconds(0.2f);
        if (rewardTurnButton == null) yield break;
        rewardTurnButton.Owner.SetActive(true);
        rewardTurnButton.Interactable = true;
    }

    public IEnumerator<Wait> UpdateCoinsAmount()
    {
        for (var elapsed = 0f; elapsed < 0.5f; elapsed += App.Time.DeltaTime)
        {
            // The count takes half a second: from 1000 to 700, k is 0.5 after 0.25 seconds and the
            // counter shows 850.
            var k = Math.Clamp(elapsed * 2f, 0f, 1f);
            ShowCoins((int)Math.Floor(previousCoinsAmount + (currentCoinsAmount - previousCoinsAmount) * k));
            yield return Wait.NextFrame;
        }
        // The loop's last frame can stop short of the target, so the exact amount is shown here,
        // and the next count starts from it.
        previousCoinsAmount = currentCoinsAmount;
        ShowCoins(currentCoinsAmount);
    }

    private void ShowCoins(int amount)
    {
        if (CurrentCoinsText != null) CurrentCoinsText.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowDelta(string text)
    {
        if (DeltaCoinsText == null) return;
        DeltaCoinsText.Text = text;
        DeltaCoinsText.Owner.SetActive(true);
    }

    /// <summary>
    /// Takes the new total, not the change; callers read the balance and add or subtract first.
    /// </summary>
    private static void WriteCoins(int total) =>
        Record.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = total.ToString(CultureInfo.InvariantCulture) });
}
