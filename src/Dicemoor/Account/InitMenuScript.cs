/*
 * Fills the main menu when its scene starts and answers the taps on its controls. OnStarted copies
 * settings, name, avatar and rewards into the widgets, and hands several of its objects to
 * GameManager, where FacebookManager.startRandomGame finds the waiting screen. Choices about the
 * coming game are left on GameManager (type, payoutCoins, offlineMode, roomOwner), so they must be
 * set before the step that uses them. Matchmaking, linking, friends and sign-out are passed on to
 * FacebookManager and PlayFabManager, while the nickname change calls the backend directly.
 */
using System.Globalization;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform;
using Dicemoor.Platform.Backend;
using Dicemoor.Services;

namespace Dicemoor.Account;

/// <summary>
/// Runs the main menu: shows name, avatar and coins, registers the menu's elements for other screens,
/// and carries the operations of the menu's controls.
/// </summary>
public sealed class InitMenuScript : Behaviour
{
    public const string OfflineSceneName = "OfflineMode";
    public const string GamesPlayedKey = "GamesPlayed";
    public const string GameRatedKey = "GameRated";
    public const string GuestPlayerNameKey = "GuestPlayerName";

    public ScreenObject? rateWindow;
    public TextLabel? FacebookLinkReward;
    public TextLabel? rewardDialogText;
    public ScreenObject? FacebookLinkButton;
    public TextLabel? playerName;
    public TextLabel? videoRewardText;
    public Image? playerAvatar;
    public ScreenObject? fbFriendsMenu;
    public ScreenObject? matchPlayer;
    public ScreenObject? backButtonMatchPlayers;
    public ScreenObject? MatchPlayersCanvas;
    public ScreenObject? menuCanvas;
    public ScreenObject? tablesCanvas;
    public ScreenObject? gameTitle;
    public ScreenObject? changeDialog;
    public InputField? inputNewName;
    public ScreenObject? tooShortText;
    public TextLabel? coinsText;
    public TextLabel? coinsTextShop;
    public ScreenObject? coinsTab;
    public ScreenObject? TheMillButton;
    public ScreenObject? dialog;
    public ScreenObject? GameConfigurationScreen;
    public TextLabel? GameConfigurationTitle;
    public ScreenObject? FourPlayerMenuButton;

    /// <summary>The table picked last from the table list.</summary>
    public int tableNumber;

    /// <summary>The table choice was opened to challenge a friend.</summary>
    public bool inviteFriendActivated;

    /// <summary>The menu of the open scene.</summary>
    public static InitMenuScript? instance => Engine.App.CurrentOrNull?.Singletons.Get<InitMenuScript>();

    /// <summary>
    /// The claim is what makes the static instance find this menu; OnDestroyed gives it back, so
    /// that the menu of a later scene can take the place.
    /// </summary>
    protected override void OnCreated() => App.Singletons.TryClaim(this);

    protected override void OnDestroyed() => App.Singletons.Release(this);

    protected override void OnStarted()
    {
        var gm = GameManager.Instance;
        var store = App.Store;
        // The stored number acts as a mute switch: 0 gives full volume, any other value silence.
        App.Audio.MasterVolume = store.GetInt(StaticStrings.SoundsKey) != 0 ? 0f : 1f;
        if (FacebookLinkReward != null) FacebookLinkReward.Text = "+ " + CoinTexts.Number(StaticStrings.CoinsForLinkToFacebook);
        bool fourPlayers = StaticStrings.isFourPlayerModeEnabled, hideCoinsTab = StaticStrings.hideCoinsTabInShop;
        if (!fourPlayers) FourPlayerMenuButton?.SetActive(false);

        // Written anew each time a menu starts, so that GameManager refers to the objects of the
        // current scene and not to those of an earlier one.
        gm.FacebookLinkButton = FacebookLinkButton;
        gm.dialog = dialog;
        gm.matchPlayerObject = matchPlayer;
        gm.backButtonMatchPlayers = backButtonMatchPlayers;
        gm.myAvatarGameObject = playerAvatar?.Owner;
        gm.myNameGameObject = playerName?.Owner;

        if (videoRewardText != null) videoRewardText.Text = "+" + CoinTexts.Number(StaticStrings.rewardForVideoAd);
        if (playerName != null) playerName.Text = gm.nameMy;
        // An account that already signs in through the social network has nothing left to link.
        if (store.GetString(PlayFabManager.LoggedTypeKey) == PlayFabManager.FacebookType) FacebookLinkButton?.SetActive(false);
        if (gm.avatarMy != null && playerAvatar != null) playerAvatar.Picture = gm.avatarMy;
        if (hideCoinsTab) coinsTab?.SetActive(false);
        if (rewardDialogText != null) rewardDialogText.Text = "1 Video = " + CoinTexts.Number(StaticStrings.rewardForVideoAd) + " Coins";
        App.Log.Info("Load ad menu");

        // A missing count is read as 1, not 0, because 0 % 8 is 0 and would bring up the rating
        // window on the very first start.
        var played = store.GetInt(GamesPlayedKey, 1);
        if (played % 8 == 0 && store.GetInt(GameRatedKey, 0) == 0)
        {
            rateWindow?.SetAsLastSibling();
            rateWindow?.SetActive(true);
            // Moves the count off the multiple of eight: at 8 the window opens and 9 is stored, so
            // coming back to the menu without another game does not open it again.
            store.SetInt(GamesPlayedKey, played + 1);
            store.Save();
        }
    }

    public void startQuickGame() => FacebookManager.Instance?.startRandomGame();

    public void startQuickGameTableNumer(int tableNumer, int fee)
    {
        // Fee and table are set first, because startRandomGame starts the matchmaking straight
        // away.
        GameManager.Instance.payoutCoins = fee;
        tableNumber = tableNumer;
        FacebookManager.Instance?.startRandomGame();
    }

    public void ShowGameConfiguration(int index)
    {
        var gm = GameManager.Instance;
        // An index outside 0 to 2 keeps the present type, and the title follows the resulting
        // type, not the index: 2 gives "Private Room", while 7 with FourPlayer already set gives
        // "Four Players".
        gm.type = index switch
        {
            0 => MyGameType.TwoPlayer,
            1 => MyGameType.FourPlayer,
            2 => MyGameType.Private,
            _ => gm.type,
        };
        if (GameConfigurationTitle != null)
            GameConfigurationTitle.Text = gm.type switch
            {
                MyGameType.FourPlayer => "Four Players",
                MyGameType.Private => "Private Room",
                _ => "Play Online",
            };
        GameConfigurationScreen?.SetAsLastSibling();
        GameConfigurationScreen?.SetActive(true);
    }

    public void showSelectTableScene(bool challengeFriend)
    {
        // Passing true leaves the flag as it is; it does not set it.
        if (!challengeFriend) inviteFriendActivated = false;
        // Depends on offlineMode, which is why playOffline sets that before it calls this method.
        TheMillButton?.SetActive(!GameManager.Instance.offlineMode);
        menuCanvas?.SetActive(false);
        gameTitle?.SetActive(false);
        tablesCanvas?.SetActive(true);
    }

    public void backToMenuFromTableSelect()
    {
        // Going back drops the offline choice, so the next online visit to the table list shows
        // TheMillButton again.
        GameManager.Instance.offlineMode = false;
        // A window with a transition controller is left to hide itself; switching it off here
        // would cut that short.
        if (tablesCanvas?.GetComponent<WindowTransitionController>() is { } transition) transition.HideScreen();
        else tablesCanvas?.SetActive(false);
        menuCanvas?.SetActive(true);
        gameTitle?.SetActive(true);
    }

    public void playOffline()
    {
        var gm = GameManager.Instance;
        gm.offlineMode = true;
        gm.roomOwner = true;
        showSelectTableScene(false);
    }

    public void OfflineMode()
    {
        // A build without this scene only logs a line instead of trying to load it.
        if (App.Scenes.IsRegistered(OfflineSceneName)) App.Scenes.LoadScene(OfflineSceneName);
        else App.Log.Info("Offline mode is not available in this build");
    }

    public void setTableNumber()
    {
        var text = App.Find("TextTableNumber")?.GetComponent<TextLabel>()?.Text;
        // Only plain digits with an optional leading sign are accepted: "-3" parses, but "1 000",
        // the grouped form that CoinTexts makes, does not. With such a text, or with no label,
        // tableNumber keeps its value.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)) tableNumber = number;
    }

    /// <summary>The friends screen, filled from the backend's friends list; it opens once the list has arrived.</summary>
    public void showFacebookFriends()
    {
        if (PlayFabManager.Instance is { } manager) manager.GetPlayfabFriends();
        else
        {
            fbFriendsMenu?.SetAsLastSibling();
            fbFriendsMenu?.SetActive(true);
        }
    }

    public void LinkToFacebook() => FacebookManager.Instance?.FBLinkAccount();

    public void RateApp()
    {
        // Saved before the page opens, so that OnStarted no longer offers the rating window,
        // whatever the player does there.
        App.Store.SetInt(GameRatedKey, 1);
        App.Store.Save();
        App.Device.OpenUrl(ApiFromVelmora.instance?.app_link ?? "");
    }

    public void PrivacyPolicy() => App.Device.OpenUrl(ApiFromVelmora.instance?.privacy_policy ?? "");

    public void QuitApp() => App.Device.Quit();

    public void showChangeDialog()
    {
        tooShortText?.SetActive(false);
        if (inputNewName != null) inputNewName.Text = "";
        changeDialog?.SetAsLastSibling();
        changeDialog?.SetActive(true);
    }

    public void changeUserName()
    {
        App.Log.Info("Change Nickname");
        var name = inputNewName?.Text ?? "";
        // A refused name leaves the dialog open with the notice showing, and nothing is sent.
        if (NicknameNotice.Refuses(name, tooShortText)) return;
        var backend = App.Singletons.Get<PlatformServices>()?.Backend;
        var manager = PlayFabManager.Instance;
        var app = App;
        if (backend != null && manager != null)
        {
            // The display name sent is the PlayFabId; the typed name goes into the PlayerName
            // entry of the user data. That second write starts only when the first has succeeded,
            // and the stored guest name, nameMy and the label change only after both.
            backend.UpdateDisplayName(manager.PlayFabId, _ =>
            {
                backend.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = name }, UserDataPermission.Public, () =>
                {
                    app.Log.Info("Data updated successfull ");
                    app.Log.Info("Title Display name updated successfully");
                    app.Store.SetString(GuestPlayerNameKey, name);
                    app.Store.Save();
                    GameManager.Instance.nameMy = name;
                    if (playerName != null) playerName.Text = name;
                }, e => app.Log.Info("Data updated error " + e.Message));
            }, e => app.Log.Info("Title Display name updated error: " + e.ErrorCode));
        }
        // Runs at once, without waiting for the backend, so a later failure shows only in the log.
        CloseWindow(changeDialog);
    }

    /// <summary>Signs out: the managers go, the room connection closes, the store and the stored password are deleted.</summary>
    public void switchUser()
    {
        if (PlayFabManager.Instance is { } manager) manager.signOut();
        else
        {
            // The emptied store is saved before the login scene loads, so no stored sign-in kind
            // is left for initSession to act on.
            App.Store.DeleteAll();
            App.Store.Save();
            App.Scenes.LoadScene(PlayFabManager.LoginSceneName);
        }
    }

    public void TakeScreenshot() => App.Device.CaptureScreen(Path.Combine(App.Device.TemporaryCachePath, "TestScreenshot.png"));

    public void showAdStore() { }

    public void ShowRewardedAd() { }

    private static void CloseWindow(ScreenObject? window)
    {
        // A window with DialogMotion closes through it; any other is simply switched off.
        if (window?.GetComponent<Scenes.Widgets.DialogMotion>() is { } motion) motion.Close();
        else window?.SetActive(false);
    }
}
