/*
 * Signs two devices in through the login dialog behind the Facebook button and checks that each
 * new account becomes a separate player, and that a name already in use leaves the dialog open
 * with an error. FacebookDevice brings a device as far as the dialog, NewAccount fills and submits
 * it, and InMenu tells when the sign-in is through.
 */
using Dicemoor.EndToEnd.Tests.Matchmaking;
using Dicemoor.EndToEnd.Tests.Startup;
using Dicemoor.Scenes;
using Dicemoor.Server.Social;

namespace Dicemoor.EndToEnd.Tests.Friends;

/// <summary>Stand-in social accounts made from the game's own login dialog, as two friends-to-be would.</summary>
public sealed class SocialAccountsTests
{
    private const string Dialog = "SocialLoginDialog/Dialog";
    private const string Body = Dialog + "/Panel/Body/";

    private static GameOnDevice FacebookDevice(Lobby lobby, int seed)
    {
        // Lobby.SignIn would tap the guest button, so the device is built here. It must join
        // lobby.Devices before the first wait, since the lobby steps and disposes the devices in
        // that list.
        var d = new GameOnDevice(lobby.Server, seed: seed);
        lobby.Devices.Add(d);
        Assert.True(d.SignInScreenShown());
        d.TapOrFail("LoginCanvas/Choices/FacebookButton");
        Assert.True(lobby.RunUntil(() => d.Host.IsVisible(Dialog), 5), "no login dialog");
        return d;
    }

    private static void NewAccount(GameOnDevice d, string name, string password)
    {
        d.Fill(Body + "AccountName", name);
        d.Fill(Body + "Password", password);
        d.TapOrFail(Body + "NewAccountButton");
    }

    private static bool InMenu(GameOnDevice d) => d.Scene == SceneCatalog.MenuScene && d.Host.IsVisible("MenuCanvas");

    [Fact]
    public void A_second_device_makes_a_second_account_and_a_taken_name_is_refused_in_the_dialog_which_stays_open()
    {
        using var lobby = new Lobby();
        var robin = FacebookDevice(lobby, 51);
        NewAccount(robin, "Robin Fields", "pa55word");
        Assert.True(lobby.RunUntil(() => InMenu(robin), 20), "Robin has no menu");

        var ash = FacebookDevice(lobby, 52);
        // The same name with a different password, entered as a new account.
        NewAccount(ash, "Robin Fields", "other-secret");
        lobby.Run(1f);
        Assert.True(ash.Host.IsVisible(Dialog), "the refusal closed the dialog");
        Assert.True(ash.Host.IsVisible(Body + "Error"));
        Assert.Equal(SocialStandIn.NameTakenText, ash.Host.Text(Body + "Error"));
        Assert.Equal(SceneCatalog.LoginSplash, ash.Scene);

        // The dialog is filled again without being reopened, which shows that it still works after
        // a refusal.
        NewAccount(ash, "Ash Whitlock", "other-secret");
        Assert.True(lobby.RunUntil(() => InMenu(ash), 20), "Ash has no menu");
        lobby.Step();
        var (recordR, recordA) = (robin.ServerRecord(), ash.ServerRecord());
        Assert.Equal("Robin Fields", recordR["PlayerName"]);
        Assert.Equal("Ash Whitlock", recordA["PlayerName"]);
        // Both identities must differ: the social account's and the player's own.
        Assert.NotEqual(recordR["FacebookID"], recordA["FacebookID"]);
        Assert.NotEqual(Lobby.Id(robin), Lobby.Id(ash));
    }
}
