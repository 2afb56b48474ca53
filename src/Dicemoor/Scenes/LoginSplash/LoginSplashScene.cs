/*
 * Builds the start-up scene in code: managers, splash, sign-in screen, three account dialogs and
 * the update screen. Build creates the managers first, because the screen builders attach manager
 * methods to their buttons. It then copies the widgets the builders return into fields of
 * FacebookManager and PlayFabManager, which share the same input fields and message labels.
 * StartScriptController comes last, as it takes references to the managers and screens made before
 * it. The splash, sign-in and update screens are left inactive, so none of them shows until
 * something activates it.
 */
using System.Numerics;
using Dicemoor.Account;
using Dicemoor.Art;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;
using Dicemoor.Online;
using Dicemoor.Scenes.Menu;
using Dicemoor.Scenes.Widgets;
using Dicemoor.Services;
using W = Dicemoor.Scenes.Widgets.Widgets;

namespace Dicemoor.Scenes.LoginSplash;

/// <summary>
/// "LoginSplash": the long-lived managers, the splash with its progress, the sign-in screen, the e-mail
/// dialogs and the update screen.
/// </summary>
public static class LoginSplashScene
{
    /// <summary>
    /// Offsets from Top count downwards from the parent's top edge, so a larger y is lower; offsets
    /// from Centre may be negative to go up.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color ErrorRed = Color.FromHex("#E5484D");

    /// <summary>
    /// Handlers are attached before the fields they may use are filled in, which works because taps
    /// can come only after the scene is built. Keep the field assignments within this method.
    /// </summary>
    public static void Build(ScreenObject root)
    {
        W.Background(root);

        PersistentObjects.Build(root);
        var playFab = root.CreateChild(PlayFabManager.ObjectName).AddComponent<PlayFabManager>();
        var facebook = root.CreateChild(FacebookManager.ObjectName).AddComponent<FacebookManager>();
        // The ads and shop objects get their component and are then switched off; the controller
        // receives the objects themselves, so it can switch them on.
        var adsObject = root.CreateChild(AdsManager.ObjectName);
        adsObject.AddComponent<AdsManager>();
        adsObject.SetActive(false);
        var iapObject = root.CreateChild("IAPObj");
        iapObject.AddComponent<Shop.IAPController>();
        iapObject.SetActive(false);

        var splash = BuildSplash(root);
        var login = BuildLoginScreen(root, facebook, out var fbCoins, out var guestCoins);
        // The tuple items are matched by position only. E-mail, password and nickname are all
        // InputField, so swapping two of them in a builder would still compile but connect the
        // wrong boxes.
        var (emailDialog, email, password, invalid) = BuildEmailDialog(root, facebook, playFab);
        var (registerDialog, regEmail, regPassword, regNickname, regError) = BuildRegisterDialog(root, facebook, playFab);
        var (forgetDialog, resetEmail, resetInfo) = BuildForgetDialog(root, facebook, playFab);
        var (update, updateText) = BuildUpdateScreen(root);

        facebook.splashCanvas = splash;
        facebook.loginCanvas = login;
        facebook.idLoginDialog = emailDialog;
        facebook.idRegisterDialog = registerDialog;
        facebook.forgetPasswordDialog = forgetDialog;
        // Each chained assignment gives both managers the same instance, so text typed in a box or
        // a message shown by one manager is seen by the other. Assigning only one side would leave
        // the other without its widget.
        facebook.loginEmail = playFab.loginEmail = email;
        facebook.loginPassword = playFab.loginPassword = password;
        facebook.loginInvalidEmailorPassword = playFab.loginInvalidEmailorPassword = invalid;
        facebook.regiterEmail = playFab.regiterEmail = regEmail;
        facebook.registerPassword = playFab.registerPassword = regPassword;
        facebook.registerNickname = playFab.registerNickname = regNickname;
        facebook.registerInvalidInput = playFab.registerInvalidInput = regError;
        facebook.resetPasswordEmail = playFab.resetPasswordEmail = resetEmail;
        facebook.resetPasswordInformationText = playFab.resetPasswordInformationText = resetInfo;
        playFab.loginCanvas = login;
        playFab.registerCanvas = registerDialog;

        var controller = root.CreateChild("StartScript").AddComponent<StartScriptController>(s =>
        {
            s.fbManager = facebook;
            s.IAPObj = iapObject;
            s.adsManager = adsObject;
            s.splashCanvas = splash;
            s.LoginCanvas = login;
            // The splash fills two roles here: showing or hiding menuCanvas does the same to
            // splashCanvas, because both are one object.
            s.menuCanvas = splash;
            s.updateCanvas = update;
            s.updateText = updateText;
            s.fbLoginCoinText = fbCoins;
            s.guestLoginCoinText = guestCoins;
        });
        // Connected here because the controller did not exist when the update screen was built.
        // The button is nested inside that screen's panel, so the lookup must reach below direct
        // children, and a changed button name would make this line throw while the scene is being
        // built.
        update.Find("UpdateButton")!.GetComponent<Button>()!.OnTap.AddListener(controller.UpdateBtn);
    }

    private static ScreenObject BuildSplash(ScreenObject root)
    {
        var splash = root.CreateChild("SplashCanvas");
        splash.Rect.Stretch();
        Logo(splash, 640f);
        W.Label(splash, "Tagline", "Ludo for two to four players", Top, new Vector2(0, 820), new Vector2(900, 60), 40f, Color.FromHex("#C9D2F5"));

        // The track is the fixed 700 by 40 background; the fill stretches over it and is revealed
        // by its FillAmount, which starts at 0 for an empty bar.
        var track = splash.CreateChild("Progress");
        track.Rect.Place(Top, new Vector2(0, 1380), new Vector2(700, 40));
        track.AddComponent<Image>(i => i.Picture = ScreenPictures.ProgressTrack);
        var fill = track.CreateChild("Fill");
        fill.Rect.Stretch();
        var fillImage = fill.AddComponent<Image>(i => { i.Picture = ScreenPictures.ProgressFill; i.FillAmount = 0f; });
        var status = W.Label(splash, "Status", "Connecting…", Top, new Vector2(0, 1450), new Vector2(900, 60), 36f, Color.FromHex("#C9D2F5"));
        // SplashProgress gets the fill image and the status label directly, so both can be moved
        // or renamed without touching it.
        splash.AddComponent<SplashProgress>(p => { p.bar = fillImage; p.status = status; });
        splash.SetActive(false);
        return splash;
    }

    /// <summary>The title with a die in place of its "o", over a soft glow.</summary>
    public static ScreenObject Logo(ScreenObject parent, float y, float scale = 1f)
    {
        // The scale applies to sizes, inner offsets, font and outline, but not to y, which stays
        // in the parent's units. At scale 0.5 the box is 450 by 130, the die 85 by 85 and the
        // title 60 high.
        var logo = parent.CreateChild("Logo");
        logo.Rect.Place(Top, new Vector2(0, y), new Vector2(900, 260) * scale);
        var die = logo.CreateChild("Die");
        // The die is placed 150 above the centre of a box whose half height is 130, so it reaches
        // out over the top edge; leave room above the logo when choosing y.
        die.Rect.Place(Centre, new Vector2(0, -150 * scale), new Vector2(170, 170) * scale);
        die.AddComponent<Image>(i => i.Picture = ScreenPictures.Die);
        die.AddComponent<LogoBob>();
        var title = W.Label(logo, "Title", "Dicemoor", Centre, new Vector2(0, 40 * scale), new Vector2(900, 160) * scale, 120f * scale, Palette.Gold, bold: true);
        title.Outline = Palette.GoldEdge.Darken(0.45f);
        title.OutlineWidth = 5f * scale;
        return logo;
    }

    /// <summary>
    /// The two amount labels go out empty and end up with the controller, while the sign-in buttons
    /// are given to the FacebookManager directly.
    /// </summary>
    private static ScreenObject BuildLoginScreen(ScreenObject root, FacebookManager facebook, out TextLabel fbCoins, out TextLabel guestCoins)
    {
        var login = root.CreateChild("LoginCanvas");
        login.Rect.Stretch();
        Logo(login, 640f);
        var panel = W.Panel(login, "Choices", Top, new Vector2(0, 1270), new Vector2(880, 820), dark: true);
        W.Label(panel, "Heading", "Choose how to play", Top, new Vector2(0, 80), new Vector2(760, 70), 52f, bold: true);

        var fb = W.TextButton(panel, "FacebookButton", "Continue with Facebook", Top, new Vector2(0, 230), new Vector2(760, 150), ButtonStyle.Secondary);
        // A badge sits 115 below its button, here 345 against 230 and for the guest 605 against
        // 490, so move a button and its badge together.
        fbCoins = CoinBadge(panel, "FacebookCoins", new Vector2(0, 345));
        var guest = W.TextButton(panel, "GuestButton", "Play as Guest", Top, new Vector2(0, 490), new Vector2(760, 150));
        guestCoins = CoinBadge(panel, "GuestCoins", new Vector2(0, 605));
        var email = W.TextButton(panel, "EmailButton", "Sign in with E-mail", Top, new Vector2(0, 730), new Vector2(760, 110), ButtonStyle.Light, 40f);

        // The guest and e-mail choices start in the FacebookManager too; PlayFabManager takes over
        // only inside the dialogs.
        fb.OnTap.AddListener(facebook.FBLoginWithoutLink);
        guest.OnTap.AddListener(facebook.GuestLogin);
        email.OnTap.AddListener(facebook.IDLoginButtonPressed);
        facebook.facebookLoginButton = fb;
        facebook.guestLoginButton = guest;
        login.SetActive(false);
        return login;
    }

    /// <summary>"Starting bonus" with a coin and the amount, under a sign-in button.</summary>
    private static TextLabel CoinBadge(ScreenObject parent, string name, Vector2 position)
    {
        var row = parent.CreateChild(name);
        row.Rect.Place(Top, position, new Vector2(560, 60));
        // The caption is right-aligned and the amount left-aligned, so both keep close to the coin
        // between them whatever the length of the text.
        W.Label(row, "Caption", "Starting bonus", new Vector2(0f, 0.5f), new Vector2(150, 0), new Vector2(300, 50), 34f, Color.FromHex("#C9D2F5"), align: TextAlign.Right);
        var coin = row.CreateChild("Coin");
        coin.Rect.Place(new Vector2(0f, 0.5f), new Vector2(340, 0), new Vector2(52, 52));
        coin.AddComponent<Image>(i => i.Picture = ScreenPictures.Coin);
        return W.Label(row, "Amount", "", new Vector2(0f, 0.5f), new Vector2(490, 0), new Vector2(220, 56), 40f, Palette.Gold, bold: true, align: TextAlign.Left);
    }

    /// <summary>
    /// Opening and closing dialogs is left to the FacebookManager, while the sign-in itself goes to
    /// PlayFabManager. The result order is root, e-mail, password, error object.
    /// </summary>
    private static (ScreenObject, InputField, InputField, ScreenObject) BuildEmailDialog(ScreenObject root, FacebookManager facebook, PlayFabManager playFab)
    {
        var d = W.Dialog(root, "IDLoginDialog", "Sign in", new Vector2(900, 1000));
        ReplaceClose(d, facebook.CloseLoginDialog);
        var email = W.InputBox(d.Body, "Email", "E-mail address", Top, new Vector2(0, 60), new Vector2(780, 110), InputContent.Email);
        var password = W.InputBox(d.Body, "Password", "Password", Top, new Vector2(0, 200), new Vector2(780, 110), InputContent.Password);
        // The wording is fixed, so the owning object is kept instead of the label: the message
        // only needs to be shown or hidden.
        var invalid = W.Label(d.Body, "InvalidEmailOrPassword", "Wrong e-mail or password", Top, new Vector2(0, 300), new Vector2(780, 56), 34f, ErrorRed, bold: true).Owner;
        invalid.SetActive(false);
        var login = W.TextButton(d.Body, "LoginButton", "Sign in", Top, new Vector2(0, 430), new Vector2(780, 140));
        login.OnTap.AddListener(playFab.LoginWithEmailAccount);
        d.Motion.DefaultButton = login;
        W.TextButton(d.Body, "RegisterButton", "Create account", Top, new Vector2(0, 590), new Vector2(780, 120), ButtonStyle.Secondary, 40f).OnTap.AddListener(facebook.showRegisterDialog);
        var forgot = W.TextButton(d.Body, "ForgotButton", "Forgot password?", Top, new Vector2(0, 730), new Vector2(500, 90), ButtonStyle.Light, 34f);
        forgot.OnTap.AddListener(facebook.showForgetPasswordDialog);
        return (d.Root, email, password, invalid);
    }

    /// <summary>
    /// Returns root, e-mail, password, nickname and error label, in the order Build unpacks them.
    /// The hint label is not returned, because only the tap handler below uses it.
    /// </summary>
    private static (ScreenObject, InputField, InputField, InputField, TextLabel) BuildRegisterDialog(ScreenObject root, FacebookManager facebook, PlayFabManager playFab)
    {
        var d = W.Dialog(root, "IDRegisterDialog", "Create account", new Vector2(900, 900));
        ReplaceClose(d, facebook.CloseRegisterDialog);
        var email = W.InputBox(d.Body, "Email", "E-mail address", Top, new Vector2(0, 60), new Vector2(780, 110), InputContent.Email);
        var password = W.InputBox(d.Body, "Password", "Password (6 or more characters)", Top, new Vector2(0, 200), new Vector2(780, 110), InputContent.Password);
        // The limit of 20 is set on the box itself and repeated in the placeholder, so change both
        // together.
        var nickname = W.InputBox(d.Body, "Nickname", "Nickname (up to 20 characters)", Top, new Vector2(0, 340), new Vector2(780, 110), maxLength: 20);
        var error = W.Label(d.Body, "ErrorText", "", Top, new Vector2(0, 450), new Vector2(780, 70), 34f, ErrorRed, bold: true);
        error.Wrap = true;
        // Whether this label is active is also the signal the hint below reads, so hiding it means
        // "no error" and clearing its text alone would not.
        error.Owner.SetActive(false);
        // Under the fixed error text, which field to fix.
        var hint = W.Label(d.Body, "FieldHint", "", Top, new Vector2(0, 520), new Vector2(780, 50), 34f, ErrorRed);
        var register = W.TextButton(d.Body, "RegisterButton", "Create account", Top, new Vector2(0, 620), new Vector2(780, 140));
        register.OnTap.AddListener(playFab.RegisterNewAccountWithID);
        // Must be added after the registration handler: it relies on that handler running first
        // and having shown or hidden the error label by then. With the label active the hint says
        // what is wrong with the three inputs, otherwise it is cleared. An error that appears
        // later leaves the hint unchanged until the next tap.
        register.OnTap.AddListener(() => hint.Text = error.Owner.ActiveSelf
            ? RegistrationRules.WhatIsWrong(email.Text, password.Text, nickname.Text)
            : "");
        d.Motion.DefaultButton = register;
        return (d.Root, email, password, nickname, error);
    }

    private static (ScreenObject, InputField, TextLabel) BuildForgetDialog(ScreenObject root, FacebookManager facebook, PlayFabManager playFab)
    {
        var d = W.Dialog(root, "ForgetPasswordDialog", "Forgot password", new Vector2(900, 720));
        ReplaceClose(d, facebook.CloseForgetPasswordDialog);
        W.Label(d.Body, "Hint", "We will send you an e-mail to reset your password.", Top, new Vector2(0, 50), new Vector2(780, 90), 34f, WidgetArt.Ink).Wrap = true;
        var email = W.InputBox(d.Body, "Email", "E-mail address", Top, new Vector2(0, 180), new Vector2(780, 110), InputContent.Email);
        var info = W.Label(d.Body, "InformationText", "", Top, new Vector2(0, 290), new Vector2(780, 70), 34f, Palette.Secondary, bold: true);
        info.Wrap = true;
        info.Owner.SetActive(false);
        var send = W.TextButton(d.Body, "SendButton", "Send", Top, new Vector2(0, 420), new Vector2(600, 130));
        // The handler receives no argument, so the address has to reach it through the
        // resetPasswordEmail field, which Build sets after this method returns.
        send.OnTap.AddListener(playFab.resetPassword);
        d.Motion.DefaultButton = send;
        return (d.Root, email, info);
    }

    /// <summary>
    /// Returns the root and the empty text label for the controller to use; the button is left
    /// without a handler until Build has created that controller.
    /// </summary>
    private static (ScreenObject, TextLabel) BuildUpdateScreen(ScreenObject root)
    {
        var update = root.CreateChild("UpdateCanvas");
        update.Rect.Stretch();
        Logo(update, 640f);
        var panel = W.Panel(update, "Panel", Top, new Vector2(0, 1230), new Vector2(880, 640));
        W.Label(panel, "Heading", "Update required", Top, new Vector2(0, 90), new Vector2(760, 80), 56f, WidgetArt.Ink, bold: true);
        var text = W.Label(panel, "UpdateText", "", Top, new Vector2(0, 270), new Vector2(760, 220), 38f, WidgetArt.Ink);
        text.Wrap = true;
        // Build finds this button by its name, so a rename has to be made in both places.
        W.TextButton(panel, "UpdateButton", "Update", Top, new Vector2(0, 520), new Vector2(600, 140));
        update.SetActive(false);
        return (update, text);
    }

    /// <summary>Dialogs of the sign-in screen close through their own operation, which also resets the inputs.</summary>
    private static void ReplaceClose(DialogParts dialog, Action close)
    {
        // Clearing first means a tap runs only the given operation and not the dialog's own close
        // as well. Call this before adding other close handlers, since it would remove them.
        dialog.Close.OnTap.RemoveAllListeners();
        dialog.Close.OnTap.AddListener(close);
    }
}
