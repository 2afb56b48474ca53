using System.Globalization;
using Dicemoor.Account;
using Dicemoor.Core;
using Dicemoor.EndToEnd.Tests.Matchmaking;
using Dicemoor.EndToEnd.Tests.Startup;
using Dicemoor.Social;

namespace Dicemoor.EndToEnd.Tests.Friends;

/// <summary>What the friends tests do on a device: make friends, open the friends screen, read its rows.</summary>
internal static class Friends
{
    public const string Window = "FriendsWindow";
    public const string List = Window + "/Panel/Body/List";
    public const string Invitation = "InvitationDialogHolder/InvitationDialog";
    public const string InvitationBody = Invitation + "/Panel/Body/";

    /// <summary>Both accounts list each other, as after an accepted request.</summary>
    public static void Befriend(Lobby lobby, GameOnDevice a, GameOnDevice b)
    {
        var done = 0;
        AddFriend(a, Lobby.Id(b), () => done++);
        AddFriend(b, Lobby.Id(a), () => done++);
        Assert.True(lobby.RunUntil(() => done == 2, 5), "the backend did not make them friends");
    }

    private static void AddFriend(GameOnDevice d, string id, Action done)
    {
        using (d.Host.Enter()) d.Device.Backend.AddFriend(id, done, e => Assert.Fail(e.ToString()));
    }

    public static void Open(GameOnDevice d)
    {
        d.TapOrFail("MenuCanvas/Features/FriendsButton");
    }

    /// <summary>Opens the friends screen and waits until every friend's row has its name.</summary>
    public static void OpenAndWait(Lobby lobby, GameOnDevice d, int friends)
    {
        Open(d);
        Assert.True(lobby.RunUntil(() => d.Host.IsVisible(Window) && Rows(d).Count(r => r.Visible) == friends, 5), "the friends list did not fill");
    }

    public sealed record Row(string Name, string Status, bool Visible, string Id);

    public static IReadOnlyList<Row> Rows(GameOnDevice d) => d.As(() =>
        (IReadOnlyList<Row>)(FacebookFriendsMenu.Current?.friendsObjects ?? []).Select(o => new Row(
            o.FindPath("FriendName")?.GetComponent<Engine.Components.TextLabel>()?.Text ?? "",
            o.GetComponent<PlayFabFriendScript>()?.statusIndicatorText?.Text ?? "",
            o.ActiveSelf,
            o.GetComponent<PlayFabFriendScript>()?.playfabID ?? "")).ToList());

    public static string StatusOf(GameOnDevice d, string id) => Rows(d).FirstOrDefault(r => r.Id == id)?.Status ?? "";

    public static void SetCoins(GameOnDevice d, int coins)
    {
        using (d.Host.Enter())
            GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = coins.ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>Taps "Play" on the row of the friend with this id.</summary>
    public static void Challenge(GameOnDevice d, string id)
    {
        var index = Rows(d).Select((r, i) => (r, i)).First(p => p.r.Id == id).i;
        d.As(() =>
        {
            FacebookFriendsMenu.Current!.friendsObjects[index].FindPath("InviteFriendButton")!.GetComponent<Engine.Components.Button>()!.Tap();
            return 0;
        });
    }

    public static int JoinAttempts(GameOnDevice d) => d.Host.Logs.Count(l => l.Text.StartsWith("Trying to join room: ", StringComparison.Ordinal));
}
