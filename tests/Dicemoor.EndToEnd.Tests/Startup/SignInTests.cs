/*
 * Drives the e-mail dialogs of a simulated device as a player would, and then checks the device's
 * plain store, its secret store and the server's record. Register goes through OpenRegistration
 * and fills in the form; several tests use it on a first device to create an account, dispose that
 * device and start a second one against the same server. Handing the first device's store to the
 * second makes it a later start of the same device, while leaving it out makes it a new device.
 */
using Dicemoor.Platform.Credentials;
using Dicemoor.Scenes;

namespace Dicemoor.EndToEnd.Tests.Startup;

/// <summary>E-mail registration, sign-in and recovery, and the timed-out sign-in write.</summary>
public sealed class SignInTests
{
    /// <summary>
    /// Prefix for the controls of the registration dialog; the one below is for the sign-in dialog.
    /// Both end in a slash so that a control name can be appended.
    /// </summary>
    private const string Dialogs = "IDRegisterDialog/Panel/Body/";
    private const string Login = "IDLoginDialog/Panel/Body/";

    /// <summary>
    /// Registration is reached through the sign-in dialog, so the start-up must have come to the
    /// sign-in screen first.
    /// </summary>
    private static void OpenRegistration(GameOnDevice game)
    {
        Assert.True(game.SignInScreenShown());
        game.TapOrFail("LoginCanvas/Choices/EmailButton");
        game.TapOrFail(Login + "RegisterButton");
        Assert.True(game.Host.IsVisible("IDRegisterDialog"));
    }

    /// <summary>
    /// Ends with the tap on the button and does not wait for the outcome, so the caller can look at
    /// an error, at held writes or at the menu.
    /// </summary>
    private static void Register(GameOnDevice game, string email, string password, string nickname)
    {
        OpenRegistration(game);
        game.Fill(Dialogs + "Email", email);
        game.Fill(Dialogs + "Password", password);
        game.Fill(Dialogs + "Nickname", nickname);
        game.TapOrFail(Dialogs + "RegisterButton");
    }

    /// <summary>
    /// The first row fails for its capital P alone, as its password has seven characters. "short"
    /// has five and is refused, while "secret" has exactly six and is accepted, which fixes the
    /// lower limit.
    /// </summary>
    [Theory]
    [InlineData("Player@example.com", "secret1", "Invalid input specified", "The e-mail address must be in lower-case letters.")]
    [InlineData("player@example.com", "short", "Invalid input specified", "The password needs 6 or more characters.")]
    [InlineData("player@example.com", "secret", null, null)]
    public void Registration_checks_address_case_and_password_length(string email, string password, string? error, string? field)
    {
        using var server = new TestServer();
        using var game = new GameOnDevice(server);
        Register(game, email, password, "Nick");

        if (error != null)
        {
            game.Host.Advance(1);
            Assert.Equal(error, game.Host.Text(Dialogs + "ErrorText"));
            Assert.Equal(field, game.Host.Text(Dialogs + "FieldHint"));
            // LoggedType is what a later start uses to sign in by itself, so a refused
            // registration must leave none behind.
            Assert.False(game.Store.HasKey("LoggedType"));
            return;
        }
        Assert.True(game.MenuOpened());
        Assert.Equal("EmailAccount", game.Store.GetString("LoggedType"));
        Assert.Equal(email, game.Store.GetString("email_account"));
        // The password belongs in the secret store; the plain store keeps just the account type
        // and the address.
        Assert.False(game.Store.HasKey("password"));
        Assert.Equal(password, game.Secrets.Read("password"));
        Assert.Equal("Nick", game.ServerRecord()["PlayerName"]);
        Assert.Equal("Nick", game.Host.Text("TopBar/PlayerName"));
    }

    [Fact]
    public void Registration_waits_for_its_writes_before_the_record_is_loaded()
    {
        using var server = new TestServer(c => c["guest_coin"] = 1234);
        FaultyWrites? faulty = null;
        using var game = new GameOnDevice(server, adjust: (s, host) => s with { Backend = faulty = new FaultyWrites(s.Backend, host.App.MainThread) });
        // Set before the form is sent, so that the first registration writes are caught as well.
        faulty!.Hold = true;
        Register(game, "slow@example.com", "secret12", "Slowpoke");

        // Writes that take their time, as over a real network: the menu must not open on a record without them.
        game.Host.Advance(2);
        Assert.True(faulty.Held > 0);
        Assert.NotEqual(SceneCatalog.MenuScene, game.Scene);
        Assert.True(game.Host.RunUntil(() =>
        {
            // Hold stays on, so writes sent after a release are held too; releasing in every pass
            // of the condition lets such a chain finish.
            faulty.ReleaseNewestFirst();
            return game.Scene == SceneCatalog.MenuScene && game.Host.IsVisible("MenuCanvas");
        }, 10));
        // The run stops as soon as the menu canvas is visible; one more frame goes by before its
        // labels are read.
        game.Host.Step();
        Assert.Equal(1234, game.As(() => game.Game.myPlayerData.GetCoins()));
        Assert.Equal("Slowpoke", game.As(() => game.Game.myPlayerData.GetPlayerName()));
        Assert.Equal("Slowpoke", game.Host.Text("TopBar/PlayerName"));
        // An account registered by e-mail starts with the guest_coin amount too.
        Assert.Equal("1234", game.ServerRecord()["Coins"]);
    }

    [Fact]
    public void A_wrong_password_shows_the_indicator_and_the_right_one_signs_in()
    {
        using var server = new TestServer();
        // The account lives on the server and outlasts this device. The next one gets no store, so
        // it knows nothing of the account and shows the sign-in screen.
        using (var owner = new GameOnDevice(server))
        {
            Register(owner, "walker@example.com", "secret12", "Walker");
            Assert.True(owner.MenuOpened());
        }

        using var game = new GameOnDevice(server);
        Assert.True(game.SignInScreenShown());
        game.TapOrFail("LoginCanvas/Choices/EmailButton");
        game.Fill(Login + "Email", "walker@example.com");
        game.Fill(Login + "Password", "wrong-one");
        game.TapOrFail(Login + "LoginButton");
        Assert.True(game.Host.RunUntil(() => game.Host.IsVisible(Login + "InvalidEmailOrPassword"), 5));
        Assert.False(game.Store.HasKey("LoggedType"));

        // The tap puts the focus in the field, and nine Backspaces remove "wrong-one". Any
        // character left over would spoil the password typed next.
        Assert.NotNull(game.Host.Tap(Login + "Password"));
        for (var i = 0; i < "wrong-one".Length; i++) game.Host.PressKey(Engine.Input.Key.Backspace);
        game.Host.Type("secret12");
        game.TapOrFail(Login + "LoginButton");
        // The dialog has to give way to the splash as soon as the sign-in is accepted, before the
        // menu is there.
        Assert.True(game.Host.RunUntil(() => game.Host.IsVisible("SplashCanvas") && !game.Host.IsVisible("IDLoginDialog"), 5));
        Assert.True(game.MenuOpened());
        Assert.Equal("Walker", game.Host.Text("TopBar/PlayerName"));
    }

    [Fact]
    public void A_stored_e_mail_account_signs_in_by_itself_and_a_plain_password_moves_to_secure_storage()
    {
        using var server = new TestServer();
        Engine.Storage.LocalStore store;
        using (var owner = new GameOnDevice(server))
        {
            Register(owner, "keeper@example.com", "secret12", "Keeper");
            Assert.True(owner.MenuOpened());
            // Taken out of the block because the store is used again after its device is disposed;
            // it holds the account type and address that the next start needs.
            store = owner.Store;
        }
        // An older build kept the password in the plain store.
        store.SetString("password", "secret12");
        // Starts empty, so the plain store is the one place the second start can get the password
        // from.
        var secrets = new MemoryCredentialStore();

        using var game = new GameOnDevice(server, store, secrets);
        // Nothing is tapped before this: the menu can be reached only by the automatic sign-in.
        Assert.True(game.MenuOpened());
        Assert.False(game.Store.HasKey("password"));
        Assert.Equal("secret12", secrets.Read("password"));
        Assert.Equal("Keeper", game.Host.Text("TopBar/PlayerName"));
    }

    /// <summary>
    /// Both outcomes appear in the same text control, so the wording is what tells them apart.
    /// </summary>
    [Theory]
    [InlineData(false, "Account with specified email doesn't exist")]
    [InlineData(true, "Email sent to your address. Check your inbox")]
    public void Account_recovery_tells_whether_the_address_has_an_account(bool known, string expected)
    {
        using var server = new TestServer();
        if (known)
        {
            // Scoped to this block, so the registering device is gone before the one that asks for
            // recovery starts.
            using var owner = new GameOnDevice(server);
            Register(owner, "known@example.com", "secret12", "Known");
            Assert.True(owner.MenuOpened());
        }
        using var game = new GameOnDevice(server);
        Assert.True(game.SignInScreenShown());
        game.TapOrFail("LoginCanvas/Choices/EmailButton");
        game.TapOrFail(Login + "ForgotButton");
        game.Fill("ForgetPasswordDialog/Panel/Body/Email", known ? "known@example.com" : "nobody@example.com");
        game.TapOrFail("ForgetPasswordDialog/Panel/Body/SendButton");
        Assert.True(game.Host.RunUntil(() => game.Host.IsVisible("ForgetPasswordDialog/Panel/Body/InformationText"), 5));
        Assert.Equal(expected, game.Host.Text("ForgetPasswordDialog/Panel/Body/InformationText"));
    }

    [Fact]
    public void A_sign_in_write_that_is_refused_shows_the_connection_lost_dialog_instead_of_a_frozen_splash()
    {
        // The initial data has ten keys; a server that takes five per write refuses it.
        using var server = new TestServer(settings: s => s.MaxUserDataKeysPerWrite = 5);
        using var game = new GameOnDevice(server);
        Assert.True(game.SignInScreenShown());
        game.TapOrFail("LoginCanvas/Choices/GuestButton");

        // The dialog must not come up in the first 5 s, but must within the 15 s after them, so
        // between 5 and 20 s after the tap.
        game.Host.Advance(5);
        Assert.False(game.Host.IsVisible("ConnectionLost/Dialog"));
        Assert.True(game.Host.RunUntil(() => game.Host.IsVisible("ConnectionLost/Dialog"), 15));
        Assert.NotEqual(SceneCatalog.MenuScene, game.Scene);
        // The sign-in was not completed, so it must not be remembered for the next start.
        Assert.False(game.Store.HasKey("LoggedType"));
    }

    [Fact]
    public void A_stored_e_mail_account_that_no_longer_signs_in_asks_for_the_password_instead_of_waiting()
    {
        using var server = new TestServer();
        Engine.Storage.LocalStore store;
        using (var owner = new GameOnDevice(server))
        {
            Register(owner, "changer@example.com", "secret12", "Changer");
            Assert.True(owner.MenuOpened());
            store = owner.Store;
        }
        var secrets = new MemoryCredentialStore();
        // The store still names the account, but this password does not match the server's, as
        // after a change made on another device.
        secrets.Write("password", "outdated");

        using var game = new GameOnDevice(server, store, secrets);
        // No tap leads here: the failed automatic sign-in itself has to open the dialog with its
        // indicator.
        Assert.True(game.Host.RunUntil(() => game.Host.IsVisible(Login + "InvalidEmailOrPassword"), 10));
        Assert.False(game.Host.IsVisible("SplashCanvas"));
        // The address is already filled in from the store, so the player enters the password
        // alone.
        Assert.Equal("changer@example.com", game.Host.Text(Login + "Email"));

        game.Fill(Login + "Password", "secret12");
        game.TapOrFail(Login + "LoginButton");
        Assert.True(game.MenuOpened());
        // A sign-in that succeeds replaces the outdated password, or the next start would fail in
        // the same way.
        Assert.Equal("secret12", secrets.Read("password"));
    }
}
