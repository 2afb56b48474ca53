/*
 * Checks the course of a turn for the local player, a bot and a remote player, from the throw
 * through the choice of pawn to the end of the turn. Tests set up a BoardFixture, start or assign
 * a turn, throw or deliver a room message, and advance simulated time. Results are read from pawn
 * positions, from messages raised to the room, and from calls counted on the fake table, where
 * SendFinishTurn marks a finished turn. Delays are pinned by looking just before and just after
 * they run out, so changing one means changing the Settle values around it.
 */
using Dicemoor.Board;
using Dicemoor.Core;
using Dicemoor.Platform;
using Dicemoor.Tests.Support;

namespace Dicemoor.Tests.Board;

public sealed class TurnControllerTests
{
    [Fact]
    public void Three_sixes_in_a_row_lose_the_turn()
    {
        using var f = new BoardFixture();
        // Pawn 0 is the only one that can move, so the sixes play themselves: 10 to 16, then 22.
        f.Place(new At(0, 0, 10), new At(0, 1, 56), new At(0, 2, 56), new At(0, 3, 56));
        f.StartMyTurn();

        f.Throw(6);
        // A six-square walk lasts about 0.78 s, so one second ends it before the next throw.
        f.Settle(1f);
        f.Throw(6);
        f.Settle(1f);
        Assert.Equal(22, f.Pawn(0, 0).currentPosition);
        Assert.Equal(0, f.Table.Count("SendFinishTurn"));

        f.Throw(6);
        // The third six offers no pawn and moves none; the position stays 22.
        Assert.False(f.Pawn(0, 0).IsHighlighted);
        // Together with the next step this brackets the pause before the turn is given up: not yet
        // at 0.9 s, done by 1.1 s.
        f.Settle(0.9f);
        Assert.Equal(0, f.Table.Count("SendFinishTurn"));
        f.Settle(0.2f);
        Assert.Equal(1, f.Table.Count("SendFinishTurn"));
        Assert.Equal(22, f.Pawn(0, 0).currentPosition);
        Assert.Equal(3, f.Controller.SixStepsCount);
        Assert.False(f.Controller.nextShotPossible);
    }

    [Fact]
    public void Several_legal_pawns_wait_for_a_tap_and_the_tap_is_announced()
    {
        using var f = new BoardFixture();
        // Pawns 0 to 2 can each move 4. Pawn 3 is still in the yard, which a 4 cannot open.
        f.Place(new At(0, 0, 10), new At(0, 1, 20), new At(0, 2, 30));
        f.StartMyTurn();

        f.Throw(4);
        Assert.Equal((byte)EnumGame.DiceRoll, f.Rooms.Raised[0].Code);
        // A throw is announced as value, then player index.
        Assert.Equal(NetValue.Of("4;0"), f.Rooms.Raised[0].Content);
        Assert.True(f.Pawn(0, 0).IsHighlighted && f.Pawn(0, 1).IsHighlighted && f.Pawn(0, 2).IsHighlighted);
        Assert.False(f.Pawn(0, 3).IsHighlighted);
        Assert.True(f.Players[0].timer!.RequireComponent<FakeClock>().timerForSelectPawn);
        // Nothing is chosen for the player while automatic play is off, however long the wait
        // here.
        f.Settle(5f);
        Assert.Equal([10, 20, 30], new[] { 0, 1, 2 }.Select(i => f.Pawn(0, i).currentPosition));

        f.TapPawn(0, 1);
        Assert.Equal((byte)EnumGame.PawnMove, f.Rooms.Raised[1].Code);
        // A move is announced as pawn, player index, throw. It is the second message, after the
        // throw's own.
        Assert.Equal(NetValue.Of("1;0;4"), f.Rooms.Raised[1].Content);
        Assert.All(f.AllPawns(), p => Assert.False(p.IsHighlighted));
        f.Settle();
        Assert.Equal(24, f.Pawn(0, 1).currentPosition);
        Assert.Equal(1, f.Table.Count("SendFinishTurn"));
    }

    /// <summary>
    /// Each row gives the situation, mode, start positions, throw and the pawn expected to move;
    /// pawns not listed stay in the yard. In the first row pawn 1 goes from 52 to 56, home, while
    /// pawn 0 could capture on 14. In the fifth, 4 + 4 reaches protected square 8 while 15 + 4 ends
    /// on an open one. Equal ratings go to the lowest pawn index.
    /// </summary>
    public static TheoryData<string, MyGameMode, At[], int, int> Choices => new()
    {
        { "home beats a capture", MyGameMode.Classic, [new(0, 0, 10), new(0, 1, 52), new(1, 0, 14)], 4, 1 },
        { "quick with home open: all score alike, the first wins", MyGameMode.Quick, [new(0, 0, 10), new(0, 1, 52), new(1, 0, 14)], 4, 0 },
        { "a 6 prefers leaving the yard to a plain move", MyGameMode.Classic, [new(0, 1, 10), new(0, 2, 56), new(0, 3, 56)], 6, 0 },
        { "joining an own pawn beats a capture", MyGameMode.Classic, [new(0, 0, 16), new(0, 1, 20), new(0, 2, 10), new(1, 0, 14)], 4, 0 },
        { "reaching safety beats a plain move", MyGameMode.Classic, [new(0, 0, 15), new(0, 1, 4), new(0, 2, 56), new(0, 3, 56)], 4, 1 },
        { "leaving safety for nothing: the first pawn moves", MyGameMode.Classic, [new(0, 0, 8), new(0, 1, 13), new(0, 2, 56), new(0, 3, 56)], 2, 0 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Automatic_play_moves_the_best_rated_pawn(string situation, MyGameMode mode, At[] setup, int throwValue, int chosen)
    {
        using var f = new BoardFixture(mode);
        // The rows that reach 56 need home to be open, the Quick one included.
        f.Players[0].canEnterHome = true;
        f.Place(setup);
        f.StartMyTurn();
        var before = Enumerable.Range(0, 4).Select(i => f.Pawn(0, i).currentPosition).ToArray();
        f.LocalDice.isAutomaticMode = true;

        f.Throw(throwValue);

        // Positions change as soon as a walk starts, so no settling is needed before comparing.
        // Exactly one pawn may differ.
        var moved = Enumerable.Range(0, 4).Where(i => f.Pawn(0, i).currentPosition != before[i]).ToArray();
        Assert.True(moved.Length == 1 && moved[0] == chosen, $"{situation}: moved {string.Join(",", moved)}");
    }

    [Fact]
    public void A_bot_plays_its_turn_from_the_room_script()
    {
        // The "_BOT" in the id is what makes the second player a bot.
        using var f = new BoardFixture(ids: ["A", "_BOT1"]);
        // With debug mode off, the bot's throws come from the scripted values below.
        f.Debug.isDebugMode = false;
        var gm = GameManager.Instance;
        gm.botDelays = [2.0f, 2.1f, 2.2f];
        gm.botDiceValues = [1, 5, 6];
        var botDice = f.Board.DiceOf(f.Colours[1]);
        f.SetCurrent(1);

        // Delay entry 1 (2.1 s), then the throw of entry 2: a 6.
        f.Controller.BotTurn(true);
        // The 2.1 s delay is bracketed: the dice is still at 2.0 s and rolling by 2.15 s.
        f.Settle(2.0f);
        Assert.False(botDice.diceAnim!.ActiveSelf);
        f.Settle(0.15f);
        Assert.True(botDice.diceAnim.ActiveSelf);
        Assert.Equal(6, botDice.steps);
        f.WaitForDice(botDice);

        // Four pawns may leave the yard: nothing is offered to the local player while the bot thinks (2.2 s).
        Assert.All(f.AllPawns(), p => Assert.False(p.IsHighlighted));
        // A null result means that no object took the tap, so the local player cannot move the
        // bot's pawn.
        Assert.Null(f.Host.TapObject(f.Pawn(1, 0).Owner));
        f.Settle(2.1f);
        Assert.Equal(-1, f.Pawn(1, 0).currentPosition);
        f.Settle(0.2f);
        Assert.Equal(0, f.Pawn(1, 0).currentPosition);

        // The six earns another throw: the script wraps to entry 0 (2.0 s) and throws entry 1, a 5,
        // and the one legal pawn moves without a thinking delay.
        f.Settle(0.3f);
        // The short wait above lets the entering hop finish. This one then covers the 2.0 s delay
        // before the second throw.
        f.Settle(2.0f);
        f.WaitForDice(botDice);
        Assert.Equal(5, botDice.steps);
        f.Settle(0.8f);
        Assert.Equal(5, f.Pawn(1, 0).currentPosition);
        f.Settle(1.1f);
        Assert.Equal(1, f.Table.Count("SendFinishTurn"));
        // The counter advanced once for each delay used, entries 1, 2 and 0. The 5 had a single
        // legal pawn and so used no further entry.
        Assert.Equal(3, f.Controller.botCounter);
        // A bot's throws and moves are played locally and raise no room message.
        Assert.Empty(f.Rooms.Raised);
    }

    [Fact]
    public void A_remote_throw_animates_and_a_remote_move_is_replayed()
    {
        using var f = new BoardFixture();
        f.SetCurrent(1);
        var remoteDice = f.Board.DiceOf(f.Colours[1]);

        // Actor numbers start at 1 and player indices at 0, so actor 2 speaks for player 1.
        f.Rooms.Deliver((byte)EnumGame.DiceRoll, "6;1", senderActor: 2);
        Assert.True(remoteDice.diceAnim!.ActiveSelf);
        f.WaitForDice(remoteDice);
        Assert.Equal("dice-face-6", f.Host.PictureName(remoteDice.diceValueObject!.Path));
        Assert.Equal(1, f.Table.Count("PauseTimers"));
        Assert.All(f.AllPawns(), p => Assert.False(p.IsHighlighted));

        // Pawn 2 of player 1 moves by 6, which brings it from the yard to square 0.
        f.Rooms.Deliver((byte)EnumGame.PawnMove, "2;1;6", senderActor: 2);
        f.Settle();
        Assert.Equal(0, f.Pawn(1, 2).currentPosition);
        Assert.False(f.Pawn(1, 2).myTurn);
        Assert.True(f.Host.Logged("Received event Ludo: 51"));
        // A replayed arrival waits for the remote player's next message.
        Assert.Equal(0, f.Table.Count("SendFinishTurn"));
        Assert.Equal(2, f.Table.Count("restartTimer(False)"));
    }

    [Theory]
    [InlineData("from another player", 1, "0;1;6")]
    [InlineData("from nobody in the room", 9, "0;1;6")]
    [InlineData("carrying another player's index", 2, "0;0;6")]
    [InlineData("carrying a player index that does not exist", 2, "0;5;6")]
    [InlineData("naming a pawn that does not exist", 2, "4;1;6")]
    [InlineData("with a non-numeric field", 2, "x;1;6")]
    [InlineData("with a part missing", 2, "0;1")]
    [InlineData("with a part too many", 2, "0;1;6;0")]
    [InlineData("with an empty text", 2, "")]
    [InlineData("with an impossible throw", 2, "0;1;9")]
    [InlineData("with an integer instead of a text", 2, "<int>")]
    [InlineData("with no content", 2, "<null>")]
    public void A_malformed_or_foreign_pawn_move_changes_nothing(string what, int senderActor, string content)
    {
        using var f = new BoardFixture();
        f.SetCurrent(1);
        // Attribute arguments must be constants, so the two bracketed words select contents that
        // are not text.
        var value = content switch { "<int>" => NetValue.Of(6), "<null>" => NetValue.Null, _ => NetValue.Of(content) };

        f.Rooms.Deliver((byte)EnumGame.PawnMove, value, senderActor);
        // The same content is also sent as a throw, which expects two parts. "0;1" has the right
        // shape for that but throws 0, and must be refused as well.
        f.Rooms.Deliver((byte)EnumGame.DiceRoll, value, senderActor);
        f.Settle();

        Assert.True(f.AllPawns().All(p => p.currentPosition == -1), what);
        // Not even a timer call may result from a refused message.
        Assert.Empty(f.Table.Calls);
        Assert.All(f.Board.Dice, d => Assert.False(d.RequireComponent<GameDiceController>().diceAnim!.ActiveSelf));
    }

    [Fact]
    public void A_home_arrival_counts_for_the_pawns_own_player_whoever_is_on_turn()
    {
        // A last walk that ends after the turn has moved on must still finish its own player; counted on the
        // player on turn, a bot with every pawn home would keep throwing for ever.
        using var f = new BoardFixture();
        f.Place(new At(0, 0, 55), new At(0, 1, 56), new At(0, 2, 56), new At(0, 3, 56));
        f.SetCurrent(1);
        // setp is the number of steps the pawn will walk: 55 + 1 reaches home at 56.
        f.Controller.setp = 1;

        f.Pawn(0, 0).MakeMovePC();
        f.Settle();

        Assert.Equal(56, f.Pawn(0, 0).currentPosition);
        // The three pawns placed at 56 and this arrival make four for player 0, although player 1
        // is on turn.
        Assert.Equal((4, 0), (f.Players[0].finishedPawns, f.Players[1].finishedPawns));
        Assert.Equal(1, f.Table.Count("FinishedGame"));
    }

    [Fact]
    public void OnEvent_finds_the_sender_by_actor_number()
    {
        using var f = new BoardFixture();
        f.SetCurrent(1);
        f.Controller.OnEvent((byte)EnumGame.DiceRoll, "6;1", senderid: 2);
        f.WaitForDice(f.Board.DiceOf(f.Colours[1]));

        // Actor 1 is player 0, but the text names player 1, so the move is ignored. The same text
        // from actor 2 is accepted below.
        f.Controller.OnEvent((byte)EnumGame.PawnMove, "0;1;6", senderid: 1);
        f.Settle(1f);
        Assert.Equal(-1, f.Pawn(1, 0).currentPosition);

        f.Controller.OnEvent((byte)EnumGame.PawnMove, "0;1;6", senderid: 2);
        f.Settle(1f);
        Assert.Equal(0, f.Pawn(1, 0).currentPosition);
    }

    [Fact]
    public void The_listener_is_removed_with_the_board()
    {
        using var f = new BoardFixture();
        Assert.Equal(1, f.Rooms.ListenerCount);
        Assert.Same(f.Controller, GameManager.Instance.miniGame);
        // Destroying the object must unregister the controller, or room events would keep reaching
        // a board that is gone.
        f.Board.GameSpecific.Destroy();
        Assert.Equal(0, f.Rooms.ListenerCount);
    }

    [Fact]
    public void Running_out_of_time_switches_automatic_play_on()
    {
        using var f = new BoardFixture();
        f.StartMyTurn();

        // Called directly in place of letting the turn clock run out.
        f.LocalDice.SetAutoMovement();

        Assert.Equal(true, f.Table.AutoPlay);
        Assert.True(f.Table.AutoTurnOn!.ActiveSelf);
        Assert.True(f.Table.AutoTurnOn.Child("Row/Switch").RequireComponent<Dicemoor.Engine.Components.Toggle>().IsOn);

        f.Controller.TurnOffAutoMaticMove(false);
        Assert.Equal(false, f.Table.AutoPlay);
        Assert.False(f.Table.AutoTurnOn.ActiveSelf);
    }

    [Fact]
    public void Only_the_local_dice_throws_and_vibration_follows_the_setting()
    {
        using var f = new BoardFixture();
        var other = f.Board.DiceOf(f.Colours[1]);
        // A dice that belongs to another player ignores the call, so its animation never starts.
        other.RollDice();
        Assert.False(other.diceAnim!.ActiveSelf);

        var before = f.Host.Device.Vibrations;
        f.StartMyTurn();
        Assert.Equal(before + 1, f.Host.Device.Vibrations);
        Assert.Contains("my-turn", f.Host.Audio.Played);
        Assert.True(f.LocalDice.arrowObject!.ActiveSelf);
        Assert.False(f.LocalDice.notInteractable!.ActiveSelf);

        // The stored value 1 turns vibration off, so the second turn start below leaves the count
        // at before + 1.
        f.Host.App.Store.SetInt(StaticStrings.VibrationsKey, 1);
        f.Controller.setOpponentTurn();
        Assert.True(f.LocalDice.notInteractable.ActiveSelf);
        f.StartMyTurn();
        Assert.Equal(before + 1, f.Host.Device.Vibrations);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_throw_shows_its_own_face(int value)
    {
        using var f = new BoardFixture();
        f.StartMyTurn();
        f.Throw(value);
        Assert.Equal($"dice-face-{value}", f.Host.PictureName(f.LocalDice.diceValueObject!.Path));
    }
}
