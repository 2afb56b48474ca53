/*
 * Covers the fortune wheel in two parts. The first class checks the wheel's static arithmetic: the
 * draw, the sector angles, the easing and the countdown text. The second opens a whole window
 * through Open, which must come first because it fills the wheel and widget fields, and then spins
 * it for free, for coins or after a video. The test clock decides whether a free turn is due,
 * while the host's steps move the animation, so the two kinds of time advance separately.
 */
using System.Globalization;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Rewards;
using Dicemoor.Services;

namespace Dicemoor.Tests.Rewards;

public sealed class FortuneWheelDrawTests
{
    [Fact]
    public void Weights_100_and_100_give_sector_0_on_100_of_199_draws()
    {
        // Index i holds the pick for draw i + 1. Draws 1 to 100 fall to sector 0 and 101 to 199 to
        // sector 1, so index 99 is the last pick of sector 0 and index 100 the first of sector 1.
        var picks = Enumerable.Range(1, 199).Select(r => FortuneWheelManager.DrawSector([100, 100], r)).ToList();
        Assert.Equal(100, picks.Count(p => p == 0));
        Assert.Equal(99, picks.Count(p => p == 1));
        Assert.Equal(0, picks[99]);
        Assert.Equal(1, picks[100]);
    }

    [Fact]
    public void A_draw_past_every_weight_falls_to_sector_0()
    {
        // The weights add up to 0, so a draw of 1 lies beyond them all.
        Assert.Equal(0, FortuneWheelManager.DrawSector([0, 0], 1));
    }

    /// <summary>
    /// The step is 360 / count in whole degrees, and sector j ends at (j + 1) steps. With 7 sectors
    /// the step is 51, so the last angle is 357 and not 360.
    /// </summary>
    public static TheoryData<int, int[]> Angles => new()
    {
        { 4, [90, 180, 270, 360] },
        { 7, [51, 102, 153, 204, 255, 306, 357] },
        { 8, [45, 90, 135, 180, 225, 270, 315, 360] },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Sector_angles_step_by_the_whole_degrees_of_one_sector(int count, int[] angles)
    {
        Assert.Equal(angles, Enumerable.Range(0, count).Select(j => FortuneWheelManager.SectorAngle(j, count)));
    }

    /// <summary>
    /// The value at 0.25 is t³(6t² − 15t + 10). A time past the end, such as 1.2, is held at 1 so
    /// that the wheel does not overshoot.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.103515625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.2f, 1f)]
    public void The_spin_eases_in_and_out(float t, float e)
    {
        Assert.Equal(e, FortuneWheelManager.Ease(t), 5);
    }

    /// <summary>
    /// A TimeSpan of 26 hours has a Days part of 1 and an Hours part of 2, so the text has to be
    /// built from the total hours.
    /// </summary>
    [Theory]
    [InlineData(0, 59, 5, "00:59:05")]
    [InlineData(1, 5, 9, "01:05:09")]
    // A wait of a day or more keeps its hours.
    [InlineData(26, 0, 1, "26:00:01")]
    public void The_countdown_shows_hours_minutes_and_seconds(int hours, int minutes, int seconds, string text)
    {
        Assert.Equal(text, FortuneWheelManager.CountdownText(new TimeSpan(hours, minutes, seconds)));
    }
}

public sealed class FortuneWheelTests : IDisposable
{
    private readonly RewardFixture _f;
    private readonly RecordingNotifications _notifications = new();
    private FortuneWheelManager _wheel = null!;
    private TextLabel _timer = null!, _delta = null!, _counter = null!;
    private Button _free = null!, _paid = null!, _video = null!;

    /// <summary>
    /// Sector j pays Amounts[j], so sector 2 pays 300.
    /// </summary>
    private static readonly int[] Amounts = [100, 200, 300, 400];

    public FortuneWheelTests() => _f = new RewardFixture();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The time of the last free turn as the device's store holds it, apart from the copy in the
    /// player's record.
    /// </summary>
    private string LocalTicks => _f.Run(() => _f.Host.App.Store.GetString(FortuneWheelManager.LAST_FREE_TURN_TIME_NAME));

    /// <summary>Opens a wheel of four sectors; <paramref name="coins"/> replaces the record's balance.</summary>
    private void Open(int? coins = null, bool firstSpinDone = true, int weightOfSector2Only = 0)
    {
        _f.Run(() =>
        {
            if (coins is { } c)
                GameManager.Instance.myPlayerData.data![MyPlayerData.CoinsKey] = new(c.ToString(CultureInfo.InvariantCulture), "public", DateTimeOffset.UnixEpoch);
            // Without this mark the wheel counts as never spun on this device and offers a free
            // turn despite the record.
            if (firstSpinDone) _f.Host.App.Store.SetInt(FortuneWheelManager.FreeFirstSpinKey, 1);
            var window = _f.Host.App.CreateObject("FortuneWheelWindow");
            // The window stays inactive while it is built and is switched on only when the wheel
            // has its widgets, clock and sectors.
            window.SetActive(false);
            var circle = window.CreateChild("Circle");
            Button MakeButton(string name) => window.CreateChild(name).AddComponent<Button>();
            TextLabel MakeText(string name) => window.CreateChild(name).AddComponent<TextLabel>();
            _free = MakeButton("Free");
            _paid = MakeButton("Paid");
            _video = MakeButton("Video");
            _timer = MakeText("Timer");
            _delta = MakeText("Delta");
            _counter = MakeText("Counter");
            _wheel = window.AddComponent<FortuneWheelManager>(m =>
            {
                m.Circle = circle;
                m.IsPaidTurnEnabled = true;
                m.FreeTurnButton = _free;
                m.PaidTurnButton = _paid;
                m.rewardTurnButton = _video;
                m.NextFreeTurnTimerText = _timer;
                m.DeltaCoinsText = _delta;
                m.CurrentCoinsText = _counter;
                m.Clock = _f.Clock;
                m.Notifications = _notifications;
                for (var j = 0; j < Amounts.Length; j++)
                {
                    // The callback needs its own copy. The loop variable is shared by all the
                    // callbacks and would be 4, past the end of the array, by the time one runs.
                    var amount = Amounts[j];
                    // A weight of 5 for sector 2 gives 0, 0, 5, 0, which makes the draw certain.
                    // Otherwise each sector weighs 100.
                    m.Sectors.Add(new FortuneWheelSector
                    {
                        RewardValue = amount.ToString(CultureInfo.InvariantCulture),
                        Probability = weightOfSector2Only > 0 ? (j == 2 ? weightOfSector2Only : 0) : 100,
                        RewardCallback = () => m.RewardCoins(amount),
                    });
                }
            });
            window.SetActive(true);
        });
        _f.Host.Step();
    }

    [Fact]
    public void The_countdown_runs_from_the_records_last_free_spin()
    {
        // The record's last free spin is at 10:00 and the wait is 480 minutes, so the next is due
        // at 18:00. The clock is set to 17:00:55, which leaves 59:05.
        _f.Clock.Set(new DateTime(2024, 1, 1, 10, 0, 0).AddMinutes(RewardFixture.WheelMinutes) - new TimeSpan(0, 59, 5));
        Open();
        Assert.Equal("00:59:05", _timer.Text);
        Assert.False(_wheel.isFreeTurnAvailable);
        Assert.True(_paid.Owner.ActiveSelf);
        Assert.False(_free.Owner.ActiveSelf);
    }

    [Fact]
    public void A_free_spin_turns_to_its_sector_pays_it_and_restarts_the_timer_through_the_record()
    {
        _f.Clock.Set(new DateTime(2024, 1, 1, 20, 0, 0));
        Open(coins: 1000, weightOfSector2Only: 5);
        Assert.True(_wheel.isFreeTurnAvailable);
        Assert.Equal("Ready!", _timer.Text);

        _f.Run(_wheel.TurnWheelButtonClick);
        Assert.True(_wheel.isStarted);
        // Five full turns and the angle of sector 2: 5 × 360 + 3 × 90 = 2070.
        Assert.Equal(2070f, _wheel.finalAngle);
        var spunAt = MyPlayerData.TickCount(_f.Clock.LocalNow);
        Assert.Equal(spunAt, LocalTicks);
        // Single also demands that the time of the spin is written to the record only once.
        Assert.Equal(spunAt, _f.Backend.Writes.Single(w => w.ContainsKey(MyPlayerData.FortuneWheelLastFreeKey))[MyPlayerData.FortuneWheelLastFreeKey]);
        var reminder = Assert.Single(_notifications.Scheduled);
        Assert.Equal(new("channel_id", "Dicemoor", RewardFixture.NotifyText, _f.Clock.LocalNow.AddMinutes(RewardFixture.WheelMinutes)), reminder);
        Assert.Equal(FortuneWheelManager.RewardChannel, Assert.Single(_notifications.Channels));

        var angles = new List<float>();
        // The limit of 250 frames makes a spin that never stops fail at the check below instead of
        // hanging the test.
        for (var i = 0; i < 250 && _wheel.isStarted; i++)
        {
            _f.Host.Step();
            angles.Add(_wheel.Circle!.Rect.Rotation);
        }
        Assert.False(_wheel.isStarted);
        // Never backwards until the last frame folds the angle into one turn.
        Assert.True(angles.SkipLast(1).Zip(angles.Skip(1).SkipLast(1)).All(p => p.Second >= p.First));
        Assert.Equal(270f, _wheel.Circle!.Rect.Rotation % 360f, 0);
        Assert.Equal("+300", _delta.Text);
        Assert.Equal(1300, _f.Coins);
        // The counter label is given 0.6 seconds to reach the new balance, which the record
        // already holds.
        _f.Host.Advance(0.6f);
        Assert.Equal("1300", _counter.Text);
        // Only game time has passed. The test clock still stands at the moment of the spin, so the
        // full 480 minutes are left.
        Assert.Equal("08:00:00", _timer.Text);
    }

    [Theory]
    [InlineData(299, false, 299)]
    [InlineData(300, true, 0)]
    public void A_paid_spin_needs_the_whole_cost(int coins, bool spins, int left)
    {
        Open(coins: coins);
        Assert.False(_wheel.isFreeTurnAvailable);
        Assert.Equal(spins, _paid.Interactable);
        // The click handler is called directly, past the button, so the wheel itself must refuse a
        // spin that costs 300 when only 299 coins are there.
        _f.Run(_wheel.TurnWheelButtonClick);
        Assert.Equal(spins, _wheel.isStarted);
        Assert.Equal(left, _f.Coins);
        if (spins) Assert.Equal("-300", _delta.Text);
        else Assert.Empty(_f.Backend.Writes);
    }

    [Fact]
    public void A_video_spin_moves_no_timer_and_schedules_nothing()
    {
        Open();
        var before = LocalTicks;
        var due = _wheel.nextFreeTurnTime;
        // Stands for the end of a video; no ads manager takes part. The stored time and the due
        // time were read beforehand to show that neither moves.
        _f.Run(_wheel.CompleteRewardVideo);
        Assert.True(_wheel.isStarted);
        _f.Host.Advance(4.5f);
        Assert.Equal(before, LocalTicks);
        Assert.Equal(due, _wheel.nextFreeTurnTime);
        Assert.Empty(_notifications.Scheduled);
        Assert.DoesNotContain(_f.Backend.Writes, w => w.ContainsKey(MyPlayerData.FortuneWheelLastFreeKey));
    }

    [Fact]
    public void Before_the_first_free_spin_on_a_device_the_wait_is_only_the_windows_own_hours()
    {
        // The record's last free spin is at the clock's present time, so the 480 minutes would
        // still block a turn if they were applied.
        Open(firstSpinDone: false);
        Assert.True(_wheel.isFreeTurnAvailable);
    }

    [Fact]
    public void A_wait_of_more_than_a_day_is_not_ready()
    {
        // Three days from 10:00 on 1 January end on the 4th, and at 10:00 on the 2nd 48 hours are
        // left. The Hours, Minutes and Seconds parts of that span are all zero, so a check of
        // those parts alone would call it ready.
        _f.Run(() => ApiFromVelmora.instance!.daily_reward_time = 3 * 24 * 60);
        _f.Clock.Set(new DateTime(2024, 1, 2, 10, 0, 0));
        Open();
        Assert.False(_wheel.isFreeTurnAvailable);
        Assert.Equal("48:00:00", _timer.Text);
    }

    [Fact]
    public void Opening_the_window_clears_displayed_notifications_and_hides_the_delta()
    {
        Open();
        Assert.Equal(1, _notifications.Removals);
        Assert.False(_delta.Owner.ActiveSelf);
    }
}
