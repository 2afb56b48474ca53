/*
 * Plays whole tables between two devices and checks how the turn, the places and the stakes move
 * when a player finishes, leaves or stays silent. A test makes a TableMatch with a fixed first
 * player, waits in Ready, causes the event on one device and then reads the outcome on the other
 * device, on the server or on both. Seats follow the order of ids, so a player index is not a
 * device index; DeviceOf translates between them wherever the current player matters. Time moves
 * only when the match is run or stepped, so waits are given in match seconds.
 */
using System.Numerics;
using Dicemoor.Board;
using Dicemoor.Core;
using Dicemoor.Table;

namespace Dicemoor.EndToEnd.Tests.Table;

/// <summary>Turns handed on by a finish, a departure and a silent player's clock, between real devices.</summary>
public sealed class TableTurnTests
{
    /// <summary>
    /// Waits up to 5 seconds for readiness on the devices, then runs 0.2 seconds more so that the
    /// table has moved past that moment before a test acts.
    /// </summary>
    private static void Ready(TableMatch match)
    {
        Assert.True(match.RunUntil(() => Enumerable.Range(0, match.Devices.Count).All(d => match.Table(d).AllPlayersReady), 5));
        match.Run(0.2f);
    }

    /// <summary>The device on which player <paramref name="playerIndex"/> is the local player.</summary>
    private static int DeviceOf(TableMatch match, int playerIndex) =>
        Enumerable.Range(0, match.Devices.Count).Single(d => match.Table(d).myIndex == playerIndex);

    [Fact]
    public void A_human_finishing_while_three_still_play_hands_his_turn_on_at_the_other_devices_too()
    {
        using var match = new TableMatch(2, 2, MyGameType.FourPlayer, firstPlayer: 0);
        Ready(match);
        // Player 0 must be a human here, because Single throws if no device has him as its local
        // player. With two devices, 1 - finisher is the other one: 0 gives 1 and 1 gives 0.
        var finisher = DeviceOf(match, 0);
        var other = 1 - finisher;
        Assert.Equal(0, match.Table(other).currentPlayerIndex);

        // As the pawn rules report the current player's last pawn home.
        match.Devices[finisher].As(() => { match.Table(finisher).FinishedGame(); return 0; });
        match.Run(2f);

        var there = match.Table(other);
        // Bots may have played on during the 2 seconds, so no exact index is expected, only that
        // the turn left player 0 and that both devices agree.
        Assert.NotEqual(0, there.currentPlayerIndex);
        Assert.Equal(match.Table(finisher).currentPlayerIndex, there.currentPlayerIndex);
        Assert.Equal([match.Ids[finisher]], there.playersFinished.Select(p => p.id));
        Assert.Equal(3, there.ActivePlayersInRoom);
        Assert.False(there.FinishWindowActive);
        Assert.True(match.Devices[finisher].Host.IsVisible("TIPButton"));
        // First place at a four-player table pays three stakes, so with his own stake taken off
        // the finisher gains two.
        Assert.Equal(10_000 - TableMatch.Stake + 3 * TableMatch.Stake, match.ServerCoins(finisher));
    }

    [Fact]
    public void The_opponent_leaving_a_two_player_table_places_the_other_first_and_pays_him()
    {
        using var match = new TableMatch(2, 0, MyGameType.TwoPlayer, firstPlayer: 1);
        Ready(match);
        var winsBefore = match.Devices[0].Game.myPlayerData.GetTwoPlayerWins();

        // Leaves through the room itself, not through the table's button, so device 0 learns of it
        // only as a departure.
        match.Rooms(1).LeaveRoom();
        Assert.True(match.RunUntil(() => match.Table(0).FinishWindowActive, 5), "the result window did not open");
        match.Run(0.5f);

        var table = match.Table(0);
        Assert.Equal([match.Ids[0]], table.playersFinished.Select(p => p.id));
        Assert.True(match.Devices[0].Host.IsVisible("Seats/Seat_0/Crown"));
        // The prize is both stakes, one of them his own, so the net gain is one stake.
        Assert.Equal(10_000 - TableMatch.Stake + 2 * TableMatch.Stake, match.ServerCoins(0));
        Assert.Equal((winsBefore + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), match.ServerRecord(0)[MyPlayerData.TwoPlayerWinsKey]);
        Assert.False(match.Devices[0].Host.IsVisible("GameFinishWindow/Window/Panel/SecondPrize"));
    }

    [Fact]
    public void Leaving_before_finishing_opens_the_menu_leaves_the_room_and_counts_the_game()
    {
        using var match = new TableMatch(2, 0, MyGameType.TwoPlayer, firstPlayer: 0);
        Ready(match);
        // A missing key reads as 1 here and below, so a first game must bring the count to 2.
        var before = match.Devices[0].Store.GetInt("GamesPlayed", 1);

        match.Devices[0].TapOrFail("TopBar/LeaveButton");
        // The stake is on the table, so leaving asks first.
        Assert.True(match.Devices[0].Host.IsVisible("ConfirmLeaveDialog"));
        Assert.True(match.Rooms(0).InRoom);
        match.Devices[0].TapOrFail("ConfirmLeaveDialog/Panel/Body/ConfirmButton");
        Assert.True(match.RunUntil(() => match.Devices[0].Scene == "MenuScene" && match.Table(1).FinishWindowActive, 5));

        Assert.Equal(before + 1, match.Devices[0].Store.GetInt("GamesPlayed", 1));
        Assert.False(match.Rooms(0).InRoom);
        Assert.Equal(1, match.Devices[0].Game.readyPlayersCount);
        // The stake stays charged; the one who stayed wins.
        Assert.Equal(10_000 - TableMatch.Stake, match.ServerCoins(0));
        Assert.Equal([match.Ids[1]], match.Table(1).playersFinished.Select(p => p.id));
    }

    [Fact]
    public void A_player_leaving_on_his_turn_passes_it_on_and_never_gets_it_again()
    {
        using var match = new TableMatch(2, 2, MyGameType.FourPlayer, firstPlayer: 0);
        Ready(match);
        var leaver = DeviceOf(match, 0);
        var stays = 1 - leaver;
        // Taken from the staying device, since the marks of a departure are checked on its picture
        // of the leaver's seat.
        var seat = match.Table(stays).playerObjects[0].AvatarObject!;

        match.Rooms(leaver).LeaveRoom();
        Assert.True(match.RunUntil(() => match.Table(stays).currentPlayerIndex != 0, 5), "the turn stayed with the player who left");

        var table = match.Table(stays);
        Assert.Equal(3, table.ActivePlayersInRoom);
        Assert.Equal(new Vector3(0.8f, 0.8f, 0f), seat.Child("MainObject").Rect.LocalScale);
        Assert.True(seat.Child("LeftRoom").ActiveSelf);
        Assert.All(table.playerObjects[0].pawns, p => Assert.Equal(-1, p.RequireComponent<LudoPawnController>().currentPosition));

        // Bots and the remaining player play on; the player who left is skipped every round.
        var seen = new HashSet<int>();
        // Looks after every single step, up to 1,800 of them, so that even a turn held for one
        // step is seen. The loop ends early if the result window opens.
        for (var i = 0; i < 60 * 30 && !table.FinishWindowActive; i++)
        {
            match.Step();
            seen.Add(table.currentPlayerIndex);
        }
        Assert.DoesNotContain(0, seen);
        // Without this a turn stuck on one remaining player would also satisfy the check above.
        Assert.True(seen.Count >= 2);
    }

    [Fact]
    public void A_silent_player_is_switched_to_automatic_play_when_his_clock_runs_out()
    {
        using var match = new TableMatch(2, 0, MyGameType.TwoPlayer, firstPlayer: 0);
        Ready(match);
        var silent = DeviceOf(match, 0);
        var watcher = 1 - silent;
        var dice = match.Devices[silent].As(() => match.Table(silent).playerObjects[0].dice!.RequireComponent<GameDiceController>());

        // Brackets the clock: automatic play must still be off after 15 seconds and must come on
        // within the next 6.
        match.Run(15f);
        Assert.False(dice.isAutomaticMode);
        Assert.True(match.RunUntil(() => dice.isAutomaticMode, 6f), "the clock did not switch automatic play on");
        Assert.True(match.Devices[silent].Host.Logged("Timer call finish turn"));
        Assert.True(match.Devices[silent].Host.IsVisible("AutoTurnOn"));

        // The throw was made for him; the other device saw it and its own player's clock never ran.
        Assert.True(match.RunUntil(() => match.Table(watcher).currentPlayerIndex == 1 || match.Moves[watcher].Count > 0, 10));
        // The dice looked at is the watcher's own, that of player 1, on his own device.
        Assert.False(match.Devices[watcher].As(() => match.Table(watcher).playerObjects[1].dice!.RequireComponent<GameDiceController>()).isAutomaticMode);
        Assert.False(match.Devices[watcher].Host.Logged("Timer call finish turn"));
    }
}
