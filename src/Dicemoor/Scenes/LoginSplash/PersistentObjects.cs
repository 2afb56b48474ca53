/*
 * Hangs the long-lived service components and three standing dialogs under the root it is given.
 * Build is the entry point: it adds the plain services first, then calls one helper per dialog.
 * The helpers work alike: they create a holder, build the visible part inside it, attach the
 * controller to the holder and pass it the parts it needs, and last connect the taps. The
 * controller has to exist before the taps are connected, because the listeners are methods of that
 * instance.
 */
using System.Numerics;
using Dicemoor.Account;
using Dicemoor.Art;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Online;
using Dicemoor.Scenes.Widgets;
using Dicemoor.Services;
using W = Dicemoor.Scenes.Widgets.Widgets;

namespace Dicemoor.Scenes.LoginSplash;

/// <summary>
/// The objects that live for the whole game. They are made with every opening of the start scene; the
/// first of each kind stays and a later copy removes itself.
/// </summary>
internal static class PersistentObjects
{
    /// <summary>
    /// Anchor as a fraction of the parent: middle of the top edge. Offsets count downward from
    /// there, so a larger y lies lower in the dialog.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0f);

    public static void Build(ScreenObject root)
    {
        root.CreateChild(StaticGameVariablesController.ObjectName)
            .AddComponent<StaticGameVariablesController>(s =>
            {
                // The spread copies the entries into a new collection, so the controller does not
                // hold the art class's own one.
                s.avatars = [.. AvatarArt.Avatars];
                s.emoji = [.. EmojiArt.All];
            });
        root.CreateChild(FirebaseManager.ObjectName).AddComponent<FirebaseManager>();
        root.CreateChild(ApiFromVelmora.ObjectName).AddComponent<ApiFromVelmora>();
        root.CreateChild(AnalyticsManager.ObjectName).AddComponent<AnalyticsManager>();
        root.CreateChild(DialogGUIController.ObjectName).AddComponent<DialogGUIController>();
        BuildConnectionLost(root);
        BuildReconnectWindow(root);
        BuildSocialLogin(root);
    }

    private static void BuildConnectionLost(ScreenObject root)
    {
        // The holder carries the controller while the dialog is its child, so the controller can
        // show or hide the dialog without deactivating its own object.
        var holder = root.CreateChild(ConnectionLostController.ObjectName);
        holder.Rect.Stretch();
        var d = W.Dialog(holder, "Dialog", "No connection", new Vector2(880, 700), error: true);
        var text = W.Label(d.Body, "Message", "The game server cannot be reached. Check your internet connection and try again.",
            Top, new Vector2(0, 110), new Vector2(780, 200), 38f, WidgetArt.Ink);
        text.Wrap = true;
        var retry = W.TextButton(d.Body, "RetryButton", "Try again", Top, new Vector2(-200, 380), new Vector2(360, 130));
        var quit = W.TextButton(d.Body, "QuitButton", "Quit", Top, new Vector2(200, 380), new Vector2(360, 130), ButtonStyle.Danger);
        var controller = holder.AddComponent<ConnectionLostController>(c => c.dialog = d.Root);
        // The close button's earlier listeners are dropped so that a tap runs only closeApp.
        // Closing this dialog therefore means the same as Quit, and the only other way on is Try
        // again.
        d.Close.OnTap.RemoveAllListeners();
        d.Close.OnTap.AddListener(controller.closeApp);
        retry.OnTap.AddListener(controller.retry);
        quit.OnTap.AddListener(controller.closeApp);
    }

    private static void BuildReconnectWindow(ScreenObject root)
    {
        var holder = root.CreateChild(ReconnectWindowController.ObjectName);
        holder.Rect.Stretch();
        var window = holder.CreateChild("Window");
        window.Rect.Stretch();
        // The half-transparent sheet fills the screen and takes the taps, so the scene beneath
        // cannot be used while the window is up.
        window.AddComponent<Image>(i => { i.Tint = Engine.Drawing.Color.Black.WithAlpha(0.5f); i.BlocksTaps = true; });
        var panel = W.Panel(window, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 400), dark: true);
        W.Label(panel, "Text", "Reconnecting…", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(600, 80), 48f, bold: true);
        var leave = W.TextButton(panel, "LeaveButton", "Leave the table", new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(460, 120), ButtonStyle.Light, 40f);
        // Only the window starts hidden. The holder with the controller stays active, and the
        // controller receives the window as the part to switch.
        window.SetActive(false);
        var controller = holder.AddComponent<ReconnectWindowController>(c => c.reconnectingWindow = window);
        leave.OnTap.AddListener(controller.Leave);
    }

    private static void BuildSocialLogin(ScreenObject root)
    {
        var holder = root.CreateChild(SocialLoginDialogController.ObjectName);
        holder.Rect.Stretch();
        var d = W.Dialog(holder, "Dialog", "Facebook", new Vector2(900, 1040));
        W.Label(d.Body, "Hint", "Log in to your Facebook account, or make a new one.", Top, new Vector2(0, 50), new Vector2(780, 90), 34f, WidgetArt.Ink).Wrap = true;
        var name = W.InputBox(d.Body, "AccountName", "Account name", Top, new Vector2(0, 190), new Vector2(780, 110), maxLength: 40);
        var password = W.InputBox(d.Body, "Password", "Password", Top, new Vector2(0, 330), new Vector2(780, 110), InputContent.Password);
        var hint = W.Label(d.Body, "Error", "", Top, new Vector2(0, 430), new Vector2(780, 56), 34f, Engine.Drawing.Color.FromHex("#E5484D"), bold: true);
        // The error line starts empty and inactive. The controller gets the label, so showing a
        // message takes both setting the text and activating the label's owner.
        hint.Owner.SetActive(false);
        var logIn = W.TextButton(d.Body, "LogInButton", "Log in", Top, new Vector2(0, 560), new Vector2(780, 140), ButtonStyle.Secondary);
        var create = W.TextButton(d.Body, "NewAccountButton", "New account", Top, new Vector2(0, 720), new Vector2(780, 110), ButtonStyle.Light, 40f);
        var controller = holder.AddComponent<SocialLoginDialogController>(c =>
        {
            c.dialog = d.Root;
            c.accountName = name;
            c.password = password;
            c.hint = hint;
        });
        // Close must go through Cancel so the controller learns that the login was given up; the
        // listeners already on the button are removed first.
        d.Close.OnTap.RemoveAllListeners();
        d.Close.OnTap.AddListener(controller.Cancel);
        logIn.OnTap.AddListener(controller.LogIn);
        create.OnTap.AddListener(controller.CreateAccount);
    }
}
