/*
 * Runs the whole start-up of a simulated device against a TestServer whose configuration each test
 * adjusts, and checks which screen it ends on: sign-in, menu, update, or splash with the
 * connection-lost dialog. GuestSignedInBefore supplies a store from an earlier guest session, so
 * that a later device signs in without a tap. The outage test puts an Outage between the game and
 * its services and measures retries and the give-up time by counting log lines. Game time passes
 * only through the host's run and advance calls, so the order of those calls and checks matters.
 */
using System.Text.RegularExpressions;
using Dicemoor.Engine.Storage;
using Dicemoor.Scenes;

namespace Dicemoor.EndToEnd.Tests.Startup;

/// <summary>Start-up against the in-memory server: first and second start, the update screen and the configured coins.</summary>
public sealed class StartUpTests
{
    [Fact]
    public void First_start_shows_the_coin_labels_and_a_guest_reaches_the_menu_with_a_new_account()
    {
        // Two different amounts, so that swapped labels would show; thousands are set apart by a
        // space on screen but not in the record.
        using var server = new TestServer(c => { c["guest_coin"] = 1234; c["fb_coin"] = 4321; });
        using var game = new GameOnDevice(server);

        Assert.True(game.SignInScreenShown());
        Assert.Equal("4 321", game.Host.Text("LoginCanvas/Choices/FacebookCoins/Amount"));
        Assert.Equal("1 234", game.Host.Text("LoginCanvas/Choices/GuestCoins/Amount"));
        // The identity is made when the player chooses to be a guest, not when the screen is
        // shown.
        Assert.False(game.Store.HasKey("unique_identifier"));

        game.TapOrFail("LoginCanvas/Choices/GuestButton");
        Assert.True(game.MenuOpened());

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", game.Store.GetString("unique_identifier"));
        Assert.Equal("Guest", game.Store.GetString("LoggedType"));
        // The identity is the guest's only credential; the log keeps just a prefix of it.
        Assert.False(game.Host.Logged(game.Store.GetString("unique_identifier")));
        Assert.True(game.Host.Logged("UNIQUE IDENTIFIER: " + game.Store.GetString("unique_identifier")[..8]));
        var record = game.ServerRecord();
        // The guest name ends in six digits, each from 0 to 8.
        Assert.Matches("^Guest[0-8]{6}$", record["PlayerName"]);
        Assert.Equal("Guest", record["LoggedType"]);
        Assert.Equal("1234", record["Coins"]);
        // Created with avatar "0", then given the avatar its id picks, so guests do not all share one face.
        var avatar = Art.AvatarArt.DefaultIndex(game.Device.Backend.PlayerId!);
        Assert.Equal(avatar.ToString(System.Globalization.CultureInfo.InvariantCulture), record["AvatarIndex"]);
        // Compares the picture object itself, so the top bar must show the very instance that
        // AvatarArt returns for this index.
        Assert.Same(Art.AvatarArt.Avatar(avatar), game.Host.Get("TopBar/PlayerAvatar").GetComponent<Engine.Components.Image>()!.Picture);
        Assert.Equal(record["PlayerName"], game.Host.Text("TopBar/PlayerName"));
        // The label gets up to a second to reach the amount instead of being read at once.
        Assert.True(game.Host.RunUntil(() => game.Host.Text("TopBar/Coins/CoinsText") == "1 234", 1));
        Assert.False(game.Host.IsVisible("RateWindow"));
    }

    /// <summary>A device's store after a guest has signed in on it once, and the guest's player id.</summary>
    private static (LocalStore Store, string PlayerId) GuestSignedInBefore(TestServer server)
    {
        // The device is disposed on return, but its store and the server live on; a device given
        // both behaves like the next start of the same one.
        using var first = new GameOnDevice(server);
        Assert.True(first.SignInScreenShown());
        first.TapOrFail("LoginCanvas/Choices/GuestButton");
        Assert.True(first.MenuOpened());
        return (first.Store, first.Device.Backend.PlayerId!);
    }

    [Fact]
    public void Second_start_signs_the_guest_in_again_without_writing_initial_data()
    {
        using var server = new TestServer();
        var (store, firstId) = GuestSignedInBefore(server);

        using var second = new GameOnDevice(server, store);
        var signInShown = false;
        Assert.True(second.Host.RunUntil(() =>
        {
            // Looked at in every pass and kept once true, because a sign-in screen that flashed up
            // and went away would be missed by a check at the end.
            signInShown |= second.Host.IsVisible("LoginCanvas");
            return second.Scene == SceneCatalog.MenuScene;
        }, 20));
        Assert.False(signInShown);
        Assert.Equal(firstId, second.Device.Backend.PlayerId);
        Assert.True(second.Host.Logged("(existing account)"));
        Assert.False(second.Host.Logged("(new account)"));
        // Initial data written again would put the starting values over the player's progress.
        Assert.False(second.Host.Logged("SAVE: TitleFirstLogin"));
    }


    /// <summary>
    /// Either reason is enough alone: version 7 with maintenance 0, or version 1 with maintenance
    /// on. The second row gives the flag as the text "1", so both numbers and strings have to be
    /// understood.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(1, "1")]
    public void A_newer_version_or_maintenance_stops_at_the_update_screen(int version, object maintenance)
    {
        using var server = new TestServer(c =>
        {
            c["app_version"] = version;
            // Keeps the row's type in the JSON: a string stays a string and an int becomes a
            // number.
            c["is_undermaintenance"] = maintenance is string s ? System.Text.Json.Nodes.JsonValue.Create(s) : System.Text.Json.Nodes.JsonValue.Create((int)maintenance);
            c["app_message"] = "Please update";
            c["app_link"] = "https://store.example/dicemoor";
        });
        using var game = new GameOnDevice(server);

        Assert.True(game.Host.RunUntil(() => game.Host.IsVisible("UpdateCanvas"), 10));
        Assert.Equal("Please update", game.Host.Text("UpdateCanvas/Panel/UpdateText"));
        // Two more seconds show that the start-up has really stopped and does not go on to the
        // sign-in screen behind the update panel.
        game.Host.Advance(2);
        Assert.False(game.Host.IsVisible("LoginCanvas"));
        Assert.False(game.Host.IsVisible("SplashCanvas"));

        game.TapOrFail("UpdateCanvas/Panel/UpdateButton");
        Assert.Equal(["https://store.example/dicemoor"], game.Host.Device.OpenedUrls);
        Assert.True(game.Host.Device.QuitCalled);
    }

    [Fact]
    public void Social_starting_coins_given_as_a_string_set_both_amounts()
    {
        using var server = new TestServer(c => c["fb_coin"] = "30000");
        using var game = new GameOnDevice(server);

        Assert.True(game.SignInScreenShown());
        Assert.Equal("30 000", game.Host.Text("LoginCanvas/Choices/FacebookCoins/Amount"));
        // One configured value feeds both the amount for a new social account and the reward for
        // linking one; they are read inside As, in the context of this game.
        Assert.Equal((30000, 30000), game.As(() => (Core.StaticStrings.initCoinsCountFacebook, Core.StaticStrings.CoinsForLinkToFacebook)));
    }

    [Fact]
    public void A_configuration_without_a_required_member_keeps_the_splash()
    {
        // Removes the member from the configuration altogether, which is different from giving it
        // as zero.
        using var server = new TestServer(c => c.Remove("guest_coin"));
        using var game = new GameOnDevice(server);

        game.Host.Advance(3);
        Assert.True(game.Host.IsVisible("SplashCanvas"));
        Assert.False(game.Host.IsVisible("LoginCanvas"));
    }

    [Fact]
    public void A_lost_room_connection_returns_to_the_splash_and_signs_the_same_account_in_again()
    {
        using var server = new TestServer();
        using var game = new GameOnDevice(server);
        Assert.True(game.SignInScreenShown());
        game.TapOrFail("LoginCanvas/Choices/GuestButton");
        Assert.True(game.MenuOpened());
        var id = game.Device.Backend.PlayerId;

        game.Device.DropConnections();
        // Waiting for the splash comes first: the menu is still open when the connections drop, so
        // MenuOpened could otherwise pass before anything had happened.
        Assert.True(game.Host.RunUntil(() => game.Scene == SceneCatalog.LoginSplash, 5));
        Assert.True(game.MenuOpened());
        // The same id shows that the guest was signed in again and not given a new account.
        Assert.Equal(id, game.Device.Backend.PlayerId);
        Assert.False(game.Host.IsVisible("LoginCanvas"));
    }

    [Fact]
    public void No_network_at_start_shows_the_connection_lost_dialog_and_keeps_the_splash()
    {
        using var server = new TestServer();
        // The device itself reports no network here, unlike the outages below, where the network
        // is there and a request fails.
        using var game = new GameOnDevice(server, reachable: false);

        game.Host.Advance(2);
        Assert.True(game.Host.IsVisible("ConnectionLost/Dialog"));
        Assert.True(game.Host.IsVisible("SplashCanvas"));
        Assert.False(game.Host.IsVisible("LoginCanvas"));

        game.TapOrFail("ConnectionLost/Dialog/Panel/Body/QuitButton");
        Assert.True(game.Host.Device.QuitCalled);
    }

    /// <summary>
    /// Each row has a case name, a function that picks one of the outage's methods as the
    /// adjustment for the device, and the start of the log line written when that step fails.
    /// </summary>
    public static TheoryData<string, Func<Outage, Func<Platform.PlatformServices, Engine.Hosts.Headless.HeadlessHost, Platform.PlatformServices>>, string> Outages => new()
    {
        { "server down", o => o.ServerDown, "Server link failed" },
        { "configuration request failing", o => o.ConfigurationFails, "Configuration failed" },
        { "realtime token request failing", o => o.TokenFails, "Realtime token failed" },
    };

    [Theory]
    [MemberData(nameof(Outages))]
    public void A_start_up_step_that_keeps_failing_shows_the_connection_lost_dialog_within_15_s_and_try_again_reaches_the_menu(
        string what, Func<Outage, Func<Platform.PlatformServices, Engine.Hosts.Headless.HeadlessHost, Platform.PlatformServices>> fault, string failure)
    {
        using var server = new TestServer();
        // Signed in beforehand without the fault, so that the device under test goes through each
        // step by itself and needs no tap on the guest button.
        var (store, _) = GuestSignedInBefore(server);
        var outage = new Outage();
        using var game = new GameOnDevice(server, store, adjust: fault(outage));

        // Every failed try logs one line with this beginning, so the count of lines is the count
        // of tries.
        int Failures() => game.Host.Logs.Count(l => l.Text.StartsWith(failure + ": ", StringComparison.Ordinal));
        // The first failure is the zero point for the times that follow.
        Assert.True(game.Host.RunUntil(() => Failures() == 1, 5), what);
        // Stops one second short of the limit, where the dialog must still be hidden; the 1.1 s
        // allowed next leave 0.1 s of slack beyond it.
        game.Host.Advance(StartUpStepGiveUp - 1);
        Assert.False(game.Host.IsVisible("ConnectionLost/Dialog"), what);
        Assert.True(game.Host.IsVisible("SplashCanvas"), what);
        Assert.True(game.Host.RunUntil(() => game.Host.IsVisible("ConnectionLost/Dialog"), 1.1f), what);
        // Tried at once and again after 1 s, 2 s, 4 s and 4 s: five tries, not one per frame.
        Assert.Equal(5, Failures());

        // "Try again" while the fault lasts tries the step once more and waits again.
        game.TapOrFail("ConnectionLost/Dialog/Panel/Body/RetryButton");
        // Half a second is enough for the one immediate try, the sixth failure, but less than the
        // 1 s before the next.
        game.Host.Advance(0.5f);
        Assert.False(game.Host.IsVisible("ConnectionLost/Dialog"), what);
        Assert.Equal(6, Failures());
        Assert.True(game.Host.RunUntil(() => game.Host.IsVisible("ConnectionLost/Dialog"), StartUpStepGiveUp), what);

        // The game keeps running with the same decorated services; the next try simply gets
        // through.
        outage.On = false;
        game.TapOrFail("ConnectionLost/Dialog/Panel/Body/RetryButton");
        Assert.True(game.MenuOpened(), what);
        Assert.False(game.Host.IsVisible("ConnectionLost/Dialog"));
    }

    /// <summary>
    /// Taken from the game's own constant, so the timing checks follow when the limit is changed.
    /// </summary>
    private const float StartUpStepGiveUp = Account.StartUpStep.GiveUpSeconds;
}
