/*
 * Builds the menu's windows under the shared root and opens them on request. BuildAll has to run
 * once, after the top bar has filled menu.playerName and menu.playerAvatar; it keeps some windows
 * in fields for the Open methods and hands others to the menu script, which then has charge of
 * showing them. Button handlers read the fields when tapped, so a window may refer to one that is
 * built later. The settings and rating windows both end in ShowLink, which refills a single reused
 * link dialog.
 */
using System.Numerics;
using Dicemoor.Account;
using Dicemoor.Art;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;
using Dicemoor.Scenes.Widgets;
using Dicemoor.Services;
using W = Dicemoor.Scenes.Widgets.Widgets;

namespace Dicemoor.Scenes.Menu;

/// <summary>The menu's windows and dialogs: settings, profile, nickname, rating, table choice and the feature windows.</summary>
internal sealed class MenuWindows(ScreenObject root, InitMenuScript menu)
{
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Null until BuildAll has run; Open and ShowLink do nothing while the window they need is
    /// missing.
    /// </summary>
    private DialogParts? _settings, _profile, _shop, _wheel, _hourly, _friends, _link;
    /// <summary>
    /// Labels inside the link dialog, set by BuildLink and rewritten by ShowLink each time the
    /// dialog opens.
    /// </summary>
    private TextLabel? _linkAddress, _linkCopied;

    public void BuildAll()
    {
        BuildTables();
        BuildGameConfiguration();
        BuildMatchPlayers();
        _shop = ShopWindow.Build(root, menu);
        _wheel = RewardWindows.BuildWheel(root);
        _hourly = RewardWindows.BuildHourly(root);
        _friends = FriendsWindow.Build(root);
        // OpenFriends goes through the menu script and not through Open, so the script needs the
        // window's root.
        menu.fbFriendsMenu = _friends.Root;
        _settings = BuildSettings();
        _profile = BuildProfile();
        // This window, the rating window and the coin warning get no field here. Their builders
        // store the roots in menu.changeDialog, menu.rateWindow and menu.dialog.
        BuildChangeName();
        BuildRate();
        BuildNotEnoughCoins();
        // May come last although earlier windows use it: their handlers call ShowLink on a tap,
        // and by then the field is set.
        _link = BuildLink();
    }

    public void OpenSettings() => Open(_settings);
    public void OpenProfile() => Open(_profile);
    public void OpenShop() => Open(_shop);
    public void OpenWheel() => Open(_wheel);
    public void OpenHourly() => Open(_hourly);
    public void OpenFriends() => menu.showFacebookFriends();

    private static void Open(DialogParts? dialog)
    {
        if (dialog == null) return;
        // Becoming the last child of the root puts the window in front of others that are still
        // open. The link dialog relies on this when it is opened from the settings, which stay
        // open behind it.
        dialog.Root.SetAsLastSibling();
        dialog.Root.SetActive(true);
    }

    private void BuildTables()
    {
        // A full-screen page and not a dialog, so it brings its own background, back button and
        // transition.
        var tables = root.CreateChild("TablesCanvas");
        tables.Rect.Stretch();
        tables.AddComponent<Image>(i => { i.Picture = WidgetArt.Background; i.BlocksTaps = true; });
        W.Label(tables, "Heading", "Choose a table", Top, new Vector2(0, 260), new Vector2(900, 110), 80f, Palette.Gold, bold: true).Outline = Palette.Ink;
        var offline = W.Panel(tables, "OfflineTable", Top, new Vector2(0, 700), new Vector2(860, 480), dark: true);
        W.Label(offline, "Title", "Pass and Play", Top, new Vector2(0, 80), new Vector2(760, 70), 56f, bold: true);
        W.Label(offline, "Text", "Two to four players take turns on this computer.", Top, new Vector2(0, 190), new Vector2(760, 100), 36f, Palette.Line).Wrap = true;
        W.TextButton(offline, "OfflineTableButton", "Start", Top, new Vector2(0, 360), new Vector2(600, 140)).OnTap.AddListener(menu.OfflineMode);

        var online = W.Panel(tables, "TheMillButton", Top, new Vector2(0, 1260), new Vector2(860, 420), dark: true);
        W.Label(online, "Title", "Quick Online Game", Top, new Vector2(0, 80), new Vector2(760, 70), 56f, bold: true);
        W.TextButton(online, "QuickGameButton", "Play", Top, new Vector2(0, 290), new Vector2(600, 140), ButtonStyle.Secondary).OnTap.AddListener(menu.startQuickGame);
        // Despite the field's name this is the whole online card; the part that takes the tap is
        // QuickGameButton inside it.
        menu.TheMillButton = online;
        // pairedY repeats the y at which the offline card was placed, so change both together. At
        // 700 that card ends at 700 + 240 = 940 and the online card starts at 1260 - 210 = 1050,
        // leaving 110 between them.
        tables.AddComponent<TableCardsLayout>(l =>
        {
            l.offlineCard = offline;
            l.onlineCard = online;
            l.pairedY = 700;
            l.aloneY = 900;
        });

        W.TextButton(tables, "BackButton", "Back", Top, new Vector2(0, 1740), new Vector2(420, 120), ButtonStyle.Light).OnTap.AddListener(menu.backToMenuFromTableSelect);
        var animator = tables.AddComponent<Animator>();
        WindowTransitionController.AddDefaultStates(animator);
        tables.AddComponent<WindowTransitionController>();
        // Starts hidden. Nothing in this class shows the page again; the script does that through
        // menu.tablesCanvas.
        tables.SetActive(false);
        menu.tablesCanvas = tables;
    }

    private void BuildGameConfiguration() => MatchScreens.BuildTableChoice(root, menu);

    private void BuildMatchPlayers() => MatchScreens.BuildWaitingScreen(root, menu);

    /// <summary>A window of a feature that opens with a later update: its icon, a line about it and "OK".</summary>
    private DialogParts Feature(string name, string title, Engine.Drawing.Picture icon, string text)
    {
        var d = W.Dialog(root, name, title, new Vector2(900, 960));
        var picture = d.Body.CreateChild("Icon");
        picture.Rect.Place(Top, new Vector2(0, 130), new Vector2(220, 220));
        picture.AddComponent<Image>(i => i.Picture = icon);
        W.Label(d.Body, "Text", text, Top, new Vector2(0, 360), new Vector2(780, 130), 38f, WidgetArt.Ink).Wrap = true;
        var ok = W.TextButton(d.Body, "OkButton", "OK", Top, new Vector2(0, 680), new Vector2(400, 130));
        ok.OnTap.AddListener(d.Motion.Close);
        d.Motion.DefaultButton = ok;
        return d;
    }

    private DialogParts BuildSettings()
    {
        var d = W.Dialog(root, "SettingsWindow", "Settings", new Vector2(940, 1380));
        // Captions, object names and toggles run in step: one index stands for one setting in all
        // three arrays. The controller below takes the toggles by fixed index, so reordering or
        // inserting an entry means changing those assignments too, or a switch would change the
        // wrong setting.
        string[] labels = ["Sounds", "Vibrations", "Notifications", "Friend requests", "Private room invitations"];
        string[] names = ["Sounds", "Vibrations", "Notifications", "FriendsRequests", "PrivateRoomRequests"];
        var toggles = new Toggle[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            // Rows are 125 apart, so y runs 50, 175, 300, 425, 550. Label and switch are centred
            // 40 lower, the last at 590, which keeps them clear of the buttons that start around
            // 760.
            var y = 50 + i * 125f;
            W.Label(d.Body, names[i] + "Label", labels[i], new Vector2(0f, 0f), new Vector2(300, y + 40), new Vector2(560, 70), 40f, WidgetArt.Ink, align: TextAlign.Left);
            toggles[i] = Switch(d.Body, names[i] + "Toggle", new Vector2(760, y + 40));
        }
        d.Root.AddComponent<SettingsWindowController>(s =>
        {
            s.Sounds = toggles[0];
            s.Vibrations = toggles[1];
            s.Notifications = toggles[2];
            s.FriendsRequests = toggles[3];
            s.PrivateRoomRequests = toggles[4];
        });
        // Centre of the first button row; the others follow at 910 and 1060. SmallButton makes
        // each button 400 by 120, so the columns at -215 and 215 are 30 apart, as are the rows.
        var y0 = 760f;
        SmallButton(d.Body, "ChangeNameButton", "Change nickname", new Vector2(-215, y0), ButtonStyle.Secondary, menu.showChangeDialog);
        // The address is read on the tap, so one that arrives after the window was built is still
        // used. Without an instance it is null, and ShowLink then shows its fallback sentence.
        SmallButton(d.Body, "RateButton", "Rate us", new Vector2(215, y0), ButtonStyle.Gold, () =>
        {
            menu.RateApp();
            ShowLink("Rate us", ApiFromVelmora.instance?.app_link);
        });
        SmallButton(d.Body, "PrivacyButton", "Privacy policy", new Vector2(-215, y0 + 150), ButtonStyle.Light, () =>
        {
            menu.PrivacyPolicy();
            ShowLink("Privacy policy", ApiFromVelmora.instance?.privacy_policy);
        });
        // Built beside the settings window under the root, and before the sign-out button whose
        // handler captures it.
        var confirmGuest = W.Confirm(root, "ConfirmSignOutDialog", "Sign out?",
            "A guest account cannot be signed in again: its coins and statistics are lost.", "Sign out", menu.switchUser);
        SmallButton(d.Body, "SignOutButton", "Sign out", new Vector2(215, y0 + 150), ButtonStyle.Danger, () =>
        {
            // The stored login type is read at the tap, so it reflects the present account. Only a
            // guest is asked first, since a guest loses the account; any other value signs out at
            // once.
            if (Engine.App.Current.Store.GetString(PlayFabManager.LoggedTypeKey) != PlayFabManager.GuestType)
            {
                menu.switchUser();
                return;
            }
            confirmGuest.Root.SetAsLastSibling();
            confirmGuest.Root.SetActive(true);
        });
        SmallButton(d.Body, "QuitButton", "Quit game", new Vector2(0, y0 + 300), ButtonStyle.Light, menu.QuitApp);
        return d;
    }

    private static void SmallButton(ScreenObject parent, string name, string text, Vector2 position, ButtonStyle style, Action action) =>
        W.TextButton(parent, name, text, Top, position, new Vector2(400, 120), style, 38f).OnTap.AddListener(action);

    /// <summary>An on/off switch, on unless the settings say otherwise.</summary>
    private static Toggle Switch(ScreenObject parent, string name, Vector2 position)
    {
        var o = parent.CreateChild(name);
        o.Rect.Place(new Vector2(0f, 0f), position, new Vector2(150, 80));
        var on = o.CreateChild("On");
        on.Rect.Stretch();
        on.AddComponent<Image>(i => i.Picture = ScreenPictures.SwitchOn);
        var off = o.CreateChild("Off");
        off.Rect.Stretch();
        off.AddComponent<Image>(i => i.Picture = ScreenPictures.SwitchOff);
        // Both pictures fill the same area, so the toggle is given the two of them to show one in
        // place of the other.
        var toggle = o.AddComponent<Toggle>(t => { t.Graphic = on; t.OffGraphic = off; });
        // Sets the starting state without raising a change event, so building the window does not
        // count as the player changing a setting.
        toggle.SetWithoutNotify(true);
        return toggle;
    }

    private DialogParts BuildProfile()
    {
        var d = W.Dialog(root, "ProfileWindow", "Profile", new Vector2(960, 1560));
        var name = W.InputBox(d.Body, "NameInput", "Your name", Top, new Vector2(0, 60), new Vector2(820, 110), maxLength: 20);
        var tooShort = TooShortLabel(d.Body, 1170);
        var grid = d.Body.CreateChild("Grid");
        // The last argument moves the pivot to the middle of the top edge, so y is where the grid
        // begins: it covers 160 to 1060, below the name box that ends at 115 and above the warning
        // that starts at 1142.
        grid.Rect.Place(Top, new Vector2(0, 160), new Vector2(860, 900), new Vector2(0.5f, 0f));
        var editor = d.Root.AddComponent<EditProfileController>(e =>
        {
            e.changeName = name;
            e.tooShortText = tooShort;
            e.gridView = grid;
            // A method and not an object: the editor calls it to make the avatar choices, as the
            // grid is left empty here.
            e.buttonPrefab = AvatarButton;
            // These are the top bar's own label and picture, which lets the editor update the bar
            // directly. They are copied now, so they must already be set.
            e.PlayerNameMain = menu.playerName;
            e.PlayerAvatarMain = menu.playerAvatar;
            e.close = d.Motion.Close;
        });
        // The button only calls Save and does not close the window. Closing is left to the editor,
        // through the close action it was given, so a refused name can keep the window open.
        W.TextButton(d.Body, "SaveButton", "Save", Top, new Vector2(0, 1250), new Vector2(500, 130)).OnTap.AddListener(editor.Save);
        return d;
    }

    /// <summary>One avatar choice: a white (or green, when chosen) frame around the picture.</summary>
    private static ScreenObject AvatarButton(ScreenObject grid)
    {
        var o = grid.CreateChild("Avatar");
        // Every choice gets the same zero offset; spreading them over the grid is left to the
        // caller.
        o.Rect.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(170, 170));
        var frame = o.AddComponent<Image>(i => i.Picture = ScreenPictures.AvatarRing);
        var inner = o.CreateChild("Picture");
        // An inset of 12 on each side shrinks the picture from 170 to 146, so the ring around it
        // stays visible.
        inner.Rect.Stretch(12, 12, 12, 12);
        var picture = inner.AddComponent<Image>();
        o.AddComponent<ProfilePictureController>(p => { p.picture = picture; p.frame = frame; });
        // Gets no listener here; what a tap does is up to the code that calls this factory.
        o.AddComponent<Button>();
        return o;
    }

    /// <summary>
    /// Shared by the profile and nickname windows. It starts hidden and returns the owning object,
    /// because callers switch the whole label on and off and do not change its text.
    /// </summary>
    private static ScreenObject TooShortLabel(ScreenObject body, float y)
    {
        var label = W.Label(body, "TooShortText", "The nickname is too short", Top, new Vector2(0, y), new Vector2(780, 56), 34f, Engine.Drawing.Color.FromHex("#E5484D"), bold: true).Owner;
        label.SetActive(false);
        return label;
    }

    private void BuildChangeName()
    {
        var d = W.Dialog(root, "ChangeNameDialog", "Nickname", new Vector2(880, 700));
        // The limit of 20 stands in the hint, in maxLength and again in the profile window's name
        // box; keep the three equal.
        var input = W.InputBox(d.Body, "NewName", "New nickname (up to 20 characters)", Top, new Vector2(0, 80), new Vector2(780, 110), maxLength: 20);
        var tooShort = TooShortLabel(d.Body, 190);
        var change = W.TextButton(d.Body, "ChangeButton", "Change", Top, new Vector2(0, 360), new Vector2(500, 130));
        change.OnTap.AddListener(menu.changeUserName);
        d.Motion.DefaultButton = change;
        // The script gets the dialog, the input and the warning together, because
        // menu.changeUserName handles the tap and has no other link to these controls.
        menu.changeDialog = d.Root;
        menu.inputNewName = input;
        menu.tooShortText = tooShort;
    }

    private void BuildRate()
    {
        var d = W.Dialog(root, "RateWindow", "Enjoying Dicemoor?", new Vector2(900, 800));
        var star = d.Body.CreateChild("Star");
        star.Rect.Place(Top, new Vector2(0, 100), new Vector2(160, 160));
        star.AddComponent<Image>(i => i.Picture = ScreenPictures.Star);
        W.Label(d.Body, "Text", "Tell others what you think: rate us in the store!", Top, new Vector2(0, 280), new Vector2(780, 110), 38f, WidgetArt.Ink).Wrap = true;
        // Closes this window before opening the link dialog, so only the address is left in front
        // of the menu. The settings button with the same purpose leaves its window open.
        W.TextButton(d.Body, "RateNowButton", "Rate now", Top, new Vector2(-200, 480), new Vector2(360, 130), ButtonStyle.Gold).OnTap.AddListener(() =>
        {
            menu.RateApp();
            d.Motion.Close();
            ShowLink("Rate us", ApiFromVelmora.instance?.app_link);
        });
        W.TextButton(d.Body, "LaterButton", "Later", Top, new Vector2(200, 480), new Vector2(360, 130), ButtonStyle.Light).OnTap.AddListener(d.Motion.Close);
        menu.rateWindow = d.Root;
    }

    /// <summary>
    /// Shows the address a button opened in the browser, with "Copy link": a desktop may have no browser, and
    /// the player should see that something happened either way.
    /// </summary>
    private DialogParts BuildLink()
    {
        var d = W.Dialog(root, "LinkDialog", "Link", new Vector2(900, 700));
        W.Label(d.Body, "Hint", "The page opens in your browser. Its address:", Top, new Vector2(0, 60), new Vector2(780, 60), 34f, WidgetArt.Secondary);
        _linkAddress = W.Label(d.Body, "Address", "", Top, new Vector2(0, 170), new Vector2(780, 120), 36f, WidgetArt.Ink, bold: true);
        _linkAddress.Wrap = true;
        // Created visible, but ShowLink hides it before each opening, so it appears only after a
        // copy.
        _linkCopied = W.Label(d.Body, "Copied", "Copied", Top, new Vector2(0, 265), new Vector2(780, 50), 34f, Palette.Primary, bold: true);
        var copy = W.TextButton(d.Body, "CopyLinkButton", "Copy link", Top, new Vector2(0, 400), new Vector2(480, 130));
        // Copies the text as displayed. When that text is the fallback sentence and not an
        // address, ShowLink hides this button.
        copy.OnTap.AddListener(() =>
        {
            Engine.App.Current.Device.ClipboardText = _linkAddress.Text;
            _linkCopied.Owner.SetActive(true);
        });
        d.Motion.DefaultButton = copy;
        return d;
    }

    /// <summary>
    /// Fills the one link dialog anew on each call. With a null or empty address it shows the
    /// fallback sentence and hides the copy button; with a real address it shows both address and
    /// button, undoing what an earlier empty call left behind.
    /// </summary>
    private void ShowLink(string title, string? address)
    {
        if (_link == null || _linkAddress == null || _linkCopied == null) return;
        _link.Title.Text = title;
        _linkAddress.Text = string.IsNullOrEmpty(address) ? "No address is set for this page yet." : address;
        _linkCopied.Owner.SetActive(false);
        // Looks the button up by the name given in BuildLink. If the two names drift apart and
        // nothing is found, the call is skipped without an error and the button keeps its last
        // state.
        _link.Body.Find("CopyLinkButton")?.SetActive(!string.IsNullOrEmpty(address));
        Open(_link);
    }

    private void BuildNotEnoughCoins()
    {
        var d = W.Dialog(root, "NotEnoughCoinsDialog", "Not enough coins", new Vector2(880, 700), error: true);
        W.Label(d.Body, "Text", "You need more coins for this table. Get some in the shop!", Top, new Vector2(0, 120), new Vector2(780, 130), 38f, WidgetArt.Ink).Wrap = true;
        // Closes the warning first, so the player does not return to it after leaving the shop.
        W.TextButton(d.Body, "ShopButton", "Shop", Top, new Vector2(0, 360), new Vector2(420, 130), ButtonStyle.Gold).OnTap.AddListener(() =>
        {
            d.Motion.Close();
            OpenShop();
        });
        menu.dialog = d.Root;
    }
}
