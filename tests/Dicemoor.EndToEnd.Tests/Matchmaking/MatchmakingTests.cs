/*
 * Runs several devices against one in-memory server and checks how they are brought together in
 * rooms, when bots fill the free seats and how a room ends. Devices reach a table through
 * Lobby.ChooseTable or, with a typed code, through JoinByCode. Devices and server advance only
 * when the lobby steps them, so Run pins a moment just before or after a delay, while RunUntil
 * waits for an outcome up to a limit. Room facts come from Lobby.Room, and what a device believes
 * comes from its own GameManager, which the tests compare between devices.
 */
using Dicemoor.Account;
using Dicemoor.Core;
using Dicemoor.EndToEnd.Tests.Startup;
using Dicemoor.Scenes;

namespace Dicemoor.EndToEnd.Tests.Matchmaking;

/// <summary>Random and private rooms end to end: who meets, when bots come, what every device agrees on.</summary>
public sealed class MatchmakingTests
{
    /// <summary>
    /// Gives an empty string outside a room, so two devices without a room would compare as equal.
    /// Wait for InRoom before comparing names.
    /// </summary>
    private static string RoomName(GameOnDevice d) => Lobby.Room(d)?.Name ?? "";

    [Fact]
    public void Two_players_with_one_match_key_meet_and_another_stake_never_does()
    {
        using var lobby = new Lobby();
        var a = lobby.SignIn();
        var b = lobby.SignIn();
        var c = lobby.SignIn();
        lobby.ChooseTable(a, "PlayOnlineButton");
        // The first player must have a room before the others ask, so that b can find it rather
        // than race for it.
        Assert.True(lobby.RunUntil(() => a.Device.Rooms.InRoom, 5));
        // c asks for stake 2000 before b asks for 500, so b has to be matched by stake and not
        // merely by order of arrival.
        lobby.ChooseTable(c, "PlayOnlineButton", plus: 1);
        lobby.ChooseTable(b, "PlayOnlineButton");
        Assert.True(lobby.RunUntil(() => b.Device.Rooms.InRoom && c.Device.Rooms.InRoom, 5));

        Assert.Equal(RoomName(a), RoomName(b));
        Assert.NotEqual(RoomName(a), RoomName(c));
        // The match key joins mode, table size and stake; one step up from 500 gives 2000.
        Assert.Equal("ClassicTwoPlayer2000", Lobby.Room(c)!.CustomProperties["m"].AsText);
        // An opponent's id can show up after the room is joined, so it gets its own wait.
        Assert.True(lobby.RunUntil(() => a.Game.opponentsIDs[0] == Lobby.Id(b) && b.Game.opponentsIDs[0] == Lobby.Id(a), 3));
    }

    [Fact]
    public void A_device_whose_messages_come_in_one_burst_opens_the_table_with_the_same_bots()
    {
        using var lobby = new Lobby();
        var (a, b) = lobby.TwoAtAFourPlayerTable();

        // The bots' signal and the start reach the second device together, after the master has opened the table.
        b.Device.Link.Hold();
        Assert.True(lobby.RunUntil(() => Lobby.InGameScene(a), 30), "the master did not start");
        b.Device.Link.Release();

        Assert.True(lobby.RunUntil(() => Lobby.InGameScene(b), 5), "the second device did not open the table");
        // Sorted, because the check is which bots were seated and not in what order. Four seats
        // less two humans leave two bots.
        Assert.Equal(a.Game.opponentsIDs.Where(id => id.Contains("_BOT")).Order(), b.Game.opponentsIDs.Where(id => id.Contains("_BOT")).Order());
        Assert.Equal(2, b.Game.opponentsIDs.Count(id => id.Contains("_BOT")));
    }

    [Fact]
    public void Two_players_searching_in_the_same_instant_meet_in_one_room()
    {
        using var lobby = new Lobby();
        var a = lobby.SignIn();
        var b = lobby.SignIn();
        // Both devices are brought to the open choice first. ChooseTable would not do here, as it
        // steps the lobby after its start tap and so lets the server answer the first player
        // before the second asks.
        foreach (var d in new[] { a, b })
        {
            d.TapOrFail("MenuCanvas/PlayOnlineButton");
            lobby.Step();
            d.TapOrFail(Lobby.Choice + "ClassicToggle");
        }
        // Neither has heard from the server when the other asks.
        a.TapOrFail(Lobby.Choice + "StartButton");
        b.TapOrFail(Lobby.Choice + "StartButton");
        Assert.True(lobby.RunUntil(() => a.Device.Rooms.InRoom && b.Device.Rooms.InRoom, 5));

        Assert.Equal(RoomName(a), RoomName(b));
        Assert.Equal(2, Lobby.Room(a)!.PlayerCount);
    }

    [Theory]
    [InlineData("PlayOnlineButton", 2)]
    [InlineData("FourPlayerMenuButton", 4)]
    public void A_lone_player_gets_bots_5_s_after_arriving_plus_3_s_and_then_the_table(string table, int seats)
    {
        using var lobby = new Lobby();
        var a = lobby.SignIn();
        lobby.ChooseTable(a, table);
        Assert.True(lobby.RunUntil(() => a.Device.Rooms.InRoom, 5));

        // Counted from the arrival, the checks fall at 4.8 s (room open), 5.2 s (closed), 7.8 s
        // (seat still empty) and 9.0 s (bot seated). They bracket the closing at 5 s and the bots
        // at 8 s.
        lobby.Run(4.8f);
        Assert.True(Lobby.Room(a)!.IsOpen);
        lobby.Run(0.4f);
        Assert.False(Lobby.Room(a)!.IsOpen);
        lobby.Run(2.6f);
        Assert.Equal("", a.Game.opponentsIDs[0]);
        lobby.Run(1.2f);
        Assert.Equal("_BOT0", a.Game.opponentsIDs[0]);
        Assert.StartsWith("Guest", a.Game.opponentsNames[0]);
        // A bot's name is "Guest" followed by six characters.
        Assert.Equal(6, a.Game.opponentsNames[0].Length - "Guest".Length);

        Assert.True(lobby.RunUntil(() => a.Scene == SceneCatalog.GameScene, 7));
        var gm = a.Game;
        // The player himself is not among the opponents, so two seats give only _BOT0 and four
        // seats give all three bots.
        Assert.Equal(new[] { "_BOT0", "_BOT1", "_BOT2" }.Take(seats - 1), gm.opponentsIDs.Take(seats - 1));
        Assert.Equal("GameScene", gm.GameScene);
        Assert.True(gm.gameSceneStarted);
        Assert.Equal(seats, gm.requiredPlayers);
        Assert.Equal(500, gm.payoutCoins);
        Assert.Equal(100, gm.botDiceValues.Count);
        Assert.Equal(100, gm.botDelays.Count);
        Assert.All(gm.botDelays, d => Assert.InRange(d, 2.0f, 2.5f));
    }

    [Fact]
    public void Two_humans_on_a_four_player_table_agree_on_seats_bots_first_player_and_script()
    {
        using var lobby = new Lobby();
        var a = lobby.SignIn();
        var b = lobby.SignIn();
        lobby.ChooseTable(a, "FourPlayerMenuButton", mode: "Master");
        Assert.True(lobby.RunUntil(() => a.Device.Rooms.InRoom, 5));
        lobby.Run(4f);
        // A second human 4 s into the wait restarts it: no bots 5 s after the first arrival.
        lobby.ChooseTable(b, "FourPlayerMenuButton", mode: "Master");
        Assert.True(lobby.RunUntil(() => b.Device.Rooms.InRoom, 2));
        // This is more than 8 s after the first arrival but only about 4.5 s after the second, so
        // an open room with an empty seat 1 proves that the wait began anew.
        lobby.Run(4.5f);
        Assert.True(Lobby.Room(a)!.IsOpen);
        Assert.Equal("", a.Game.opponentsIDs[1]);

        Assert.True(lobby.RunUntil(() => Lobby.InGameScene(a) && Lobby.InGameScene(b), 12));
        GameManager ga = a.Game, gb = b.Game;
        // Each device lists the others from its own side, so the other human is at index 0 on
        // both. The bots keep the number of their index and therefore start at _BOT1.
        Assert.Equal(Lobby.Id(b), ga.opponentsIDs[0]);
        Assert.Equal(Lobby.Id(a), gb.opponentsIDs[0]);
        Assert.Equal(gb.nameMy, ga.opponentsNames[0]);
        Assert.Equal(ga.nameMy, gb.opponentsNames[0]);
        Assert.Equal(["_BOT1", "_BOT2"], ga.opponentsIDs.Skip(1));
        Assert.Equal(["_BOT1", "_BOT2"], gb.opponentsIDs.Skip(1));
        Assert.Equal(ga.firstPlayerInGame, gb.firstPlayerInGame);
        // The room property "fp" holds the first player, and both devices must agree with it.
        Assert.Equal(Lobby.Room(a)!.CustomProperties["fp"].AsInt, ga.firstPlayerInGame);
        Assert.Equal(ga.botDiceValues, gb.botDiceValues);
        Assert.Equal(ga.botDelays, gb.botDelays);
        Assert.Equal(MyGameMode.Master, gb.mode);
        Assert.Equal(4, gb.requiredPlayers);
    }

    [Fact]
    public void When_the_master_of_a_public_room_leaves_the_other_player_waits_and_gets_all_bots()
    {
        using var lobby = new Lobby();
        var (a, b) = lobby.TwoAtAFourPlayerTable();
        // b must have counted the other player first, or the later fall from 2 to 1 would prove
        // nothing.
        Assert.True(lobby.RunUntil(() => b.Game.currentPlayersCount == 2, 5));

        // Cancelling keeps a player who is not alone in the room; then he leaves it anyway.
        a.TapOrFail("MatchPlayersCanvas/BackButton");
        // A player alone in the room would be out 3 s after cancelling; 3.5 s shows that this one
        // stays.
        lobby.Run(3.5f);
        Assert.True(a.Device.Rooms.InRoom);
        a.As(() => { PlayFabManager.Instance!.LeaveRoom(); return 0; });
        Assert.True(lobby.RunUntil(() => !a.Device.Rooms.InRoom, 5));
        Assert.True(lobby.RunUntil(() => b.Device.Rooms.IsMasterClient && b.Game.currentPlayersCount == 1, 3));
        Assert.Equal("", b.Game.opponentsIDs[0]);
        Assert.True(b.Host.Logged("Im new master client"));

        // The limit has to cover a whole new bot wait of 5 s plus 3 s and the opening of the
        // table.
        Assert.True(lobby.RunUntil(() => Lobby.InGameScene(b), 16));
        Assert.Equal(["_BOT0", "_BOT1", "_BOT2"], b.Game.opponentsIDs);
        Assert.Equal(SceneCatalog.MenuScene, a.Scene);
    }

    [Fact]
    public void A_private_room_never_gets_bots_and_starts_by_its_button()
    {
        using var lobby = new Lobby();
        var a = lobby.SignIn();
        var b = lobby.SignIn();
        lobby.ChooseTable(a, "PrivateRoomButton", plus: 1);
        Assert.True(lobby.RunUntil(() => a.Device.Rooms.InRoom, 5));
        var code = RoomName(a);
        Assert.Matches("^[0-9]{8}$", code);
        // The screen spaces the digits out: 12345678 is shown as "1 2 3 4 5 6 7 8".
        Assert.Equal(string.Join(' ', code.ToCharArray()), a.Host.Text("MatchPlayersCanvas/RoomCode/RoomIDText"));

        JoinByCode(lobby, b, code);
        Assert.True(lobby.RunUntil(() => a.Game.currentPlayersCount == 2 && b.Game.currentPlayersCount == 2, 5));
        // b never raised the stake himself, so the 2000 comes from the room he joined.
        Assert.Equal(2000, b.Game.payoutCoins);

        // A public room would have had its bots after about 8 s, so 20 s is ample to show that
        // none come.
        lobby.Run(20f);
        Assert.Equal(SceneCatalog.MenuScene, a.Scene);
        Assert.DoesNotContain(a.Game.opponentsIDs, id => id.Contains("_BOT"));
        Assert.DoesNotContain(b.Game.opponentsIDs, id => id.Contains("_BOT"));

        a.TapOrFail("MatchPlayersCanvas/RoomCode/StartButton");
        Assert.True(lobby.RunUntil(() => Lobby.InGameScene(a) && Lobby.InGameScene(b), 5));
        Assert.Equal(0, a.Game.firstPlayerInGame);
        Assert.Equal(0, b.Game.firstPlayerInGame);
    }

    [Fact]
    public void A_private_room_whose_creator_leaves_closes_for_everyone()
    {
        using var lobby = new Lobby();
        var a = lobby.SignIn();
        var b = lobby.SignIn();
        lobby.ChooseTable(a, "PrivateRoomButton");
        Assert.True(lobby.RunUntil(() => a.Device.Rooms.InRoom, 5));
        JoinByCode(lobby, b, RoomName(a));
        Assert.True(lobby.RunUntil(() => b.Game.currentPlayersCount == 2, 5));

        a.TapOrFail("MatchPlayersCanvas/CancelButton");
        // The guest is told by a window first; his own exit from the room may follow a little
        // later and is awaited separately.
        Assert.True(lobby.RunUntil(() => b.Host.IsVisible("FailedToJoinRoomWindow"), 5));
        Assert.True(lobby.RunUntil(() => !b.Device.Rooms.InRoom, 3));
    }

    /// <summary>
    /// One step up makes the stake 2000, so the rows cover a balance far below it, one coin short
    /// and exactly enough.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(1999, false)]
    [InlineData(2000, true)]
    public void A_code_join_needs_the_rooms_stake(int coins, bool joins)
    {
        using var lobby = new Lobby();
        var a = lobby.SignIn();
        var b = lobby.SignIn();
        lobby.ChooseTable(a, "PrivateRoomButton", plus: 1);
        Assert.True(lobby.RunUntil(() => a.Device.Rooms.InRoom, 5));
        // The write has to happen inside b's host, because GameManager.Instance there is b's and
        // not a's.
        using (b.Host.Enter())
            GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = coins.ToString(System.Globalization.CultureInfo.InvariantCulture) });

        JoinByCode(lobby, b, RoomName(a));
        lobby.Run(1f);
        // The dialog and the room exclude each other: either b is told he is short of coins, or he
        // is in the room and sees the waiting screen.
        Assert.Equal(!joins, b.Host.IsVisible("NotEnoughCoinsDialog"));
        Assert.Equal(joins, b.Device.Rooms.InRoom);
        Assert.Equal(joins, b.Host.IsVisible("MatchPlayersCanvas"));
    }

    [Fact]
    public void An_opponent_whose_record_never_arrives_is_seated_as_the_fallback_guest_after_the_time_out()
    {
        using var lobby = new Lobby();
        // The master's read of the arriving player's record is lost: without a time-out it would wait for ever.
        var (a, b) = lobby.GuestWhoseRecordNeverArrives();

        // The two runs end half a second before and half a second after the time-out. The helper
        // returns once the guest's id is known, which is about when the wait for his record
        // begins.
        lobby.Run(PlayFabManager.OpponentDataTimeoutSeconds - 0.5f);
        // The id already fills the seat, but the player is not counted or shown until his record
        // arrives or is given up.
        Assert.Equal(1, a.Game.currentPlayersCount);
        Assert.False(a.Host.IsVisible("MatchPlayersCanvas/Seat0/Avatar"));
        lobby.Run(1f);
        Assert.Equal(2, a.Game.currentPlayersCount);
        Assert.Equal(PlayFabManager.FallbackOpponentName, a.Game.opponentsNames[0]);
        Assert.NotNull(a.Game.opponentsAvatars[0]);
        Assert.True(a.Host.IsVisible("MatchPlayersCanvas/Seat0/Avatar"));
        Assert.True(lobby.RunUntil(() => Lobby.InGameScene(a) && Lobby.InGameScene(b), 5));
        // The fallback guest is still the human opponent, so he takes the seat a bot would have
        // had.
        Assert.DoesNotContain(a.Game.opponentsIDs, id => id.Contains("_BOT"));
    }

    /// <summary>
    /// Needs a device that shows the menu. It returns one frame after the join tap, before the
    /// outcome is known, so callers must wait for the result themselves.
    /// </summary>
    private static void JoinByCode(Lobby lobby, GameOnDevice device, string code)
    {
        device.TapOrFail("MenuCanvas/PrivateRoomButton");
        lobby.Step();
        device.TapOrFail(Lobby.Choice + "PrivateRoomJoin/JoinByCodeButton");
        lobby.Step();
        device.Fill("PrivateCodeDialog/Panel/Body/CodeInput", code);
        // The lobby's room list follows the server with a short delay.
        lobby.Run(1.5f);
        device.TapOrFail("PrivateCodeDialog/Panel/Body/JoinButton");
        lobby.Step();
    }
}
