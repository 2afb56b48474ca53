/*
 * Puts a small table into a state where its devices could disagree or repeat themselves, then
 * checks that they settle correctly. Each test builds a TableMatch, usually waits with Ready,
 * finds the device that holds a given player index with DeviceOf, and then changes the state
 * directly through As or through the simulated link. Steps run between the change and the check,
 * because turns, departures and messages take effect only as the match is stepped.
 */
using Dicemoor.Board;
using Dicemoor.Core;
using Dicemoor.Table;

namespace Dicemoor.EndToEnd.Tests.Table;

/// <summary>Faults by which the devices of one table could fall out of step or a clock keep talking.</summary>
public sealed class TableFaultTests
{
    private static void Ready(TableMatch match) =>
        Assert.True(match.RunUntil(() => Enumerable.Range(0, match.Devices.Count).All(d => match.Table(d).AllPlayersReady), 10));

    /// <summary>
    /// A player's index need not equal his device's number, so it is looked up. Single fails for a
    /// bot's index, which no device has as its own.
    /// </summary>
    private static int DeviceOf(TableMatch match, int playerIndex) =>
        Enumerable.Range(0, match.Devices.Count).Single(d => match.Table(d).myIndex == playerIndex);

    private static GameDiceController LocalDice(TableMatch match, int d) =>
        match.Devices[d].As(() => match.Table(d).playerObjects[match.Table(d).myIndex].dice!.RequireComponent<GameDiceController>());

    /// <summary>Every throw this device makes is <paramref name="value"/>.</summary>
    private static void LoadDice(TableMatch match, int d, int value) => match.Devices[d].As(() =>
        match.Devices[d].Host.App.CreateObject("DebugManager").AddComponent<DebugManager>(m =>
        {
            m.isDebugMode = true;
            m.PlayerDice = value;
        }));

    [Fact]
    public void Under_automatic_play_the_dice_stays_out_of_reach_and_one_throw_ends_the_pending_automatic_one()
    {
        using var match = new TableMatch(2, 0, MyGameType.TwoPlayer, firstPlayer: 0);
        var d = DeviceOf(match, 0);
        // A 3 with every pawn in the yard: one throw, no move, and the turn passes a second later.
        LoadDice(match, d, 3);
        // Switched on before the table is ready, so the very first turn is already played
        // automatically.
        match.AutoPlay(d);
        Ready(match);
        var dice = LocalDice(match, d);
        Assert.False(dice.button!.Interactable);

        // A throw made before the automatic one is due (as the clock or a stray tap would).
        match.Devices[d].As(() =>
        {
            // Called directly because the button is disarmed and a tap could not reach it.
            dice.RollDice();
            return 0;
        });
        // Long enough for the pending automatic throw to come due, so a second throw would be
        // recorded if it were still alive.
        match.Run(3f);

        // The record also holds the other player's throws shown here, hence the filter on player
        // 0.
        Assert.Single(match.Throws[d], t => t.Player == 0);
        Assert.Equal(match.Throws[d], match.Throws[1 - d]);
    }

    [Fact]
    public void Switching_automatic_play_off_on_another_players_turn_leaves_the_dice_disarmed_until_his_own_turn()
    {
        using var match = new TableMatch(2, 0, MyGameType.TwoPlayer, firstPlayer: 0);
        Ready(match);
        var waiting = DeviceOf(match, 1);
        var dice = LocalDice(match, waiting);
        match.Devices[waiting].As(() =>
        {
            // On and off again within one frame while player 0 has the turn; switching off must
            // not arm the dice of a player who is not on turn.
            match.Table(waiting).SetAutoOnOff(true);
            TableMatch.Board(match.Devices[waiting]).TurnOffAutoMaticMove(false);
            return 0;
        });
        Assert.False(dice.button!.Interactable);

        // Nobody taps for player 0, so the turn moves on only after his clock has run out, which
        // the 40 seconds allow for.
        Assert.True(match.RunUntil(() => match.Table(waiting).currentPlayerIndex == 1, 40), "the turn never came");
        Assert.True(match.RunUntil(() => dice.button.Interactable, 2));
    }

    [Fact]
    public void A_departed_players_joint_leaves_no_pawn_behind_on_its_square()
    {
        using var match = new TableMatch(2, 2, MyGameType.FourPlayer, MyGameMode.Master, firstPlayer: 0);
        Ready(match);
        const int square = 20;
        // The same joint of player 1 on every device, as if it had walked there.
        for (var d = 0; d < 2; d++)
            match.Devices[d].As(() =>
            {
                var pawns = match.Table(d).playerObjects[1].pawns.Select(p => p.RequireComponent<LudoPawnController>()).ToArray();
                var (main, partner) = (pawns[0], pawns[1]);
                var marker = main.path[square].RequireComponent<LudoPathObjectController>();
                // Both sides must agree: the pawn holds its position and the square lists the
                // pawn. The two pawns then name each other as partner, with just the first marked
                // as the main one.
                foreach (var pawn in new[] { main, partner })
                {
                    pawn.isOnBoard = true;
                    pawn.currentPosition = square;
                    marker.AddPawn(pawn.Owner);
                }
                (main.pawnInJoint, main.mainInJoint, partner.pawnInJoint, partner.mainInJoint) = (partner.Owner, true, main.Owner, false);
                return 0;
            });
        var leaver = DeviceOf(match, 1);
        var stays = 1 - leaver;

        match.Rooms(leaver).LeaveRoom();
        Assert.True(match.RunUntil(() => match.Table(stays).ActivePlayersInRoom == 3, 5), "the departure was not seen");
        // Gives the remaining device time to clear the seat after it has counted the departure.
        match.Run(1f);

        var (listed, home) = match.Devices[stays].As(() =>
        {
            var pawns = match.Table(stays).playerObjects[1].pawns.Select(p => p.RequireComponent<LudoPawnController>()).ToArray();
            var marker = pawns[0].path[square].RequireComponent<LudoPathObjectController>();
            // The square's list and the pawns' positions are separate state, so both are read; -1
            // is the position of a pawn in the yard.
            return (marker.pawns.Count, pawns.All(p => p.currentPosition == -1));
        });
        Assert.Equal(0, listed);
        Assert.True(home);
    }

    [Fact]
    public void A_human_missing_when_the_table_opens_is_counted_once_and_the_table_waits_for_those_present()
    {
        // Tables stay closed so that device 2 can leave after the opponents' ids were filled in
        // but before a table opens.
        using var match = new TableMatch(3, 1, MyGameType.FourPlayer, firstPlayer: 0, openTables: false);
        match.Rooms(2).LeaveRoom();
        // Device 0 must know of the departure before its table opens, otherwise this would test a
        // player leaving later.
        Assert.True(match.RunUntil(() => match.Rooms(0).CurrentRoom?.PlayerCount == 2, 5));

        match.OpenTable(0);
        match.Run(3f);
        // Device 1 is in the room but has not opened its table. Counting the missing player twice
        // would make up for it and start the table too early.
        Assert.False(match.Table(0).AllPlayersReady, "the table started before a device that is present was ready");

        match.OpenTable(1);
        Assert.True(match.RunUntil(() => match.Table(0).AllPlayersReady && match.Table(1).AllPlayersReady, 5));
    }

    [Fact]
    public void An_empty_clock_of_another_devices_player_says_so_once_per_turn()
    {
        using var match = new TableMatch(2, 0, MyGameType.TwoPlayer, firstPlayer: 0);
        Ready(match);
        var watcher = DeviceOf(match, 1);
        // His throw is late here: his clock on this device stays empty for a while.
        match.Link(watcher).Hold();
        // Runs 900 frames with the throw held back, so a message logged on each frame with an
        // empty clock would appear many times.
        match.Run(30f);
        match.Link(watcher).Release();
        match.Run(1f);

        // Exactly one: a clock that never reports fails as surely as one that repeats itself.
        Assert.Equal(1, match.Devices[watcher].Host.Logs.Count(l => l.Text == "TIME 0"));
    }
}
