/*
 * Plays whole matches over a disturbed network and compares what each device recorded. The first
 * class holds back one device's incoming messages at a time and releases them as a burst; the
 * second cuts a device off completely and lets it return, or leave, later. Both rely on the lists
 * that TableMatch fills while the match is stepped, with device 0 as the reference. The
 * disturbance is driven frame by frame, so it falls at the same simulated times on each run.
 */
using Dicemoor.Core;

namespace Dicemoor.EndToEnd.Tests.Table;

/// <summary>Whole matches between devices whose messages stall and arrive in bursts: every device must show the same match.</summary>
public sealed class TableOrderTests
{
    /// <summary>
    /// Each row gives a label for failure messages, the humans, the bots, the type and mode, and
    /// the length of a stall in seconds; 0 leaves the link alone.
    /// </summary>
    public static TheoryData<string, int, int, MyGameType, MyGameMode, float> Matches => new()
    {
        { "two players, clean link", 2, 0, MyGameType.TwoPlayer, MyGameMode.Quick, 0f },
        { "two players, stalls", 2, 0, MyGameType.TwoPlayer, MyGameMode.Quick, 2.5f },
        { "two people and two bots, stalls", 2, 2, MyGameType.FourPlayer, MyGameMode.Quick, 2.5f },
        { "two people and two bots in Master, long stalls", 2, 2, MyGameType.FourPlayer, MyGameMode.Master, 4f },
        { "three people and a bot, stalls", 3, 1, MyGameType.FourPlayer, MyGameMode.Quick, 3f },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void Every_device_shows_the_same_throws_moves_captures_and_finishes(string what, int humans, int bots, MyGameType type,
        MyGameMode mode, float stall)
    {
        using var match = new TableMatch(humans, bots, type, mode, firstPlayer: 1);
        for (var d = 0; d < humans; d++) match.AutoPlay(d);

        // Every few seconds one device's incoming messages stall, then arrive as one burst.
        var t = 0f;
        // Holds the device whose link is held back, or -1 when none is, so at most one device is
        // stalled at a time.
        var stalled = -1;
        var finished = match.RunUntil(() =>
        {
            // The condition doubles as the per-frame hook: each check advances the time by one
            // frame.
            t += TableMatch.Frame;
            if (stall > 0f)
            {
                // A cycle is the stall plus 3 clear seconds. With 2.5 it lasts 5.5 seconds: the
                // link is held up to 2.5 and open for the rest.
                var phase = t % (stall + 3f);
                if (stalled < 0 && phase < stall)
                {
                    // The cycle's number picks the device in turn: with two humans, time 6 lies in
                    // cycle 1 and stalls device 1, time 11 in cycle 2 and stalls device 0.
                    stalled = (int)(t / (stall + 3f)) % humans;
                    match.Link(stalled).Hold();
                }
                else if (stalled >= 0 && phase >= stall)
                {
                    match.Link(stalled).Release();
                    stalled = -1;
                }
            }
            return Enumerable.Range(0, humans).All(d => match.Table(d).FinishWindowActive);
        }, 3000f);
        // The match can end in the middle of a stall, which would leave the link held.
        if (stalled >= 0) match.Link(stalled).Release();

        Assert.True(finished, $"{what}: the match did not end on every device");
        for (var d = 1; d < humans; d++)
        {
            Assert.Equal(match.Throws[0], match.Throws[d]);
            Assert.Equal(match.Moves[0], match.Moves[d]);
            Assert.Equal(match.Captures[0], match.Captures[d]);
            Assert.Equal(match.FinishingOrder(0), match.FinishingOrder(d));
        }
        Assert.NotEmpty(match.Moves[0]);
    }
}

/// <summary>A player whose link is lost keeps his seat, is played for meanwhile, and comes back to the same match.</summary>
public sealed class TableRejoinTests
{
    /// <summary>
    /// Each row gives a label, the bots, the type and the seconds without a network, once short and
    /// once long.
    /// </summary>
    public static TheoryData<string, int, MyGameType, float> Drops => new()
    {
        { "two players, 10 s", 0, MyGameType.TwoPlayer, 10f },
        { "two players, 45 s", 0, MyGameType.TwoPlayer, 45f },
        { "two people and two bots, 10 s", 2, MyGameType.FourPlayer, 10f },
        { "two people and two bots, 45 s", 2, MyGameType.FourPlayer, 45f },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_dropped_player_comes_back_to_his_seat_and_every_device_agrees_to_the_end(string what, int bots, MyGameType type, float outage)
    {
        using var match = new TableMatch(2, bots, type, MyGameMode.Quick, firstPlayer: 0);
        match.AutoPlay(0);
        match.AutoPlay(1);
        // Dropping only after four moves makes sure there is a match in progress to come back to.
        Assert.True(match.RunUntil(() => match.Moves[0].Count >= 4, 300), "the match did not get going");

        var rooms = match.Rooms(1);
        // Remembered before the drop, to prove later that the player returned to his own seat and
        // not as a new one.
        var seat = match.Devices[1].As(() => rooms.LocalPlayer!.ActorNumber);
        // Set before the connections are dropped, so the device cannot reconnect at once.
        match.Link(1).Unreachable = true;
        match.Devices[1].Device.DropConnections();
        Assert.True(match.RunUntil(() => match.Devices[1].As(() => rooms.IsInterrupted), 2), $"{what}: the drop was not noticed");
        Assert.True(match.Devices[1].Host.IsVisible("ReconnectWindow/Window"));

        // Nobody waits longer than a clock for the absent player: his turns are played for him.
        var longestWait = 0f;
        var sinceThrow = 0f;
        var seen = match.Throws[0].Count;
        // Must run once per frame. It adds up the time since device 0 last recorded a throw and,
        // when a new one appears, keeps the longest gap and starts again.
        void Watch()
        {
            sinceThrow += TableMatch.Frame;
            if (match.Throws[0].Count != seen)
            {
                seen = match.Throws[0].Count;
                longestWait = Math.Max(longestWait, sinceThrow);
                sinceThrow = 0f;
            }
        }
        // Ends early if the match finishes during the outage; 45 seconds are about 1,350 frames.
        for (var t = 0f; t < outage && !match.Table(0).FinishWindowActive; t += TableMatch.Frame)
        {
            match.Step();
            Watch();
        }
        // Nothing here asks for a reconnect: the device has to find its way back by itself.
        match.Link(1).Unreachable = false;
        Assert.True(match.RunUntil(() =>
        {
            Watch();
            // A match that ended during the absence counts too, since there may be no room left to
            // return to.
            return match.Table(0).FinishWindowActive || match.Devices[1].As(() => rooms is { InRoom: true, IsInterrupted: false });
        }, 20), $"{what}: the player did not come back");

        var finished = match.RunUntil(() => match.Table(0).FinishWindowActive && match.Table(1).FinishWindowActive, 3000);
        Assert.True(finished, $"{what}: the match did not end on both devices; {FirstDifference(match)}; the returning device last logged:\n" +
                              string.Join("\n", match.Devices[1].Host.Logs.TakeLast(30).Select(l => l.Text)));
        // LocalPlayer can be null by the end of the match, in which case the remembered seat is
        // used and only a different number fails.
        Assert.Equal(seat, match.Devices[1].As(() => rooms.LocalPlayer?.ActorNumber ?? seat));
        // The returning device must also have recorded the throws made while it was away, in the
        // same order.
        Assert.Equal(match.Throws[0], match.Throws[1]);
        Assert.Equal(match.Moves[0], match.Moves[1]);
        Assert.Equal(match.Captures[0], match.Captures[1]);
        Assert.Equal(match.FinishingOrder(0), match.FinishingOrder(1));
        // The absent player's clock may run out before he is played for, so a wait of up to one
        // clock is allowed, plus 5 seconds for the rest of a turn.
        Assert.True(longestWait <= match.Devices[0].Game.playerTime + 5f, $"{what}: a throw was waited for {longestWait:F1} s");
        // A lost link must not be reported as a departure.
        Assert.False(match.Devices[0].Host.Logged("Player disconnected: "), $"{what}: the others saw him leave");
    }

    [Fact]
    public void A_player_waiting_to_reconnect_can_leave_the_table_and_reaches_the_menu_once_the_network_is_back()
    {
        using var match = new TableMatch(2, 0, MyGameType.TwoPlayer, MyGameMode.Quick, firstPlayer: 0);
        Assert.True(match.RunUntil(() => match.Table(0).AllPlayersReady, 10));
        match.Link(1).Unreachable = true;
        match.Devices[1].Device.DropConnections();
        Assert.True(match.RunUntil(() => match.Devices[1].Host.IsVisible("ReconnectWindow/Window"), 3));

        // Tapped while the network is still away, so the request to leave has to outlast the
        // outage.
        match.Devices[1].TapOrFail("ReconnectWindow/Window/Panel/LeaveButton");
        match.Link(1).Unreachable = false;

        Assert.True(match.RunUntil(() => match.Devices[1].Scene == "MenuScene" && match.Devices[1].Host.IsVisible("MenuCanvas"), 60), "the menu did not open");
        Assert.False(match.Devices[1].Host.IsVisible("ReconnectWindow/Window"));
    }

    /// <summary>
    /// Builds the failure text. It counts the leading throws that agree, then prints them with up
    /// to four more from each device as player:value. If 12 agree, up to 16 are shown per side; if
    /// one list is just shorter, the count equals its length.
    /// </summary>
    private static string FirstDifference(TableMatch match)
    {
        var (a, b) = (match.Throws[0], match.Throws[1]);
        var i = 0;
        while (i < a.Count && i < b.Count && a[i] == b[i]) i++;
        return $"throws agree up to {i} of {a.Count} and {b.Count}: {string.Join(" ", a.Take(i + 4).Select(t => t.Player + ":" + t.Value))} / {string.Join(" ", b.Take(i + 4).Select(t => t.Player + ":" + t.Value))}";
    }
}
