/*
 * Gives the friends tests their common steps: making two accounts friends, seating them at one
 * table, and opening, reading and tapping the friends screen. Rows is the centre of the reading
 * side; it takes a snapshot of the list, on which OpenAndWait, StatusOf and Challenge build. The
 * overloads for GameOnDevice only pass the device's host on. The current menu and the game manager
 * are reached through statics, so they are touched only while the host in question is entered.
 */
using System.Globalization;
using Dicemoor.Account;
using Dicemoor.Core;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.EndToEnd.Tests.Matchmaking;
using Dicemoor.EndToEnd.Tests.Startup;
using Dicemoor.Scenes;
using Dicemoor.Social;
using Dicemoor.Table;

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
        // Each callback confirms one direction, A to B and B to A; only a count of 2 means that
        // both accounts list the other.
        var done = 0;
        AddFriend(a, Lobby.Id(b), () => done++);
        AddFriend(b, Lobby.Id(a), () => done++);
        Assert.True(lobby.RunUntil(() => done == 2, 5), "the backend did not make them friends");
    }

    private static void AddFriend(GameOnDevice d, string id, Action done)
    {
        // A backend error fails the test with its own text instead of leaving the caller to run
        // into its time limit.
        using (d.Host.Enter()) d.Device.Backend.AddFriend(id, done, e => Assert.Fail(e.ToString()));
    }

    public static GameGUIController Table(GameOnDevice d) => d.Host.Get("GameGUIController").RequireComponent<GameGUIController>();

    /// <summary>Two signed-in guests at one two-player table, both tables ready.</summary>
    public static (GameOnDevice A, GameOnDevice B) AtOneTable(Lobby lobby,
        Func<Platform.PlatformServices, HeadlessHost, Platform.PlatformServices>? adjustA = null, Action<GameOnDevice, GameOnDevice>? beforeTable = null)
    {
        var a = lobby.SignIn(adjustA);
        var b = lobby.SignIn();
        // Runs when both are signed in and neither has chosen a table, the last moment to change
        // something that must hold from the start of matchmaking.
        beforeTable?.Invoke(a, b);
        lobby.ChooseTable(a, "PlayOnlineButton");
        // A must be in his room before B chooses; otherwise B might find no room to join and open
        // his own.
        Assert.True(lobby.RunUntil(() => a.Device.Rooms.InRoom, 5));
        lobby.ChooseTable(b, "PlayOnlineButton");
        // The scenes are checked first, so the table's controller is looked up only once the game
        // scene is there.
        Assert.True(lobby.RunUntil(() => a.Scene == SceneCatalog.GameScene && b.Scene == SceneCatalog.GameScene
                                         && a.As(() => Table(a).AllPlayersReady) && b.As(() => Table(b).AllPlayersReady), 20), "the table did not open");
        return (a, b);
    }

    public static void Open(GameOnDevice d)
    {
        d.TapOrFail("MenuCanvas/Features/FriendsButton");
    }

    /// <summary>Opens the friends screen and waits until every friend's row has its name.</summary>
    public static void OpenAndWait(Lobby lobby, GameOnDevice d, int friends)
    {
        Open(d);
        // The number must match exactly: a surplus visible row fails the wait just as a missing
        // one does.
        Assert.True(lobby.RunUntil(() => d.Host.IsVisible(Window) && Rows(d).Count(r => r.Visible) == friends, 5), "the friends list did not fill");
    }

    public sealed record Row(string Name, string Status, bool Visible, string Id);

    public static IReadOnlyList<Row> Rows(GameOnDevice d) => Rows(d.Host);

    public static IReadOnlyList<Row> Rows(HeadlessHost host)
    {
        // ToList reads the rows while the host is still entered; a lazy Select would run after the
        // using had ended. Without a current menu the result is empty, as for a player without
        // friends, so tests check the window as well. The order is that of friendsObjects, so a
        // row's index is valid there too.
        using (host.Enter())
            return (FacebookFriendsMenu.Current?.friendsObjects ?? []).Select(o => new Row(
                o.FindPath("FriendName")?.GetComponent<Engine.Components.TextLabel>()?.Text ?? "",
                o.GetComponent<PlayFabFriendScript>()?.statusIndicatorText?.Text ?? "",
                o.ActiveSelf,
                o.GetComponent<PlayFabFriendScript>()?.playfabID ?? "")).ToList();
    }

    public static string StatusOf(GameOnDevice d, string id) => StatusOf(d.Host, id);

    /// <summary>
    /// An id that is not listed gives an empty status, so a wait for "Online" simply goes on until
    /// the row exists.
    /// </summary>
    public static string StatusOf(HeadlessHost host, string id) => Rows(host).FirstOrDefault(r => r.Id == id)?.Status ?? "";

    public static void SetCoins(GameOnDevice d, int coins)
    {
        using (d.Host.Enter())
            GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = coins.ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>Taps "Play" on the row of the friend with this id.</summary>
    public static void Challenge(GameOnDevice d, string id) => Challenge(d.Host, id);

    public static void Challenge(HeadlessHost host, string id)
    {
        // Finds the row's position by id and uses it on friendsObjects. First throws when the
        // friend is not listed.
        var index = Rows(host).Select((r, i) => (r, i)).First(p => p.r.Id == id).i;
        using (host.Enter())
            FacebookFriendsMenu.Current!.friendsObjects[index].FindPath("InviteFriendButton")!.GetComponent<Engine.Components.Button>()!.Tap();
    }

    public static int JoinAttempts(GameOnDevice d) => JoinAttempts(d.Host);

    /// <summary>
    /// Counts over the host's whole log, so comparing with 1 also catches a second attempt at the
    /// same room.
    /// </summary>
    public static int JoinAttempts(HeadlessHost host) => host.Logs.Count(l => l.Text.StartsWith("Trying to join room: ", StringComparison.Ordinal));
}
