/*
 * Takes the game through signing in with Facebook, giving up half-way, linking a guest and
 * starting with only the kind of sign-in stored. A test taps the game's own button, answers or
 * closes the login dialog that follows, and then compares the server's record with the local store
 * and the menu. Coin amounts are set in the server's configuration, so the expected numbers come
 * from there.
 */
using Dicemoor.Scenes;

namespace Dicemoor.EndToEnd.Tests.Startup;

/// <summary>Facebook sign-in, cancelling it and linking a guest account, through the game's own login dialog of the stand-in.</summary>
public sealed class FacebookTests
{
    private const string Social = "SocialLoginDialog/Dialog/Panel/Body/";

    /// <summary>
    /// Call this after the tap that opens the dialog; it waits up to five seconds for it. It
    /// presses the button for a new account, so the name need not exist beforehand.
    /// </summary>
    private static void AnswerSocialLogin(GameOnDevice game, string name, string password)
    {
        Assert.True(game.Host.RunUntil(() => game.Host.IsVisible("SocialLoginDialog/Dialog"), 5));
        game.Fill(Social + "AccountName", name);
        game.Fill(Social + "Password", password);
        game.TapOrFail(Social + "NewAccountButton");
    }

    [Fact]
    public void Facebook_sign_in_makes_a_social_account_with_the_social_coins_and_name()
    {
        using var server = new TestServer(c => c["fb_coin"] = 22000);
        using var game = new GameOnDevice(server);
        Assert.True(game.SignInScreenShown());

        game.TapOrFail("LoginCanvas/Choices/FacebookButton");
        AnswerSocialLogin(game, "Robin Fields", "pa55word");
        Assert.True(game.MenuOpened());

        var record = game.ServerRecord();
        Assert.Equal("22000", record["Coins"]);
        // The avatar index is stored as text, and "fb" takes the place of a number for an account
        // signed in this way.
        Assert.Equal("fb", record["AvatarIndex"]);
        Assert.Equal("Facebook", record["LoggedType"]);
        Assert.Equal("Robin Fields", record["PlayerName"]);
        Assert.False(string.IsNullOrEmpty(record["FacebookID"]));
        // The kind of sign-in is kept both in the server's record and in the local store, and the
        // two must agree.
        Assert.Equal("Facebook", game.Store.GetString("LoggedType"));
        Assert.False(game.Host.IsVisible("MenuCanvas/FacebookLinkButton"));
    }

    [Fact]
    public void Cancelling_the_Facebook_login_gives_the_buttons_back_and_keeps_the_sign_in_kind()
    {
        using var server = new TestServer();
        using var game = new GameOnDevice(server);
        Assert.True(game.SignInScreenShown());

        game.TapOrFail("LoginCanvas/Choices/FacebookButton");
        Assert.True(game.Host.RunUntil(() => game.Host.IsVisible("SocialLoginDialog/Dialog"), 5));
        var guest = game.Host.Get("LoginCanvas/Choices/GuestButton").GetComponent<Engine.Components.Button>()!;
        var facebook = game.Host.Get("LoginCanvas/Choices/FacebookButton").GetComponent<Engine.Components.Button>()!;
        // The negated "or" requires both buttons to be off while the dialog is open, so a second
        // sign-in cannot be started beside the first.
        Assert.False(guest.Interactable || facebook.Interactable);
        game.TapOrFail("SocialLoginDialog/Dialog/Panel/Close");
        game.Host.Advance(0.5f);

        Assert.True(game.Host.Logged("User cancelled login"));
        // The kind is not stored for a cancelled login; otherwise the next start would find a
        // sign-in that never took place.
        Assert.False(game.Store.HasKey("LoggedType"));
        Assert.True(guest.Interactable && facebook.Interactable);
        // Tap returns the control it hit, so getting the guest button back shows that no remaining
        // part of the dialog covers it.
        Assert.Same(guest, game.Host.Tap("LoginCanvas/Choices/GuestButton"));
    }

    [Fact]
    public void Linking_a_guest_adds_the_link_bonus_and_hides_the_link_button()
    {
        // The guest starts with 1200 and linking adds 15000, which gives the 16200 expected in the
        // record and, with a space, in the top bar.
        using var server = new TestServer(c => { c["guest_coin"] = 1200; c["fb_coin"] = 15000; });
        using var game = new GameOnDevice(server);
        Assert.True(game.SignInScreenShown());
        game.TapOrFail("LoginCanvas/Choices/GuestButton");
        Assert.True(game.MenuOpened());
        Assert.Equal("+ 15 000", game.Host.Text("MenuCanvas/FacebookLinkButton/FacebookLinkReward"));
        // Kept to show below that linking leaves the player on the same account and does not
        // switch to a new one.
        var guestId = game.Device.Backend.PlayerId;

        game.TapOrFail("MenuCanvas/FacebookLinkButton");
        AnswerSocialLogin(game, "Linda Linker", "pa55word");
        Assert.True(game.Host.RunUntil(() => !game.Host.IsVisible("MenuCanvas/FacebookLinkButton"), 10));

        var record = game.ServerRecord();
        Assert.Equal("16200", record["Coins"]);
        Assert.Equal("fb", record["AvatarIndex"]);
        Assert.Equal("Facebook", record["LoggedType"]);
        Assert.Equal(guestId, game.Device.Backend.PlayerId);
        Assert.Equal(SceneCatalog.MenuScene, game.Scene);
        // The shown amount may reach the new total later than the record does, so it gets up to a
        // second.
        Assert.True(game.Host.RunUntil(() => game.Host.Text("TopBar/Coins/CoinsText") == "16 200", 1));
    }

    [Fact]
    public void A_stored_Facebook_sign_in_without_a_kept_social_login_shows_the_sign_in_screen()
    {
        using var server = new TestServer();
        using var game = new GameOnDevice(server);
        // Set before this test runs the game any further. The kind alone cannot sign anyone in, so
        // the game has to fall back to the sign-in screen.
        game.Store.SetString("LoggedType", "Facebook");

        Assert.True(game.SignInScreenShown());
        Assert.False(game.Host.IsVisible("SplashCanvas"));
    }
}
