/*
 * Tests the invitation to a private room from the challenge on the friends screen to its outcome
 * for everyone concerned. Waiting seats B at a random table and A in a private room, and Challenge
 * sends B the invitation. The tests then accept it and play the match out, accept it while a third
 * player shares B's table, or leave it unaccepted for one of several reasons. The room name, game
 * type, stake and number of join attempts show whether B moved exactly once or not at all.
 */
using Dicemoor.Core;
using Dicemoor.EndToEnd.Tests.Matchmaking;
using Dicemoor.EndToEnd.Tests.Startup;
using Dicemoor.Scenes;
using Dicemoor.Table;

namespace Dicemoor.EndToEnd.Tests.Friends;

/// <summary>A friend challenged from the friends screen into a private room, while he waits at a random table.</summary>
public sealed class InvitationTests
{
    /// <summary>
    /// The stake that choosing the private room with plus: 1 leads to; the invitation shows it as
    /// "2 000".
    /// </summary>
    private const int PrivateStake = 2000;

    /// <summary>A waits in his new private room (stake 2000), B in a random four-player room; they are friends.</summary>
    private static (GameOnDevice A, GameOnDevice B, string RoomB) Waiting(Lobby lobby, Action<GameOnDevice>? prepareB = null)
    {
        var a = lobby.SignIn();
        var b = lobby.SignIn();
        Friends.Befriend(lobby, a, b);
        // Runs before B chooses a table, so his setting or his coins are in place well before the
        // invitation arrives.
        prepareB?.Invoke(b);
        lobby.ChooseTable(b, "FourPlayerMenuButton");
        Assert.True(lobby.RunUntil(() => b.Device.Rooms.InRoom, 5));
        lobby.ChooseTable(a, "PrivateRoomButton", plus: 1);
        // Being in the room is not enough: the tests compare room names with privateRoomID, so its
        // eight characters must be there as well.
        Assert.True(lobby.RunUntil(() => a.Device.Rooms.InRoom && a.Game.privateRoomID.Length == 8, 5));
        // B's room name is kept now, to tell later whether he is still in the same room.
        return (a, b, b.Device.Rooms.CurrentRoom!.Name);
    }

    /// <summary>A opens the friends screen from his waiting screen's "Invite" and taps "Play" on B's row.</summary>
    private static void Challenge(Lobby lobby, GameOnDevice a, GameOnDevice b)
    {
        // The friends screen is opened from the waiting screen, so A keeps his private room while
        // he invites.
        a.TapOrFail("MatchPlayersCanvas/Seat0/InviteButton");
        Assert.True(lobby.RunUntil(() => a.Host.IsVisible(Friends.Window) && Friends.Rows(a).Any(r => r.Visible), 5), "the friends screen did not open");
        Friends.Challenge(a, Lobby.Id(b));
        lobby.Run(0.5f);
        // Sending the challenge also closes the friends screen, which uncovers the waiting screen
        // and its start button.
        Assert.False(a.Host.IsVisible(Friends.Window));
    }

    [Fact]
    public void An_accepted_invitation_leaves_the_random_room_joins_the_private_one_once_and_the_match_is_played_out()
    {
        using var lobby = new Lobby();
        var (a, b, _) = Waiting(lobby);
        Challenge(lobby, a, b);
        Assert.True(lobby.RunUntil(() => b.Host.IsVisible(Friends.Invitation), 3), "B saw no invitation");
        Assert.Equal(a.Game.nameMy + " invite you to private room.", b.Host.Text(Friends.InvitationBody + "Message"));
        Assert.Equal("2 000", b.Host.Text(Friends.InvitationBody + "PayoutCoinsText"));
        // B's stake already changes when the invitation is shown, before he accepts. That is why a
        // refusal has to restore it.
        Assert.Equal(PrivateStake, b.Game.payoutCoins);

        b.TapOrFail(Friends.InvitationBody + "AcceptButton");
        Assert.True(lobby.RunUntil(() => b.Device.Rooms.CurrentRoom?.Name == a.Game.privateRoomID, 5), "B is not in A's room");
        Assert.True(lobby.RunUntil(() => a.Game.currentPlayersCount == 2 && b.Game.currentPlayersCount == 2, 5));
        // Goes on for a while after B has arrived, so that a repeated join would show in the
        // count.
        lobby.Run(2f);
        Assert.Equal(1, Friends.JoinAttempts(b));
        Assert.Equal(MyGameType.Private, b.Game.type);

        a.TapOrFail("MatchPlayersCanvas/RoomCode/StartButton");
        Assert.True(lobby.RunUntil(() => a.Scene == SceneCatalog.GameScene && b.Scene == SceneCatalog.GameScene, 10), "the private table did not open");
        foreach (var d in new[] { a, b })
            Assert.True(lobby.RunUntil(() => d.As(() => Table(d).AllPlayersReady), 10));
        Assert.DoesNotContain(a.As(() => Table(a).playerObjects), p => p.isBot);
        // Automatic play on both devices carries the match to its end without further taps; the
        // wait below is long enough for a whole game.
        foreach (var d in new[] { a, b }) d.As(() =>
        {
            Table(d).SetAutoOnOff(true);
            return 0;
        });
        Assert.True(lobby.RunUntil(() => a.As(() => Table(a).FinishWindowActive) && b.As(() => Table(b).FinishWindowActive), 3600), "the match did not end");
        // The lists are compared in order, so both devices must agree on every place and not only
        // on who finished.
        Assert.Equal(a.As(() => Table(a).playersFinished.Select(p => p.id).ToList()), b.As(() => Table(b).playersFinished.Select(p => p.id).ToList()));
    }

    [Fact]
    public void Three_devices_an_invitation_takes_B_from_the_table_he_shares_with_C_and_C_plays_on_without_him()
    {
        using var lobby = new Lobby();
        var a = lobby.SignIn();
        var b = lobby.SignIn();
        var c = lobby.SignIn();
        Friends.Befriend(lobby, a, b);
        lobby.ChooseTable(b, "FourPlayerMenuButton");
        // B must be in his room before C chooses, so that C finds that table and joins it.
        Assert.True(lobby.RunUntil(() => b.Device.Rooms.InRoom, 5));
        lobby.ChooseTable(c, "FourPlayerMenuButton");
        Assert.True(lobby.RunUntil(() => Lobby.Room(b)?.PlayerCount == 2 && c.Device.Rooms.InRoom, 5), "C did not sit at B's table");
        // Kept before B leaves, because later his current room is A's.
        var randomRoom = b.Device.Rooms.CurrentRoom!.Name;
        Assert.Equal(randomRoom, c.Device.Rooms.CurrentRoom!.Name);
        // C's stake before the invitation; B's acceptance must not change it.
        var stakeC = c.Game.payoutCoins;
        lobby.ChooseTable(a, "PrivateRoomButton", plus: 1);
        Assert.True(lobby.RunUntil(() => a.Device.Rooms.InRoom && a.Game.privateRoomID.Length == 8, 5));

        Challenge(lobby, a, b);
        Assert.True(lobby.RunUntil(() => b.Host.IsVisible(Friends.Invitation), 3), "B saw no invitation");
        b.TapOrFail(Friends.InvitationBody + "AcceptButton");
        Assert.True(lobby.RunUntil(() => b.Device.Rooms.CurrentRoom?.Name == a.Game.privateRoomID, 5), "B is not in A's room");
        Assert.True(lobby.RunUntil(() => a.Game.currentPlayersCount == 2 && b.Game.currentPlayersCount == 2, 5));
        lobby.Run(1f);
        Assert.Equal(1, Friends.JoinAttempts(b));

        // C saw nothing of it: still at the random table, at his stake, and that table now has him alone.
        Assert.False(c.Host.IsVisible(Friends.Invitation));
        // C's device must not have tried to follow B into the private room.
        Assert.Equal(0, Friends.JoinAttempts(c));
        Assert.Equal(MyGameType.FourPlayer, c.Game.type);
        Assert.Equal(stakeC, c.Game.payoutCoins);
        // Either state will do: C may be counted alone, or bots may have filled his table and
        // started the match before the wait looks.
        Assert.True(lobby.RunUntil(() => InRandomRoomAlone(c, randomRoom) || Lobby.InGameScene(c), 5), "C's table still counts B");

        // The private table opens for A and B; C's table fills with bots and starts without B.
        a.TapOrFail("MatchPlayersCanvas/RoomCode/StartButton");
        // The limit of 30 leaves C's table time to fill with bots; A's table starts at once
        // through the button.
        Assert.True(lobby.RunUntil(() => a.Scene == SceneCatalog.GameScene && b.Scene == SceneCatalog.GameScene && c.Scene == SceneCatalog.GameScene, 30),
            "not every table opened");
        foreach (var d in new[] { a, b, c })
            Assert.True(lobby.RunUntil(() => d.As(() => Table(d).AllPlayersReady), 10));
        // Both sides are sorted, so the seating order does not matter. Equality also rules out a
        // bot or a third player at the private table.
        Assert.Equal(new[] { Lobby.Id(a), Lobby.Id(b) }.Order(StringComparer.Ordinal), a.As(() => Table(a).playerObjects.Select(p => p.id).Order(StringComparer.Ordinal).ToList()));
        var atC = c.As(() => Table(c).playerObjects.Select(p => (p.id, p.isBot)).ToList());
        Assert.DoesNotContain(atC, p => p.id == Lobby.Id(b));
        Assert.Contains(atC, p => p.id == Lobby.Id(c));
        // C played on in the same room and was not moved to a new one.
        Assert.Equal(randomRoom, c.Device.Rooms.CurrentRoom?.Name);
    }

    /// <summary>
    /// False without a room, and also when the player sits alone in a different room: the count
    /// must be 1 and the name must match.
    /// </summary>
    private static bool InRandomRoomAlone(GameOnDevice c, string room) => c.Device.Rooms.CurrentRoom is { Name: var name, PlayerCount: 1 } && name == room;

    private static GameGUIController Table(GameOnDevice d) => d.Host.Get("GameGUIController").RequireComponent<GameGUIController>();

    /// <summary>
    /// The last case gives B 2000 - 1 = 1999 coins, the highest amount that does not cover the
    /// stake. He still sees the invitation and is stopped only when he accepts. The first text also
    /// decides, in the test, which dialog and which log line are expected.
    /// </summary>
    public static TheoryData<string, Action<GameOnDevice>?, bool, string?> RefusedCases => new()
    {
        // Which case, what B has set, whether B sees the invitation, what B taps.
        { "declined", null, true, "RejectButton" },
        { "invitations off", b => b.Store.SetInt(StaticStrings.PrivateRoomKey, 1), false, null },
        { "too few coins", b => Friends.SetCoins(b, PrivateStake - 1), true, "AcceptButton" },
    };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void An_invitation_that_is_not_taken_up_keeps_the_friend_where_he_was(string why, Action<GameOnDevice>? prepareB, bool shown, string? tap)
    {
        using var lobby = new Lobby();
        var (a, b, roomB) = Waiting(lobby, prepareB);
        // Read before the challenge, since showing the invitation overwrites it with the private
        // stake.
        var stakeB = b.Game.payoutCoins;
        Challenge(lobby, a, b);
        lobby.Run(0.5f);
        Assert.True(shown == b.Host.IsVisible(Friends.Invitation), why);
        // With invitations off there is no dialog to tap, so tap is null.
        if (tap != null) b.TapOrFail(Friends.InvitationBody + tap);
        lobby.Run(1f);

        Assert.Equal(roomB, b.Device.Rooms.CurrentRoom?.Name);
        Assert.Equal(MyGameType.FourPlayer, b.Game.type);
        // His own table's stake is his again.
        Assert.Equal(stakeB, b.Game.payoutCoins);
        // The dialog must appear in this one case and stay away in the others; the log line below
        // is checked in the same way.
        Assert.Equal(why == "too few coins", b.Host.IsVisible("NotEnoughCoinsDialog"));
        Assert.Equal(why == "invitations off", b.Host.Logged("Invitations OFF"));
        // A still waits alone: nobody was counted into his private room.
        Assert.Equal(1, a.Game.currentPlayersCount);
    }
}
