/*
 * Assembles the menu screen under a given root and wires it to an InitMenuScript component. Build
 * adds that script before the controls, because later steps store labels and buttons in its fields
 * and point taps at its methods. The top bar and the icon row send their taps to a MenuWindows
 * object, which is created before them but builds its windows after them. Nothing is kept in this
 * class once Build returns: the scene objects, the script and the tap listeners hold the result.
 */
using System.Numerics;
using Dicemoor.Account;
using Dicemoor.Art;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;
using Dicemoor.Scenes.LoginSplash;
using Dicemoor.Scenes.Widgets;
using Dicemoor.Services;
using W = Dicemoor.Scenes.Widgets.Widgets;

namespace Dicemoor.Scenes.Menu;

/// <summary>"MenuScene": the top bar, the logo, the play buttons, the feature icons and the menu's windows.</summary>
public static class MenuSceneBuilder
{
    /// <summary>
    /// An anchor is a point in the parent given as fractions of its size, x from the left and y
    /// from the top. Positions are offsets from it, so (0, 720) with Top lies 720 below the middle
    /// of the parent's upper edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 0f);
    private static readonly Vector2 TopRight = new(1f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Build(ScreenObject root)
    {
        W.Background(root);
        var menu = root.CreateChild("Menu").AddComponent<InitMenuScript>();

        var title = LoginSplashScene.Logo(root, 390f, 0.9f);
        title.Name = "GameTitle";
        AddSparkles(title);
        menu.gameTitle = title;

        var canvas = root.CreateChild("MenuCanvas");
        canvas.Rect.Stretch();
        menu.menuCanvas = canvas;
        // The number passed on tells the script which button opened the configuration: 0 for
        // online, 1 for four players, 2 for a private room. It is the only difference between the
        // three calls, so a new mode needs a number the script knows.
        BigButton(canvas, "PlayOnlineButton", "Play Online", 720, ButtonStyle.Primary, () => menu.ShowGameConfiguration(0));
        menu.FourPlayerMenuButton = BigButton(canvas, "FourPlayerMenuButton", "Four Players", 890, ButtonStyle.Secondary, () => menu.ShowGameConfiguration(1));
        BigButton(canvas, "PrivateRoomButton", "Private Room", 1060, ButtonStyle.Secondary, () => menu.ShowGameConfiguration(2));
        BigButton(canvas, "PlayOfflineButton", "Play Offline", 1230, ButtonStyle.Gold, menu.playOffline);

        var link = W.TextButton(canvas, "FacebookLinkButton", "Link Facebook", Top, new Vector2(-60, 1400), new Vector2(560, 110), ButtonStyle.Secondary, 40f);
        link.OnTap.AddListener(menu.LinkToFacebook);
        var reward = W.Label(canvas, "FacebookLinkReward", "", Top, new Vector2(330, 1400), new Vector2(200, 60), 40f, Palette.Gold, bold: true);
        reward.Outline = Palette.Ink;
        // Moving the label under the link button makes it follow that button when it is moved or
        // hidden. The new anchor is the button's right edge, so the label needs placing again: -60
        // + 280 + 110 = 330, the same x it had on the canvas.
        reward.Owner.SetParent(link.Owner);
        reward.Owner.Rect.Place(new Vector2(1f, 0.5f), new Vector2(110, -4), new Vector2(200, 60));
        menu.FacebookLinkButton = link.Owner;
        menu.FacebookLinkReward = reward;

        // The order matters. The bar and the icon row bind to methods of this object, whose window
        // fields are read only on a tap, so they may still be null here. BuildAll has to follow
        // BuildTopBar, because BuildProfile reads menu.playerName and menu.playerAvatar; run
        // earlier, it would hand nulls to the profile editor.
        var windows = new MenuWindows(root, menu);
        BuildTopBar(root, menu, windows);
        BuildIconRow(canvas, windows);
        windows.BuildAll();
        BuildInterruptedNotice(root);
    }

    private static void BuildInterruptedNotice(ScreenObject root)
    {
        var d = W.Dialog(root, "MatchInterruptedDialog", "Match interrupted", new Vector2(900, 640), error: true);
        W.Label(d.Body, "Text", Online.MatchInterruptedNotice.Text, Top, new Vector2(0, 40), new Vector2(780, 200), 38f, WidgetArt.Ink).Wrap = true;
        var ok = W.TextButton(d.Body, "OkButton", "OK", Top, new Vector2(0, 320), new Vector2(400, 130));
        ok.OnTap.AddListener(d.Motion.Close);
        d.Motion.DefaultButton = ok;
        // The component sits on the scene root and refers to the dialog from outside, so hiding
        // the dialog does not switch the component off with it.
        root.AddComponent<Online.MatchInterruptedNotice>(n => n.dialog = d.Root);
    }

    /// <summary>
    /// Returns the object that owns the button and not the button itself, since the script keeps a
    /// ScreenObject for the four player entry. The callers step y by 170 against a height of 150,
    /// which leaves gaps of 20.
    /// </summary>
    private static ScreenObject BigButton(ScreenObject parent, string name, string text, float y, ButtonStyle style, Action action)
    {
        var button = W.TextButton(parent, name, text, Top, new Vector2(0, y), new Vector2(760, 150), style, 48f);
        button.OnTap.AddListener(action);
        return button.Owner;
    }

    private static void BuildTopBar(ScreenObject root, InitMenuScript menu, MenuWindows windows)
    {
        var bar = root.CreateChild("TopBar");
        bar.Rect.Place(Top, new Vector2(0, 80), new Vector2(1080, 160));
        bar.AddComponent<Image>(i => { i.Picture = ScreenPictures.TopBar; i.BlocksTaps = true; });

        var avatar = bar.CreateChild("PlayerAvatar");
        avatar.Rect.Place(new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(120, 120));
        menu.playerAvatar = avatar.AddComponent<Image>(i => i.Picture = AvatarArt.Avatar(0));
        var ring = avatar.CreateChild("Ring");
        // Negative insets push the ring out past the avatar: 6 on each side turns 120 into 132.
        ring.Rect.Stretch(-6, -6, -6, -6);
        ring.AddComponent<Image>(i => i.Picture = ScreenPictures.AvatarRing);
        avatar.AddComponent<Button>().OnTap.AddListener(windows.OpenProfile);

        menu.playerName = W.Label(bar, "PlayerName", "", new Vector2(0f, 0.5f), new Vector2(340, 0), new Vector2(320, 70), 40f, bold: true, align: TextAlign.Left);
        menu.playerName.Ellipsis = true;

        var pill = bar.CreateChild("Coins");
        pill.Rect.Place(new Vector2(1f, 0.5f), new Vector2(-220, 0), new Vector2(380, 90));
        pill.AddComponent<Image>(i => i.Picture = ScreenPictures.CoinPill);
        var coin = pill.CreateChild("Coin");
        coin.Rect.Place(new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(76, 76));
        coin.AddComponent<Image>(i => i.Picture = ScreenPictures.Coin);
        // One label with two holders: UpdateCoinsFrameValue on its own object and menu.coinsText.
        // Replacing it means updating both.
        var coins = W.Label(pill, "CoinsText", "0", Centre, new Vector2(-5, 0), new Vector2(200, 64), 44f, Palette.Gold, bold: true);
        coins.Owner.AddComponent<UpdateCoinsFrameValue>(u => u.text = coins);
        menu.coinsText = coins;
        var plus = W.IconButton(pill, "AddCoinsButton", ScreenPictures.Plus, new Vector2(1f, 0.5f), new Vector2(-40, 0), 76);
        plus.OnTap.AddListener(windows.OpenShop);
    }

    private static void BuildIconRow(ScreenObject canvas, MenuWindows windows)
    {
        var row = canvas.CreateChild("Features");
        row.Rect.Place(Top, new Vector2(0, 1650), new Vector2(1000, 200));
        (string Name, Picture Icon, string Caption, Action Open)[] items =
        [
            ("ShopButton", ScreenPictures.Shop, "Shop", windows.OpenShop),
            ("WheelButton", ScreenPictures.Wheel, "Wheel", windows.OpenWheel),
            ("HourlyRewardButton", ScreenPictures.Hourly, "Reward", windows.OpenHourly),
            ("FriendsButton", ScreenPictures.Friends, "Friends", windows.OpenFriends),
            ("SettingsButton", ScreenPictures.Settings, "Settings", windows.OpenSettings),
        ];
        for (var i = 0; i < items.Length; i++)
        {
            var (name, icon, caption, open) = items[i];
            // Index 2 is the middle of five items, so the x offsets are -380, -190, 0, 190 and
            // 380. With another number of items the 2 has to change, or the row is no longer
            // centred.
            W.IconButton(row, name, icon, Top, new Vector2((i - 2) * 190, 70), 140, caption).OnTap.AddListener(open);
        }
    }

    /// <summary>A few sparkles twinkling around the logo.</summary>
    private static void AddSparkles(ScreenObject logo)
    {
        Vector2[] spots = [new(-380, -60), new(390, -20), new(-250, 110), new(300, 120), new(90, -210)];
        // The index serves only to give each sparkle its own name, Sparkle0 to Sparkle4. The spots
        // are offsets from the logo's centre, negative being left and up.
        foreach (var (spot, i) in spots.Select((s, i) => (s, i)))
        {
            var sparkle = logo.CreateChild("Sparkle" + i);
            sparkle.Rect.Place(Centre, spot, new Vector2(48, 48));
            sparkle.AddComponent<Image>(img => img.Picture = ScreenPictures.Sparkle);
            sparkle.AddComponent<MenuEffect>();
        }
    }
}
