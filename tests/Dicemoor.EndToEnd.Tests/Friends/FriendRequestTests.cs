/*
 * Plays a friend request through the screens of simulated devices that share one lobby. A tap on
 * an avatar at the table opens the info window, whose button sends the request; the tests then
 * advance the lobby and read what each device shows, logs or holds. One test accepts the request
 * and follows both players' presence, one asks a bot, and one compares a receiver who has switched
 * requests off with one who has not.
 */
using Dicemoor.Core;
using Dicemoor.EndToEnd.Tests.Matchmaking;
using Dicemoor.EndToEnd.Tests.Startup;
using Dicemoor.Platform.Backend;
using Dicemoor.Scenes;
using Dicemoor.Table;

namespace Dicemoor.EndToEnd.Tests.Friends;

/// <summary>Two players who meet at a table become friends and see each other's presence.</summary>
public sealed class FriendRequestTests
{
    private const string Info = "PlayerInfoWindow/Window";
    private const string Request = "FriendRequestHolder/FriendRequestDialog";

    private static GameGUIController Table(GameOnDevice d) => Friends.Table(d);

    /// <summary>
    /// Calls the table's click handler directly with the player's id, inside the device's context.
    /// The 0 only gives the delegate a result.
    /// </summary>
    private static void TapAvatar(GameOnDevice d, string id) => d.As(() =>
    {
        Table(d).ButtonClick(id);
        return 0;
    });

    [Fact]
    public void Players_who_meet_at_a_table_become_friends_and_see_each_other_go_offline_and_come_back()
    {
        using var lobby = new Lobby();
        var (a, b) = Friends.AtOneTable(lobby);
        var idB = Lobby.Id(b);

        TapAvatar(a, idB);
        lobby.Step();
        Assert.True(a.Host.IsVisible(Info + "/Panel/Body/AddFriendButton"));
        a.TapOrFail(Info + "/Panel/Body/AddFriendButton");
        Assert.True(lobby.RunUntil(() => b.Host.IsVisible(Request), 5), "B was not asked");
        // A gets the confirmation window before B has answered; B's own appears only after he
        // accepts.
        Assert.True(a.Host.IsVisible("AddedFriendWindow"));
        Assert.Equal(a.Game.nameMy + " want to add you to Friends", b.Host.Text(Request + "/Panel/Body/Message"));

        b.TapOrFail(Request + "/Panel/Body/AcceptButton");
        Assert.True(lobby.RunUntil(() => b.Host.IsVisible("AddedFriendWindow"), 5));

        // Back in the menu, each lists the other, online.
        foreach (var d in new[] { a, b }) d.As(() =>
        {
            Table(d).LeaveGame(false);
            return 0;
        });
        // The scene alone is not enough: the next step taps a button on the menu canvas, so the
        // canvas must be visible too.
        Assert.True(lobby.RunUntil(() => a.Scene == SceneCatalog.MenuScene && b.Scene == SceneCatalog.MenuScene && a.Host.IsVisible("MenuCanvas") && b.Host.IsVisible("MenuCanvas"), 10));
        Friends.OpenAndWait(lobby, a, 1);
        Friends.OpenAndWait(lobby, b, 1);
        Assert.Equal(b.Game.nameMy, Friends.Rows(a).Single().Name);
        Assert.Equal(a.Game.nameMy, Friends.Rows(b).Single().Name);
        Assert.True(lobby.RunUntil(() => Friends.StatusOf(a, idB) == "Online", 5));

        // B's network goes: his row turns red on A's screen, and green again once he is back.
        b.Device.Link.Unreachable = true;
        // The link is already unreachable when the connections drop, so an attempt to reconnect
        // fails until the flag is cleared below.
        b.Device.DropConnections();
        Assert.True(lobby.RunUntil(() => Friends.StatusOf(a, idB) == "Offline", 10), "B still shows online");
        // Index 0 is B, as A has just this one friend.
        Assert.Equal(Social.FacebookFriendsMenu.OfflineColor, a.As(() => Social.FacebookFriendsMenu.Current!.friendsObjects[0].GetComponent<Social.PlayFabFriendScript>()!.statusIndicator!.Tint));
        b.Device.Link.Unreachable = false;
        // The limit is far longer than for going offline, since B first has to reconnect by
        // himself.
        Assert.True(lobby.RunUntil(() => Friends.StatusOf(a, idB) == "Online", 120), "B did not come back online");
        Assert.Equal(Social.FacebookFriendsMenu.OnlineColor, a.As(() => Social.FacebookFriendsMenu.Current!.friendsObjects[0].GetComponent<Social.PlayFabFriendScript>()!.statusIndicator!.Tint));
        // Exactly one entry for B: going offline and coming back must update his status, not add a
        // second one.
        Assert.Single(a.Game.friendsStatuses, s => s[0] == idB);
    }

    /// <summary>
    /// Counts the AddFriend calls and passes them on, so the game behaves as with the inner
    /// backend.
    /// </summary>
    private sealed class CountingBackend(IGameBackend inner) : ForwardingBackend(inner)
    {
        public int AddFriendCalls;

        public override void AddFriend(string friendPlayerId, Action success, Action<BackendError> error)
        {
            AddFriendCalls++;
            base.AddFriend(friendPlayerId, success, error);
        }
    }

    [Fact]
    public void A_friend_request_to_a_bot_only_shows_the_confirmation()
    {
        using var lobby = new Lobby();
        CountingBackend? backend = null;
        // The assignment inside the lambda keeps hold of the wrapper; backend is null until SignIn
        // has run the callback.
        var a = lobby.SignIn((services, _) => services with { Backend = backend = new CountingBackend(services.Backend) });
        lobby.ChooseTable(a, "PlayOnlineButton");
        // Nobody else signs in, so the other seats are filled with bots.
        Assert.True(lobby.RunUntil(() => a.Scene == SceneCatalog.GameScene && a.As(() => Table(a).AllPlayersReady), 30), "no table with bots");
        var bot = a.As(() => Table(a).playerObjects.First(p => p.isBot).id);

        TapAvatar(a, bot);
        lobby.Step();
        a.TapOrFail(Info + "/Panel/Body/AddFriendButton");
        // Leaves time for a wrongly sent backend call to happen before the count is checked.
        lobby.Run(0.5f);
        Assert.True(a.Host.IsVisible("AddedFriendWindow"));
        Assert.True(a.Host.Logged("Add Friend - It's bot!"));
        Assert.Equal(0, backend!.AddFriendCalls);
    }

    /// <summary>
    /// The second row is the control: the same taps without the setting do open the dialog, so its
    /// absence in the first row comes from the setting and not from a failed tap.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Friend_requests_switched_off_open_no_dialog(bool switchedOff, bool asked)
    {
        using var lobby = new Lobby();
        var (a, b) = Friends.AtOneTable(lobby);
        if (switchedOff)
        {
            // A stored 1 means requests are off. It is set while B already sits at the table, so
            // it has to work without a new sign-in.
            b.Store.SetInt(StaticStrings.FriendsRequestesKey, 1);
        }
        TapAvatar(a, Lobby.Id(b));
        lobby.Step();
        a.TapOrFail(Info + "/Panel/Body/AddFriendButton");
        // A fixed run, because a dialog that must not appear cannot be waited for.
        lobby.Run(1f);
        Assert.Equal(asked, b.Host.IsVisible(Request));
        Assert.Equal(switchedOff, b.Host.Logged("Invitations OFF"));
    }
}
