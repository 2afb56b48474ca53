/*
 * Takes two game stacks in this process through one private-room invitation, from sign-in to the
 * end of the match, against a separate server process. Nothing moves in either game unless the
 * SocketClock steps them, so each action is followed by a RunUntil that advances both until the
 * effect shows or the patience runs out. The steps build on each other: friendship comes before
 * the invitation, and the invitation before the shared table. Reads of a game's own state go
 * through its host.
 */
using Dicemoor.Core;
using FriendsScreen = Dicemoor.EndToEnd.Tests.Friends.Friends;
using Dicemoor.EndToEnd.Tests.Matchmaking;
using Dicemoor.Scenes;
using Dicemoor.Table;
using Dicemoor.Testing.Network;

namespace Dicemoor.EndToEnd.Tests.RealServer;

/// <summary>The private-room invitation between two game stacks and a server process, over real sockets.</summary>
public sealed class RealServerInvitationTests
{
    // Real sockets: every wait is long, in game seconds at one game second per real second.
    private const float Patience = 60f;

    /// <summary>
    /// Waits for both the scene and its canvas, because the scene can be active before its canvas
    /// is visible, then steps one more frame before the caller taps anything.
    /// </summary>
    private static void SignIn(SocketClock clock, SocketGame d)
    {
        Assert.True(clock.RunUntil(() => d.Host.IsVisible("LoginCanvas"), Patience), "no sign-in screen");
        d.TapOrFail("LoginCanvas/Choices/GuestButton");
        Assert.True(clock.RunUntil(() => d.Scene == SceneCatalog.MenuScene && d.Host.IsVisible("MenuCanvas"), Patience), "no menu");
        clock.Step();
    }

    /// <summary>
    /// Adds the friendship from both sides and counts the successes. The wait ends at two successes
    /// or at the first error, and an error fails the test with its own text.
    /// </summary>
    private static void Befriend(SocketClock clock, SocketGame a, SocketGame b)
    {
        var done = 0;
        string? failure = null;
        foreach (var (from, to) in new[] { (a, b.Id), (b, a.Id) })
            using (from.Host.Enter())
                from.Services.Backend.AddFriend(to, () => done++, e => failure = e.ToString());
        Assert.True(clock.RunUntil(() => done == 2 || failure != null, Patience) && failure == null, failure ?? "the backend did not make them friends");
    }

    /// <summary>
    /// The menu tap gets a frame to take effect before the choices are tapped. The plus argument is
    /// the number of presses on the plus button, made before the table is started.
    /// </summary>
    private static void ChooseTable(SocketClock clock, SocketGame d, string menuButton, int plus = 0)
    {
        d.TapOrFail("MenuCanvas/" + menuButton);
        clock.Step();
        d.TapOrFail(Lobby.Choice + "QuickToggle");
        for (var i = 0; i < plus; i++) d.TapOrFail(Lobby.Choice + "PlusButton");
        d.TapOrFail(Lobby.Choice + "StartButton");
        clock.Step();
    }

    private static GameGUIController Table(SocketGame d) => d.Host.Get("GameGUIController").RequireComponent<GameGUIController>();

    /// <summary>
    /// Both games share the test's thread, so anything that depends on which game is current, such
    /// as GameManager.Instance, must be read while that host is entered.
    /// </summary>
    private static T On<T>(SocketGame d, Func<T> read)
    {
        using (d.Host.Enter()) return read();
    }

    [Fact]
    public void A_friend_waiting_at_a_random_table_accepts_over_sockets_joins_the_private_room_once_and_both_play_it_out()
    {
        using var server = ServerProcess.Start();
        using var a = new SocketGame(server.BaseAddress, 61);
        using var b = new SocketGame(server.BaseAddress, 62);
        // Each step advances a and then b by one frame, and the pace is measured on the game time
        // of a, the first in the list.
        var clock = new SocketClock([a, b]);
        SignIn(clock, a);
        SignIn(clock, b);
        Befriend(clock, a, b);

        ChooseTable(clock, a, "PrivateRoomButton", plus: 1);
        // Being in a room is not enough: the invitation needs the room's code, which counts as
        // ready at eight characters.
        Assert.True(clock.RunUntil(() => a.Rooms.InRoom && a.Game.privateRoomID.Length == 8, Patience), "A has no private room");
        a.TapOrFail("MatchPlayersCanvas/Seat0/InviteButton");
        Assert.True(clock.RunUntil(() => a.Host.IsVisible(FriendsScreen.Window) && FriendsScreen.Rows(a.Host).Any(r => r.Visible), Patience),
            "A's friends screen did not fill");
        // Presence travels over the chat connection.
        Assert.True(clock.RunUntil(() => FriendsScreen.StatusOf(a.Host, b.Id) == "Online", Patience), "B does not show online");

        // B waits alone at a random table; the invitation comes well inside the bots' wait.
        ChooseTable(clock, b, "FourPlayerMenuButton");
        Assert.True(clock.RunUntil(() => b.Rooms.InRoom, Patience), "B found no random table");
        var randomRoom = b.Rooms.CurrentRoom!.Name;
        // B must start in another room, or finding it in A's room later would not show that the
        // invitation moved it.
        Assert.NotEqual(a.Game.privateRoomID, randomRoom);
        FriendsScreen.Challenge(a.Host, b.Id);
        Assert.True(clock.RunUntil(() => b.Host.IsVisible(FriendsScreen.Invitation), Patience), "B saw no invitation");
        Assert.Equal(a.Game.nameMy + " invite you to private room.", b.Host.Text(FriendsScreen.InvitationBody + "Message"));
        Assert.Equal("2 000", b.Host.Text(FriendsScreen.InvitationBody + "PayoutCoinsText"));
        // Seeing the invitation must not change B's game yet. The type turns to Private only after
        // the acceptance, as checked further down.
        Assert.Equal(MyGameType.FourPlayer, b.Game.type);

        b.TapOrFail(FriendsScreen.InvitationBody + "AcceptButton");
        Assert.True(clock.RunUntil(() => b.Rooms.CurrentRoom?.Name == a.Game.privateRoomID, Patience), "B is not in A's room");
        Assert.True(clock.RunUntil(() => a.Game.currentPlayersCount == 2 && b.Game.currentPlayersCount == 2, Patience), "the waiting screens do not show both");
        // About 90 more frames give a mistaken second join time to happen before the attempts are
        // counted.
        clock.Run(3f);
        Assert.Equal(1, FriendsScreen.JoinAttempts(b.Host));
        Assert.Equal(a.Game.privateRoomID, b.Rooms.CurrentRoom?.Name);
        Assert.Equal(MyGameType.Private, b.Game.type);
        Assert.Equal(2000, b.Game.payoutCoins);

        a.TapOrFail("MatchPlayersCanvas/RoomCode/StartButton");
        Assert.True(clock.RunUntil(() => a.Scene == SceneCatalog.GameScene && b.Scene == SceneCatalog.GameScene, Patience), "the private table did not open");
        foreach (var d in new[] { a, b })
            Assert.True(clock.RunUntil(() => On(d, () => Table(d).AllPlayersReady), Patience), "the table did not get ready");
        Assert.DoesNotContain(On(a, () => Table(a).playerObjects), p => p.isBot);
        // Switches both tables to automatic play, so the match runs on without taps. The 0 is
        // there only because On has to return a value.
        foreach (var d in new[] { a, b }) On(d, () =>
        {
            Table(d).SetAutoOnOff(true);
            return 0;
        });
        // Sped up only now, as the waits before this ran at one game second per real second. At 12
        // times, the limit of 3000 game seconds below is about 250 real seconds.
        clock.SetSpeed(12f);
        Assert.True(clock.RunUntil(() => On(a, () => Table(a).FinishWindowActive) && On(b, () => Table(b).FinishWindowActive), 3000), "the match did not end");
        // Compares the ids in finishing order, so both games must agree on who was placed and in
        // which sequence.
        Assert.Equal(On(a, () => Table(a).playersFinished.Select(p => p.id).ToList()), On(b, () => Table(b).playersFinished.Select(p => p.id).ToList()));
    }
}
