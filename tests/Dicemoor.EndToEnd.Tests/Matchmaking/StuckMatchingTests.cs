/*
 * Puts matchmaking into states where an awaited answer does not come and checks that each wait
 * ends: in a failure window after a fixed number of tries, in a table with bots, or in a dialog
 * that offers another try. The trouble comes from a server setting, from a backend that drops
 * record reads or from a flag cleared on the device. Moments are pinned by running to just before
 * and just after a delay.
 */
using Dicemoor.Account;
using Dicemoor.EndToEnd.Tests.Startup;

namespace Dicemoor.EndToEnd.Tests.Matchmaking;

/// <summary>Matching that could wait for ever: refused rooms, a guest who leaves unannounced, a lobby that never comes.</summary>
public sealed class StuckMatchingTests
{
    private const string RetryButton = "ConnectionLost/Dialog/Panel/Body/RetryButton";

    /// <summary>
    /// Counts lines equal to the whole text, which gives the number of attempts made so far.
    /// </summary>
    private static int Count(GameOnDevice d, string line) => d.Host.Logs.Count(l => l.Text == line);

    [Theory]
    [InlineData("PlayOnlineButton")]
    [InlineData("PrivateRoomButton")]
    public void A_refused_room_creation_is_tried_again_5_times_with_back_off_then_the_failure_window_shows(string table)
    {
        // With no rooms allowed, the retries are refused just like the first request.
        using var lobby = new Lobby(s => s.MaxRooms = 0);
        var a = lobby.SignIn();
        lobby.ChooseTable(a, table);
        lobby.Run(0.2f);
        Assert.Equal(1, Count(a, "Failed to create room"));

        // Tries again 0.5 s, 1 s, 2 s, 4 s and 8 s after each refusal: the last one 15.5 s after the first.
        lobby.Run(1.5f);
        // Refusals fall at about 0, 0.5, 1.5, 3.5, 7.5 and 15.5 s. At 1.7 s three have been
        // logged, at 14.7 s five, and the sixth brings the window.
        Assert.Equal(3, Count(a, "Failed to create room"));
        lobby.Run(13f);
        Assert.Equal(5, Count(a, "Failed to create room"));
        Assert.False(a.Host.IsVisible("FailedToJoinRoomWindow"));
        Assert.True(lobby.RunUntil(() => a.Host.IsVisible("FailedToJoinRoomWindow"), 2));
        Assert.Equal(6, Count(a, "Failed to create room"));

        // Longer than the longest pause of 8 s, so a further try would show up here.
        lobby.Run(20f);
        Assert.Equal(6, Count(a, "Failed to create room"));
        Assert.False(a.Device.Rooms.InRoom);
    }

    [Fact]
    public void A_guest_who_leaves_before_his_record_is_announced_leaves_the_master_waiting_for_bots_again()
    {
        using var lobby = new Lobby();
        // The guest is seated on the master's device but, without his record, not yet announced.
        var (a, b) = lobby.GuestWhoseRecordNeverArrives();

        b.As(() => { PlayFabManager.Instance!.LeaveRoom(); return 0; });
        Assert.True(lobby.RunUntil(() => Lobby.Room(a)?.PlayerCount == 1, 3));
        // The guest was never counted, so his leaving must not take the count below 1; only his id
        // is cleared from the seat.
        Assert.Equal(1, a.Game.currentPlayersCount);
        Assert.Equal("", a.Game.opponentsIDs[0]);

        // The limit of 13 s leaves room for a full bot wait counted from the guest's departure.
        Assert.True(lobby.RunUntil(() => Lobby.InGameScene(a), 5 + 3 + 1 + 3 + 1));
        Assert.Equal("_BOT0", a.Game.opponentsIDs[0]);
    }

    /// <summary>
    /// Each row names a wait, for the failure messages, and gives the action that enters it.
    /// </summary>
    public static TheoryData<string, Action<GameOnDevice, Lobby>> LobbyWaits => new()
    {
        { "matching", (d, lobby) => lobby.ChooseTable(d, "PlayOnlineButton") },
        { "the menu loader", (d, _) => d.As(() => { PlayFabManager.Instance!.loadSceneMenu(); return 0; }) },
    };

    [Theory]
    [MemberData(nameof(LobbyWaits))]
    public void A_lobby_that_never_comes_ends_in_the_no_connection_dialog_after_30_s_and_try_again_reaches_the_menu(
        string wait, Action<GameOnDevice, Lobby> start)
    {
        using var lobby = new Lobby();
        var a = lobby.SignIn();
        // Must come before the start action, which then finds the device outside the lobby and
        // waits.
        a.As(() => PlayFabManager.Instance!.isInLobby = false);
        start(a, lobby);

        lobby.Run(PlayFabManager.LobbyWaitSeconds - 0.5f);
        Assert.False(a.Host.IsVisible("ConnectionLost/Dialog"), wait);
        lobby.Run(1f);
        Assert.True(a.Host.IsVisible("ConnectionLost/Dialog"), wait);
        Assert.True(a.Host.Logged("Lobby not reached in time"));

        a.TapOrFail(RetryButton);
        Assert.True(lobby.RunUntil(() => a.Scene == Scenes.SceneCatalog.MenuScene && a.Host.IsVisible("MenuCanvas"), 20), wait);
        Assert.False(a.Host.IsVisible("ConnectionLost/Dialog"));
    }
}
