/*
 * Checks the friends screen of a single player: the name filter, removing a friend, and the empty
 * list. WithFriends signs in one guest per name, names him and befriends him with A through the
 * backend, so the tests start from a known list without playing a match. They then work the screen
 * and compare the rows that Friends.Rows reads from it.
 */
using Dicemoor.Core;
using Dicemoor.EndToEnd.Tests.Matchmaking;
using Dicemoor.EndToEnd.Tests.Startup;

namespace Dicemoor.EndToEnd.Tests.Friends;

/// <summary>The friends screen of one player with three friends: names, the filter and removal.</summary>
public sealed class FriendsScreenTests
{
    private const string Confirm = "RemoveFriendDialog";

    /// <summary>
    /// The lobby is returned open, so each caller must dispose it; a deconstructed variable cannot
    /// be declared with using, hence the extra _lobby in the tests.
    /// </summary>
    private static (Lobby Lobby, GameOnDevice A, GameOnDevice[] Friends) WithFriends(params string[] names)
    {
        var lobby = new Lobby();
        var a = lobby.SignIn();
        var friends = names.Select(_ => lobby.SignIn()).ToArray();
        for (var i = 0; i < names.Length; i++)
        {
            // The name is set before the friendship is made, and one friend is finished before the
            // next. The filter test expects the rows in this order.
            using (friends[i].Host.Enter())
                GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = names[i] });
            Friends.Befriend(lobby, a, friends[i]);
        }
        lobby.Run(0.5f);
        return (lobby, a, friends);
    }

    [Fact]
    public void The_filter_ignores_case_and_an_empty_filter_shows_everyone_again()
    {
        var (lobby, a, _) = WithFriends("Joanna", "ANNE", "Bob");
        using var _lobby = lobby;
        Friends.OpenAndWait(lobby, a, 3);
        Assert.Equal(["Joanna", "ANNE", "Bob"], Friends.Rows(a).Select(r => r.Name));

        // "ann" sits inside "Joanna" and, in capitals, starts "ANNE"; "Bob" lacks it. The match is
        // thus on any part of the name, whatever the case.
        a.Fill(Friends.Window + "/Panel/Body/FilterInput", "ann");
        lobby.Step();
        Assert.Equal(["Joanna", "ANNE"], Friends.Rows(a).Where(r => r.Visible).Select(r => r.Name));

        a.As(() => a.Host.Get(Friends.Window + "/Panel/Body/FilterInput").RequireComponent<Engine.Components.InputField>().Text = "");
        lobby.Step();
        Assert.Equal(3, Friends.Rows(a).Count(r => r.Visible));
    }

    [Fact]
    public void A_removed_friend_goes_only_after_the_confirmation_and_the_backends_answer()
    {
        var (lobby, a, friends) = WithFriends("Joanna", "Bob");
        using var _lobby = lobby;
        Friends.OpenAndWait(lobby, a, 2);
        // The index stays valid after the removal, because the row is then hidden and not taken
        // out of the list.
        var bob = Friends.Rows(a).Select((r, i) => (r, i)).Single(p => p.r.Name == "Bob").i;
        a.As(() =>
        {
            Social.FacebookFriendsMenu.Current!.friendsObjects[bob].FindPath("DeleteFriend")!.GetComponent<Engine.Components.Button>()!.Tap();
            return 0;
        });
        lobby.Step();
        Assert.True(a.Host.IsVisible(Confirm));
        Assert.Equal("Remove Bob from your friends?", a.Host.Text(Confirm + "/Panel/Body/Message"));
        // Asking for confirmation must not hide the row yet.
        Assert.True(Friends.Rows(a)[bob].Visible);

        a.TapOrFail(Confirm + "/Panel/Body/ConfirmButton");
        Assert.True(lobby.RunUntil(() => !Friends.Rows(a)[bob].Visible, 5));
        Assert.True(a.Host.Logged("Removed friend successfully"));

        // Reopened, the list is the backend's: Bob is gone.
        lobby.Run(0.5f);
        a.TapOrFail(Friends.Window + "/Panel/Close");
        lobby.Run(0.5f);
        Friends.OpenAndWait(lobby, a, 1);
        // Single looks at hidden rows too, so the reopened list must not hold Bob even as an
        // invisible row.
        Assert.Equal(Lobby.Id(friends[0]), Friends.Rows(a).Single().Id);
    }

    [Fact]
    public void A_player_without_friends_gets_the_empty_screen()
    {
        using var lobby = new Lobby();
        var a = lobby.SignIn();
        Friends.Open(a);
        // The window is checked first, since Rows is also empty while there is no friends menu at
        // all.
        Assert.True(lobby.RunUntil(() => a.Host.IsVisible(Friends.Window), 5));
        Assert.Empty(Friends.Rows(a));
    }
}
