/*
 * Works the main menu and the windows opened from it as a player would, by tapping controls by
 * path on a headless host. Every test starts a server and signs a guest in through the same
 * helper, so it begins on an open menu with a fresh account. Results are checked where they must
 * last, in the local store or the server's record, as well as on the screen. Several tests load
 * the menu scene again, because the menu takes up stored values when it starts.
 */
using Dicemoor.Scenes;

namespace Dicemoor.EndToEnd.Tests.Startup;

/// <summary>The main menu's settings, rating prompt, nickname and sign-out, on a signed-in guest.</summary>
public sealed class MenuTests
{
    private const string Settings = "SettingsWindow/Panel/Body/";

    /// <summary>
    /// The order matters: the guest button can be tapped only once the sign-in screen is shown, and
    /// the menu has its texts only after MenuOpened has run its first frame. The caller disposes of
    /// the game, before the server.
    /// </summary>
    private static GameOnDevice SignedInGuest(TestServer server)
    {
        var game = new GameOnDevice(server);
        Assert.True(game.SignInScreenShown());
        game.TapOrFail("LoginCanvas/Choices/GuestButton");
        Assert.True(game.MenuOpened());
        return game;
    }

    /// <summary>
    /// The stored flags are the reverse of their key names: 1 under "EnableSounds" means that
    /// sounds are off. The first tap switches off a setting that starts on.
    /// </summary>
    [Theory]
    [InlineData("SoundsToggle", "EnableSounds")]
    [InlineData("VibrationsToggle", "EnableVibrations")]
    [InlineData("FriendsRequestsToggle", "EnableFriendsRequestes")]
    [InlineData("PrivateRoomRequestsToggle", "EnablePrivateRoomRequestes")]
    public void A_settings_toggle_stores_1_when_switched_off_and_0_when_on(string toggle, string key)
    {
        using var server = new TestServer();
        using var game = SignedInGuest(server);
        game.TapOrFail("MenuCanvas/Features/SettingsButton");

        game.TapOrFail(Settings + toggle);
        // The default of -1 tells a missing key from a stored 0, which matters for the second
        // check.
        Assert.Equal(1, game.Store.GetInt(key, -1));
        game.TapOrFail(Settings + toggle);
        Assert.Equal(0, game.Store.GetInt(key, -1));
    }

    [Theory]
    [InlineData("PrivacyButton", "Privacy policy", "https://example.test/privacy")]
    [InlineData("RateButton", "Rate us", "https://store.example/dicemoor")]
    public void A_link_button_opens_the_page_and_shows_its_address_with_copy_link(string button, string title, string address)
    {
        // Both addresses come from the server's configuration, so the test shows that the buttons
        // use it.
        using var server = new TestServer(c =>
        {
            c["privacy_policy"] = "https://example.test/privacy";
            c["app_link"] = "https://store.example/dicemoor";
        });
        using var game = SignedInGuest(server);
        game.TapOrFail("MenuCanvas/Features/SettingsButton");

        game.TapOrFail(Settings + button);
        // Comparing the whole list shows that one tap opens the page exactly once.
        Assert.Equal([address], game.Host.Device.OpenedUrls);
        Assert.True(game.Host.IsVisible("LinkDialog"));
        Assert.Equal(title, game.Host.Text("LinkDialog/Panel/TitleBand/Title"));
        Assert.Equal(address, game.Host.Text("LinkDialog/Panel/Body/Address"));
        game.TapOrFail("LinkDialog/Panel/Body/CopyLinkButton");
        Assert.Equal(address, game.Host.Device.ClipboardText);
        Assert.True(game.Host.IsVisible("LinkDialog/Panel/Body/Copied"));
    }

    /// <summary>
    /// The toggle can be tapped like the others, but its key must stay absent from the store, not
    /// merely hold a default.
    /// </summary>
    [Fact]
    public void Notifications_shows_its_value_but_stores_nothing()
    {
        using var server = new TestServer();
        using var game = SignedInGuest(server);
        game.TapOrFail("MenuCanvas/Features/SettingsButton");

        game.TapOrFail(Settings + "NotificationsToggle");
        Assert.False(game.Store.HasKey("EnableNotifications"));
    }

    [Fact]
    public void Sounds_off_mutes_and_stays_muted_when_the_menu_opens_again()
    {
        using var server = new TestServer();
        using var game = SignedInGuest(server);
        game.TapOrFail("MenuCanvas/Features/SettingsButton");
        game.TapOrFail(Settings + "SoundsToggle");
        Assert.Equal(0f, game.Host.App.Audio.MasterVolume);

        // Opens the menu anew and runs one frame, so its start-up code has had the chance to turn
        // the volume up again.
        game.Host.LoadScene(SceneCatalog.MenuScene);
        game.Host.Step();
        Assert.Equal(0f, game.Host.App.Audio.MasterVolume);
        game.TapOrFail("MenuCanvas/Features/SettingsButton");
        // The settings window is new as well, so an off toggle shows that it takes its state from
        // what was stored.
        Assert.False(game.Host.Get(Settings + "SoundsToggle").GetComponent<Engine.Components.Toggle>()!.IsOn);
    }

    /// <summary>
    /// At 8 and 16 games the prompt is shown and the count goes up by one, so opening the menu
    /// again at 9 does not prompt a second time. At 9, or once the game is rated, nothing is shown
    /// and the count stays as it was.
    /// </summary>
    [Theory]
    [InlineData(8, 0, true, 9)]
    [InlineData(16, 0, true, 17)]
    [InlineData(9, 0, false, 9)]
    [InlineData(8, 1, false, 8)]
    public void The_rating_prompt_comes_every_eighth_game_until_rated(int played, int rated, bool shown, int after)
    {
        using var server = new TestServer();
        using var game = SignedInGuest(server);
        // The menu is already open and has made its decision, so these values take effect only
        // with the scene load that follows.
        game.Store.SetInt("GamesPlayed", played);
        game.Store.SetInt("GameRated", rated);

        game.Host.LoadScene(SceneCatalog.MenuScene);
        game.Host.Advance(0.5f);
        Assert.Equal(shown, game.Host.IsVisible("RateWindow"));
        Assert.Equal(after, game.Store.GetInt("GamesPlayed"));
    }

    [Fact]
    public void An_empty_nickname_is_refused_and_a_new_one_reaches_the_record()
    {
        using var server = new TestServer();
        using var game = SignedInGuest(server);
        game.TapOrFail("MenuCanvas/Features/SettingsButton");
        game.TapOrFail(Settings + "ChangeNameButton");

        // The field is still empty here, so the dialog must stay open and show its message.
        game.TapOrFail("ChangeNameDialog/Panel/Body/ChangeButton");
        Assert.True(game.Host.IsVisible("ChangeNameDialog/Panel/Body/TooShortText"));
        Assert.True(game.Host.IsVisible("ChangeNameDialog"));

        game.Fill("ChangeNameDialog/Panel/Body/NewName", "Captain");
        game.TapOrFail("ChangeNameDialog/Panel/Body/ChangeButton");
        // The top bar is awaited first, as the change is not complete at the moment of the tap;
        // the record and the store are compared after it.
        Assert.True(game.Host.RunUntil(() => game.Host.Text("TopBar/PlayerName") == "Captain", 5));
        Assert.Equal("Captain", game.ServerRecord()["PlayerName"]);
        Assert.Equal("Captain", game.Store.GetString("GuestPlayerName"));
    }

    [Fact]
    public void Signing_out_deletes_the_store_and_the_next_guest_is_a_new_identity()
    {
        using var server = new TestServer();
        using var game = SignedInGuest(server);
        var firstIdentity = game.Store.GetString("unique_identifier");
        // Planted so that the check below proves something: without it the password would be
        // missing whether or not signing out clears the secrets.
        game.Secrets.Write("password", "left-over");
        game.TapOrFail("MenuCanvas/Features/SettingsButton");

        game.TapOrFail(Settings + "SignOutButton");
        // A guest cannot come back to this account, so signing out asks first.
        Assert.Equal(SceneCatalog.MenuScene, game.Scene);
        game.TapOrFail("ConfirmSignOutDialog/Panel/Body/ConfirmButton");
        Assert.Equal(SceneCatalog.LoginSplash, game.Scene);
        // Nothing at all may remain in the store, since a left-over identifier would sign the next
        // guest in to the old account.
        Assert.Empty(game.Store.Keys);
        Assert.Null(game.Secrets.Read("password"));

        Assert.True(game.SignInScreenShown());
        game.TapOrFail("LoginCanvas/Choices/GuestButton");
        Assert.True(game.MenuOpened());
        // A new identifier and the log line together show that the second guest got a new account,
        // not the first one again.
        Assert.NotEqual(firstIdentity, game.Store.GetString("unique_identifier"));
        Assert.True(game.Host.Logged("(new account)"));
    }

    [Fact]
    public void The_profile_saves_the_chosen_avatar_and_name()
    {
        using var server = new TestServer();
        using var game = SignedInGuest(server);
        game.TapOrFail("TopBar/PlayerAvatar");
        Assert.True(game.Host.IsVisible("ProfileWindow"));
        game.Host.Advance(0.3f);

        game.TapOrFail("ProfileWindow/Panel/Body/Grid/Avatar3");
        game.TapOrFail("ProfileWindow/Panel/Body/SaveButton");
        // The record is asked for repeatedly because saving takes some frames; the index is stored
        // as the text "3".
        Assert.True(game.Host.RunUntil(() => game.ServerRecord()["AvatarIndex"] == "3", 3));
        // The picture's name is looked up inside As, since the art is read from the running game.
        Assert.Equal(game.As(() => Art.AvatarArt.Avatar(3).Name), game.Host.PictureName("TopBar/PlayerAvatar"));
    }

    [Fact]
    public void Play_offline_opens_the_table_choice_without_online_tables_and_then_the_offline_scene()
    {
        using var server = new TestServer();
        using var game = SignedInGuest(server);

        game.TapOrFail("MenuCanvas/PlayOfflineButton");
        Assert.True(game.Host.IsVisible("TablesCanvas"));
        Assert.False(game.Host.IsVisible("TablesCanvas/TheMillButton"));
        Assert.False(game.Host.IsVisible("MenuCanvas"));
        // Playing offline sets both flags: with no server in the match, the local player is the
        // owner of the room.
        Assert.True(game.Game.offlineMode && game.Game.roomOwner);

        game.Host.Advance(0.3f);
        game.TapOrFail("TablesCanvas/BackButton");
        // Going back must clear the flag at once, or an online game chosen next would be treated
        // as offline.
        Assert.False(game.Game.offlineMode);
        // The table choice may take a moment to disappear, so it gets up to a second.
        Assert.True(game.Host.RunUntil(() => !game.Host.IsVisible("TablesCanvas"), 1));
        Assert.True(game.Host.IsVisible("MenuCanvas"));

        game.TapOrFail("MenuCanvas/PlayOfflineButton");
        game.Host.Advance(0.3f);
        game.TapOrFail("TablesCanvas/OfflineTable/OfflineTableButton");
        Assert.Equal(SceneCatalog.OfflineMode, game.Scene);
    }

    [Fact]
    public void Back_from_the_offline_table_a_lost_room_connection_returns_to_sign_in_again()
    {
        using var server = new TestServer();
        using var game = SignedInGuest(server);
        game.TapOrFail("MenuCanvas/PlayOfflineButton");
        game.Host.Advance(0.3f);
        game.TapOrFail("TablesCanvas/OfflineTable/OfflineTableButton");
        Assert.True(game.Host.RunUntil(() => game.Scene == SceneCatalog.OfflineMode && game.Host.IsVisible("TopBar/BackButton"), 2));
        game.TapOrFail("TopBar/BackButton");
        // A match under way asks first.
        game.Host.Advance(0.3f);
        // Whether the dialog appears depends on a match being under way by then, so both courses
        // are accepted.
        if (game.Host.IsVisible("ConfirmLeaveDialog")) game.TapOrFail("ConfirmLeaveDialog/Panel/Body/ConfirmButton");
        Assert.True(game.MenuOpened());
        // Must be off before the connection is dropped, as the test expects the menu to react to
        // the loss as an online game does.
        Assert.False(game.Game.offlineMode);

        game.Device.DropConnections();
        Assert.True(game.Host.RunUntil(() => game.Scene == SceneCatalog.LoginSplash, 5));
        // No button is tapped on the way back: the stored guest sign-in has to bring the menu up
        // by itself.
        Assert.True(game.MenuOpened());
        game.TapOrFail("MenuCanvas/PlayOnlineButton");
        game.TapOrFail("GameConfigurationScreen/Panel/Body/StartButton");
        // Being in a room shows that the connection made after the loss really works, which an
        // open menu alone would not.
        Assert.True(game.Host.RunUntil(() => game.Device.Rooms.InRoom, 5));
    }

    [Fact]
    public void The_profile_refuses_an_empty_name_and_keeps_the_stored_one()
    {
        using var server = new TestServer();
        using var game = SignedInGuest(server);
        // Read before the attempt, so the three comparisons at the end have the real earlier name
        // to hold against.
        var stored = game.ServerRecord()["PlayerName"];
        game.TapOrFail("TopBar/PlayerAvatar");
        game.Host.Advance(0.3f);
        Assert.False(game.Host.IsVisible("ProfileWindow/Panel/Body/TooShortText"));

        // The text is set directly because Fill only taps and types, which cannot be relied on to
        // empty a field.
        game.Host.Get("ProfileWindow/Panel/Body/NameInput").GetComponent<Engine.Components.InputField>()!.Text = "";
        game.TapOrFail("ProfileWindow/Panel/Body/SaveButton");
        // Leaves time for a wrongly accepted name to reach the server; checking at once could miss
        // it.
        game.Host.Advance(0.5f);
        Assert.True(game.Host.IsVisible("ProfileWindow/Panel/Body/TooShortText"));
        Assert.True(game.Host.IsVisible("ProfileWindow"));
        Assert.Equal(stored, game.ServerRecord()["PlayerName"]);
        Assert.Equal(stored, game.Host.Text("TopBar/PlayerName"));
        // The name is kept in the record, in the top bar and in the game's state, and a refusal
        // must leave all three alone.
        Assert.Equal(stored, game.Game.nameMy);
    }

    [Theory]
    [InlineData("MenuCanvas/PlayOnlineButton", Core.MyGameType.TwoPlayer, "Two Players")]
    [InlineData("MenuCanvas/FourPlayerMenuButton", Core.MyGameType.FourPlayer, "Four Players")]
    [InlineData("MenuCanvas/PrivateRoomButton", Core.MyGameType.Private, "Private Room")]
    public void A_play_button_sets_the_table_type_and_an_unknown_index_keeps_it(string button, Core.MyGameType type, string title)
    {
        using var server = new TestServer();
        using var game = SignedInGuest(server);

        game.TapOrFail(button);
        Assert.Equal(type, game.Game.type);
        Assert.True(game.Host.IsVisible("GameConfigurationScreen"));
        Assert.Equal(title, game.Host.Text("GameConfigurationScreen/Panel/TitleBand/Title"));

        // As needs a function with a result, so the lambda returns a 0 that nobody reads.
        game.As(() =>
        {
            // Index 3 selects none of the three types: whichever one the button has set is still
            // there afterwards.
            Account.InitMenuScript.instance!.ShowGameConfiguration(3);
            return 0;
        });
        Assert.Equal(type, game.Game.type);
    }
}
