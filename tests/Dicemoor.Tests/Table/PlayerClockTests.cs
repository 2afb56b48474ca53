/*
 * Runs one UpdatePlayerTimer on a headless host and reads the ring's fill, the played and stopped
 * sounds and the log. The constructor sets a player time of 20 seconds, so each second empties a
 * twentieth of the ring. Time passes only through Advance and Step, and the numbers in the tests
 * follow from those 20 seconds.
 */
using Dicemoor.Core;
using Dicemoor.Engine.Audio;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Table;

namespace Dicemoor.Tests.Table;

/// <summary>A seat clock on its own: how fast the ring empties, pausing, the warning and hiding.</summary>
public sealed class PlayerClockTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly IDisposable _scope;
    private readonly UpdatePlayerTimer _clock;
    private readonly Image _ring;

    public PlayerClockTests()
    {
        _scope = _host.Enter();
        var warning = new SoundClip("warning-tick", new short[10]);
        var o = _host.App.CreateObject("Clock");
        _ring = o.AddComponent<Image>();
        // Inactive while the clock is added and playerTime is set, so both the sound and the
        // duration are in place when the object is switched on.
        o.SetActive(false);
        _clock = o.AddComponent<UpdatePlayerTimer>(t => t.audioSources = [warning]);
        GameManager.Instance.playerTime = 20f;
        o.SetActive(true);
        _host.Step();
    }

    private float Fill => _ring.FillAmount;

    [Fact]
    public void A_full_ring_empties_in_the_player_time_and_a_pause_stretches_it()
    {
        // 10 of 20 seconds leave about half; the margin allows for the frame steps.
        _host.Advance(10f);
        Assert.InRange(Fill, 0.45f, 0.55f);
        _clock.Pause();
        _host.Advance(5f);
        Assert.InRange(Fill, 0.45f, 0.55f);
        // Refills the ring and ends the pause: 19 seconds then leave about 0.05, and 1.2 more pass
        // the end.
        _clock.restartTimer(false);
        Assert.Equal(1f, Fill);
        _host.Advance(19f);
        Assert.True(Fill > 0f);
        _host.Advance(1.2f);
        Assert.Equal(0f, Fill);
        Assert.True(_host.Logged("TIME 0"));
    }

    [Fact]
    public void The_warning_starts_under_a_quarter_and_only_once_on_a_clock()
    {
        // 14.5 seconds leave 0.275, still over a quarter; one more leaves 0.225.
        _host.Advance(14.5f);
        Assert.DoesNotContain("warning-tick", _host.Audio.Played);
        _host.Advance(1f);
        Assert.Single(_host.Audio.Played, "warning-tick");

        // Hidden and shown again the ring is full, but the warning does not sound a second time.
        _clock.Owner.SetActive(false);
        Assert.Equal(1f, Fill);
        _clock.Owner.SetActive(true);
        _host.Advance(20.5f);
        Assert.Equal(0f, Fill);
        Assert.Single(_host.Audio.Played, "warning-tick");
    }

    /// <summary>
    /// "run out" needs no action, since 16 and 5 seconds together exceed the 20.
    /// </summary>
    public static TheoryData<string, Action<UpdatePlayerTimer>> Stops => new()
    {
        { "paused", c => c.Pause() },
        { "hidden", c => c.Owner.SetActive(false) },
        { "run out", _ => { } },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void The_warning_stops_when_the_clock_is_paused_hidden_or_empty(string how, Action<UpdatePlayerTimer> stop)
    {
        // Leaves 0.2, so the warning is already sounding when the stop is applied.
        _host.Advance(16f);
        Assert.Single(_host.Audio.Played, "warning-tick");
        Assert.Empty(_host.Audio.Stopped);

        stop(_clock);
        _host.Advance(5f);

        Assert.True(_host.Audio.Stopped.Contains("warning-tick"), how);
    }

    [Fact]
    public void A_remote_clock_that_runs_out_only_stays_empty()
    {
        _host.Advance(21f);
        Assert.Equal(0f, Fill);
        Assert.False(_host.Logged("Timer call finish turn"));
    }

    public void Dispose()
    {
        _scope.Dispose();
        _host.Dispose();
    }
}
