/*
 * Seats two signed-in devices at one table and checks the small menu's add-friend button, the
 * menu's height and the backend's friend list. One test starts with strangers and taps the button;
 * the other makes them friends before the table opens. The helpers read GameManager inside As,
 * because its Instance is the one of the device being asked.
 */
using Dicemoor.Core;
using Dicemoor.EndToEnd.Tests.Matchmaking;
using Dicemoor.EndToEnd.Tests.Startup;
using Dicemoor.Platform;
using Dicemoor.Platform.Backend;
using Dicemoor.Table;

namespace Dicemoor.EndToEnd.Tests.Friends;

/// <summary>The table's small menu: "Add friend" for a stranger, none for a friend.</summary>
public sealed class SmallMenuTests
{
    private const string Menu = "SmallMenuHolder/SmallMenu";

    // The menu is hidden until opened; the table registers it and its button.
    private static float MenuHeight(GameOnDevice d) => d.As(() => GameManager.Instance.smallMenu!.Rect.SizeDelta.Y);

    private static bool OffersAddFriend(GameOnDevice d) => d.As(() => GameManager.Instance.friendButtonMenu!.ActiveSelf);

    /// <summary>
    /// The backend answers through a callback, so the lobby is stepped until it has run. Null means
    /// no answer yet; an empty list is a valid answer and ends the wait too. An error fails the
    /// test.
    /// </summary>
    private static IReadOnlyList<string> FriendsOf(Lobby lobby, GameOnDevice d)
    {
        IReadOnlyList<FriendInfo>? list = null;
        using (d.Host.Enter()) d.Device.Backend.GetFriendsList(true, l => list = l, e => Assert.Fail(e.ToString()));
        Assert.True(lobby.RunUntil(() => list != null, 5));
        return list!.Select(f => f.FriendPlayerId).ToList();
    }

    [Fact]
    public void Adding_the_opponent_from_the_menu_sends_event_192_makes_him_a_friend_and_shortens_the_menu()
    {
        using var lobby = new Lobby();
        var (a, b) = Friends.AtOneTable(lobby);
        var atB = new List<NetValue>();
        b.As(() =>
        {
            // Subscribed before the tap so that the event cannot be missed, and filtered by code
            // so that other room events are not counted.
            PlatformServices.Current!.Rooms.EventReceived += e =>
            {
                if (e.Code == PlayFabAddFriend.AddedFriendCode) atB.Add(e.Content);
            };
            return 0;
        });
        // Half a second lets an "Already friends" line appear, if one is to come, before its
        // absence is asserted.
        lobby.Run(0.5f);
        Assert.False(a.Host.Logged("Already friends"));
        Assert.True(OffersAddFriend(a));
        Assert.NotEqual(CheckIfPlayerIsFriend.HeightWithoutAddFriend, MenuHeight(a));

        a.TapOrFail("TopBar/SmallMenuButton");
        lobby.Step();
        Assert.True(a.Host.IsVisible(Menu));
        a.TapOrFail(Menu + "/AddFriendButton");
        // The success line is logged on one device and the event arrives on the other, so both are
        // awaited.
        Assert.True(lobby.RunUntil(() => a.Host.Logged("Added friend successfully") && atB.Count > 0, 5), "no friend added");
        Assert.False(a.Host.IsVisible(Menu));
        // Comparing the whole list also catches an event sent twice.
        Assert.Equal([NetValue.Of(1)], atB);
        Assert.False(OffersAddFriend(a));
        Assert.Equal(CheckIfPlayerIsFriend.HeightWithoutAddFriend, MenuHeight(a));
        Assert.Equal([Lobby.Id(b)], FriendsOf(lobby, a));
        // The event asks nothing of the other side: his menu still offers "Add friend".
        Assert.True(OffersAddFriend(b));
    }

    [Fact]
    public void A_friend_met_at_the_table_gets_no_add_friend_button_and_the_menu_is_260_high()
    {
        using var lobby = new Lobby();
        // The friendship must exist before the table opens, hence the beforeTable hook.
        var (a, b) = Friends.AtOneTable(lobby, beforeTable: (a, b) => Friends.Befriend(lobby, a, b));
        foreach (var d in new[] { a, b })
        {
            Assert.True(lobby.RunUntil(() => d.Host.Logged("Already friends"), 5), "the friendship was not noticed");
            Assert.False(OffersAddFriend(d));
            Assert.Equal(CheckIfPlayerIsFriend.HeightWithoutAddFriend, MenuHeight(d));
        }
    }
}
