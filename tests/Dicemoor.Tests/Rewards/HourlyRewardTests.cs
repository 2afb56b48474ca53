/*
 * Checks when the hourly reward may be collected and how its button shows the wait. Most tests
 * store a collection time, open the window at a chosen moment with OpenAt and read the button and
 * its text. The others look at the stored time itself, which must survive a change of culture, an
 * older format and unreadable text.
 */
using System.Globalization;
using Dicemoor.Engine.Components;
using Dicemoor.Rewards;

namespace Dicemoor.Tests.Rewards;

public sealed class HourlyRewardTests : IDisposable
{
    private readonly RewardFixture _f = new();
    private readonly HourlyReward _reward;
    private readonly Button _button;
    private readonly TextLabel _text;

    public HourlyRewardTests()
    {
        // The constructor builds game objects directly, so it enters the host itself, as Run does
        // for the tests.
        using var _ = _f.Host.Enter();
        var o = _f.Host.App.CreateObject("HourlyRewardWindow");
        _button = o.CreateChild("RewardButton").AddComponent<Button>();
        _text = _button.Owner.CreateChild("Text").AddComponent<TextLabel>();
        // The window stays closed until OpenAt, so that a test can prepare the store and the clock
        // first.
        o.SetActive(false);
        _reward = o.AddComponent<HourlyReward>(h =>
        {
            h.rewardButton = _button;
            h.reward_text = _text;
            h.Clock = _f.Clock;
        });
    }

    public void Dispose() => _f.Dispose();

    private static readonly DateTime Collected = new(2024, 1, 1, 10, 0, 0);

    /// <summary>
    /// The time is passed in and not taken from the clock, so a collection can be placed before or
    /// after the moment of opening.
    /// </summary>
    private void CollectAt(DateTime time) => _f.Run(() => HourlyReward.Collect(_f.Host.App, time, RewardFixture.HourlyAmount));

    private void OpenAt(DateTime now)
    {
        // The clock is set before the window is activated, so the window sees the intended moment
        // from its first frame.
        _f.Clock.Set(now);
        _f.Run(() => _reward.Owner.SetActive(true));
        _f.Host.Step();
    }

    [Fact]
    public void Never_collected_on_this_device_shows_the_amount_at_once()
    {
        OpenAt(Collected);
        Assert.Equal("250", _text.Text);
        Assert.True(_button.Interactable);
        Assert.True(_f.Run(() => HourlyReward.IsRewardAvailable));
    }

    /// <summary>
    /// The wait is 60 minutes less the time since the collection, and its seconds are not padded:
    /// 54:53 after it, 5:07 is left and shows as "5:7". The reward opens at exactly 60 minutes.
    /// </summary>
    public static TheoryData<TimeSpan, string, bool> Moments => new()
    {
        { TimeSpan.Zero, "Wait\n60:0", false },
        { new TimeSpan(0, 54, 53), "Wait\n5:7", false },
        { new TimeSpan(0, 59, 59), "Wait\n0:1", false },
        { TimeSpan.FromMinutes(60), "250", true },
        { TimeSpan.FromDays(3), "250", true },
        // A clock set back before the collection keeps the reward locked.
        { TimeSpan.FromMinutes(-5), "Wait\n65:0", false },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void After_a_collection_the_button_waits_for_the_whole_period(TimeSpan since, string text, bool open)
    {
        CollectAt(Collected);
        OpenAt(Collected + since);
        Assert.Equal(text, _text.Text);
        Assert.Equal(open, _button.Interactable);
    }

    [Fact]
    public void A_period_over_an_hour_counts_its_hours_in_the_minutes()
    {
        Assert.Equal("90:5", HourlyReward.WaitText(new TimeSpan(1, 30, 5)));
    }

    [Fact]
    public void The_collection_time_reads_back_after_the_system_language_changes()
    {
        // The culture is restored in the finally block, since it would otherwise leak into
        // whatever runs next on this thread.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            // Written under German and read under English, so the stored form must not depend on
            // the culture.
            CollectAt(Collected);
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            Assert.Equal(Collected, _f.Run(() => _reward.LastTime));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("en-US", "1/1/2024 10:00:00 AM")]
    [InlineData("de-DE", "01.01.2024 10:00:00")]
    // Written under English, read after a switch to German.
    [InlineData("de-DE", "1/1/2024 10:00:00 AM")]
    public void A_time_stored_in_the_older_locale_form_is_read_once_and_rewritten(string culture, string stored)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            _f.Run(() => _f.Host.App.Store.SetString(HourlyReward.LastTimeKey, stored));
            // Reading the property also changes the store: the old text is replaced by the
            // round-trip form, which the next line expects.
            Assert.Equal(Collected, _f.Run(() => _reward.LastTime));
            Assert.Equal("2024-01-01T10:00:00.0000000", _f.Run(() => _f.Host.App.Store.GetString(HourlyReward.LastTimeKey)));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void An_unreadable_time_is_reported_and_the_reward_opens()
    {
        _f.Run(() =>
        {
            // The collected mark is needed here. Without it the reward opens as never collected
            // and the bad time would prove nothing.
            _f.Host.App.Store.SetInt(HourlyReward.CollectedKey, 1);
            _f.Host.App.Store.SetString(HourlyReward.LastTimeKey, "not a time");
        });
        OpenAt(Collected);
        Assert.Equal("250", _text.Text);
        Assert.True(_button.Interactable);
        // The log entry shows that the time was really tried, because the text and the button look
        // the same on a new device.
        Assert.Contains(_f.Host.Logs, l => l.Text.Contains("'not a time' cannot be read", StringComparison.Ordinal));
    }
}
