/*
 * Drives the table choice, the waiting screen and the code dialog by tapping controls at their
 * paths, then compares labels, visibility and the GameManager's stake and mode. A second device
 * appears only where a code must be typed while somebody else's room exists. Where the balance
 * matters, the test writes the coins into the player's data inside his host before the table is
 * chosen, because the check reads them then. Short runs let the server answer before the outcome
 * is read.
 */
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.EndToEnd.Tests.Startup;

namespace Dicemoor.EndToEnd.Tests.Matchmaking;

/// <summary>The table choice, the balance check and the waiting screen's own controls, on one device.</summary>
public sealed class TableChoiceTests
{
    private const string Choice = Lobby.Choice;

    /// <summary>
    /// Reads the button's own state, so a visible but disabled button gives false. The path must
    /// lead to an object with a Button.
    /// </summary>
    private static bool Usable(GameOnDevice d, string path) => d.Host.Get(path).GetComponent<Button>()!.Interactable;

    /// <summary>
    /// The rows cover the lowest stake, a middle one and the top. The last row asks for more steps
    /// than there are and must end at the same 5M.
    /// </summary>
    [Theory]
    [InlineData(0, "500", 500, false, true)]
    [InlineData(3, "50k", 50000, true, true)]
    [InlineData(7, "5M", 5000000, true, false)]
    [InlineData(9, "5M", 5000000, true, false)]
    public void The_stake_steps_from_500_to_5M(int plus, string label, int stake, bool minus, bool more)
    {
        using var lobby = new Lobby();
        var a = lobby.SignIn();
        a.TapOrFail("MenuCanvas/PlayOnlineButton");
        lobby.Step();
        for (var i = 0; i < plus; i++)
        {
            // At the top the button is disabled, so the remaining rounds do nothing instead of
            // failing the tap.
            if (Usable(a, Choice + "PlusButton")) a.TapOrFail(Choice + "PlusButton");
        }
        Assert.Equal(label, a.Host.Text(Choice + "Stake/BidText"));
        Assert.Equal(stake, a.Game.payoutCoins);
        Assert.Equal(minus, Usable(a, Choice + "MinusButton"));
        Assert.Equal(more, Usable(a, Choice + "PlusButton"));
    }

    [Fact]
    public void Opening_the_choice_again_resets_the_stake_label_and_the_mode_but_keeps_the_last_stake_until_then()
    {
        using var lobby = new Lobby();
        var a = lobby.SignIn();
        a.TapOrFail("MenuCanvas/FourPlayerMenuButton");
        lobby.Step();
        Assert.Equal("Four Players", a.Host.Text("GameConfigurationScreen/Panel/TitleBand/Title"));
        a.TapOrFail(Choice + "QuickToggle");
        a.TapOrFail(Choice + "PlusButton");
        Assert.Equal(MyGameMode.Quick, a.Game.mode);
        a.TapOrFail("GameConfigurationScreen/Panel/Close");
        lobby.Run(0.5f);
        // Closing the choice leaves the 2000 from the single plus tap in place; only the next
        // opening puts back 500 and Classic.
        Assert.Equal(2000, a.Game.payoutCoins);

        a.TapOrFail("MenuCanvas/PrivateRoomButton");
        lobby.Step();
        Assert.Equal("Private Room", a.Host.Text("GameConfigurationScreen/Panel/TitleBand/Title"));
        Assert.True(a.Host.IsVisible(Choice + "PrivateRoomJoin"));
        Assert.Equal(MyGameMode.Classic, a.Game.mode);
        Assert.Equal(500, a.Game.payoutCoins);
        Assert.Equal("500", a.Host.Text(Choice + "Stake/BidText"));
    }

    /// <summary>
    /// One step up makes the stake 2000, so the rows sit on both sides of the limit.
    /// </summary>
    [Theory]
    [InlineData(2000, true)]
    [InlineData(1999, false)]
    public void Starting_needs_coins_for_the_stake_and_exactly_the_stake_is_enough(int coins, bool starts)
    {
        using var lobby = new Lobby();
        var a = lobby.SignIn();
        using (a.Host.Enter())
            GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = coins.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        lobby.ChooseTable(a, "PlayOnlineButton", plus: 1);
        lobby.Run(1f);

        // A refused player sees the dialog and gets neither waiting screen nor room; an accepted
        // one gets both and no dialog.
        Assert.Equal(!starts, a.Host.IsVisible("NotEnoughCoinsDialog"));
        Assert.Equal(starts, a.Host.IsVisible("MatchPlayersCanvas"));
        Assert.Equal(starts, a.Device.Rooms.InRoom);
    }

    [Fact]
    public void A_two_player_table_waits_for_one_opponent_and_hides_the_other_seats()
    {
        using var lobby = new Lobby();
        var a = lobby.SignIn();
        lobby.ChooseTable(a, "PlayOnlineButton");
        lobby.Run(1f);
        // One opponent is needed, so only seat 0 searches. The room code belongs to private rooms
        // and stays hidden.
        Assert.True(a.Host.IsVisible("MatchPlayersCanvas/Seat0/Searching"));
        Assert.False(a.Host.IsVisible("MatchPlayersCanvas/Seat1/Searching"));
        Assert.False(a.Host.IsVisible("MatchPlayersCanvas/Seat2/Searching"));
        Assert.False(a.Host.IsVisible("MatchPlayersCanvas/RoomCode"));
        Assert.True(a.Host.Logged("Timeout 0.2s"));
        // The short time-out goes with a public room; a private one has 300 s, and so does a
        // player who has left.
        Assert.Equal(TimeSpan.FromSeconds(0.2), a.Device.Rooms.BackgroundTimeout);
    }

    /// <summary>
    /// The prizes share out all the stakes: two players at 2000 make 4000 for the winner, and four
    /// at 10000 make 40000, split 30000 and 10000. Null stands for a private room, where no prizes
    /// are shown.
    /// </summary>
    [Theory]
    [InlineData("PlayOnlineButton", 1, "Finding players", "Classic · two players · stake 2 000", "1st place wins 4 000")]
    [InlineData("FourPlayerMenuButton", 2, "Finding players", "Classic · four players · stake 10 000", "1st place wins 30 000 · 2nd wins 10 000")]
    [InlineData("PrivateRoomButton", 0, "Waiting for friends", "Classic · private room · stake 500", null)]
    public void The_waiting_screen_tells_the_table_its_stake_and_its_prizes(string button, int plus, string heading, string table, string? prizes)
    {
        using var lobby = new Lobby();
        var a = lobby.SignIn();
        using (a.Host.Enter())
            GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = "100000" });
        lobby.ChooseTable(a, button, plus: plus);
        lobby.Run(1f);

        Assert.Equal(heading, a.Host.Text("MatchPlayersCanvas/Heading"));
        Assert.Equal(table, a.Host.Text("MatchPlayersCanvas/TableText"));
        Assert.Equal(prizes != null, a.Host.IsVisible("MatchPlayersCanvas/Prizes"));
        if (prizes != null) Assert.Equal(prizes, a.Host.Text("MatchPlayersCanvas/Prizes/PrizeText"));
    }

    [Fact]
    public void A_stake_beyond_the_balance_is_said_at_once()
    {
        using var lobby = new Lobby();
        var a = lobby.SignIn();
        using (a.Host.Enter())
            GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = "2000" });
        // With 2000 coins the stakes 500 and 2000 are within reach and 10000 is not. The notice
        // must follow each tap at once, so no frame is stepped between them.
        a.TapOrFail("MenuCanvas/PlayOnlineButton");
        lobby.Step();
        Assert.False(a.Host.IsVisible(Choice + "CannotAfford"));
        a.TapOrFail(Choice + "PlusButton");
        Assert.False(a.Host.IsVisible(Choice + "CannotAfford"));
        a.TapOrFail(Choice + "PlusButton");
        Assert.True(a.Host.IsVisible(Choice + "CannotAfford"));
        a.TapOrFail(Choice + "MinusButton");
        Assert.False(a.Host.IsVisible(Choice + "CannotAfford"));
    }

    [Fact]
    public void A_lone_player_who_cancels_leaves_after_3_s_and_gets_no_table()
    {
        using var lobby = new Lobby();
        var a = lobby.SignIn();
        lobby.ChooseTable(a, "PlayOnlineButton");
        Assert.True(lobby.RunUntil(() => a.Device.Rooms.InRoom, 5));
        a.TapOrFail("MatchPlayersCanvas/BackButton");
        // 2.8 s and 3.3 s after the tap bracket the 3 s delay before the room is left.
        lobby.Run(2.8f);
        Assert.True(a.Device.Rooms.InRoom);
        lobby.Run(0.5f);
        Assert.False(a.Device.Rooms.InRoom);
        Assert.False(a.Host.IsVisible("MatchPlayersCanvas"));
        Assert.Equal(TimeSpan.FromSeconds(300), a.Device.Rooms.BackgroundTimeout);

        // Longer than the 8 s after which bots would be seated, so a bot wait that survived the
        // cancelling would fill a seat or open a table here.
        lobby.Run(12f);
        Assert.Equal(Dicemoor.Scenes.SceneCatalog.MenuScene, a.Scene);
        Assert.All(a.Game.opponentsIDs, id => Assert.Equal("", id));
    }

    [Fact]
    public void The_code_dialog_wants_eight_digits_and_an_unknown_code_fails()
    {
        using var lobby = new Lobby();
        var a = lobby.SignIn();
        var b = lobby.SignIn();
        lobby.ChooseTable(a, "PrivateRoomButton");
        Assert.True(lobby.RunUntil(() => a.Device.Rooms.InRoom, 5));
        const string Dialog = "PrivateCodeDialog/Panel/Body/";
        b.TapOrFail("MenuCanvas/PrivateRoomButton");
        lobby.Step();
        b.TapOrFail(Choice + "PrivateRoomJoin/JoinByCodeButton");
        lobby.Step();
        Assert.False(Usable(b, Dialog + "JoinButton"));

        // Room codes vary, so a second candidate is used if the room happens to have the first
        // one; the code typed is then certain to differ from a's.
        var unknown = Lobby.Room(a)!.Name == "12345678" ? "87654321" : "12345678";
        // Seven digits keep the join button disabled and the hint visible. The eighth, typed after
        // them, turns both round.
        b.Fill(Dialog + "CodeInput", unknown[..7]);
        Assert.False(Usable(b, Dialog + "JoinButton"));
        Assert.True(b.Host.IsVisible(Dialog + "ConfirmationText"));
        b.Host.Type(unknown[7..]);
        Assert.True(Usable(b, Dialog + "JoinButton"));
        Assert.False(b.Host.IsVisible(Dialog + "ConfirmationText"));

        lobby.Run(1f);
        b.TapOrFail(Dialog + "JoinButton");
        lobby.Run(0.5f);
        Assert.True(b.Host.IsVisible("JoinFailedDialog"));
        Assert.False(b.Device.Rooms.InRoom);
    }

    [Fact]
    public void Sharing_a_private_code_copies_three_lines_to_the_clipboard_and_says_so()
    {
        using var lobby = new Lobby();
        var a = lobby.SignIn();
        lobby.ChooseTable(a, "PrivateRoomButton");
        Assert.True(lobby.RunUntil(() => a.Device.Rooms.InRoom, 5));
        // The creator is still alone, so the table cannot be started yet.
        Assert.False(Usable(a, "MatchPlayersCanvas/RoomCode/StartButton"));
        Assert.Equal(TimeSpan.FromSeconds(300), a.Device.Rooms.BackgroundTimeout);

        a.TapOrFail("MatchPlayersCanvas/RoomCode/ShareButton");
        // The text is a line that ends in the room's code, an empty line and a line that opens
        // with the second share message.
        var lines = a.Host.Device.ClipboardText.Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.EndsWith(" " + Lobby.Room(a)!.Name, lines[0]);
        Assert.Equal("", lines[1]);
        Assert.StartsWith(StaticStrings.SharePrivateLinkMessage2 + " ", lines[2]);
        Assert.True(a.Host.IsVisible("MatchPlayersCanvas/ShareNotice"));
    }
}
