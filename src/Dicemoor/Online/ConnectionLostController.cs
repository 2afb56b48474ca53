using Dicemoor.Account;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Online;

/// <summary>
/// The no-connection dialog, kept across scenes. It opens by itself when the device has no network at start,
/// and whenever a sign-in fails.
/// </summary>
public sealed class ConnectionLostController : SingletonBehaviour<ConnectionLostController>
{
    public const string ObjectName = "ConnectionLost";

    /// <summary>The dialog's root (veil and panel).</summary>
    public ScreenObject? dialog;

    protected override void OnClaimed()
    {
        if (!App.Device.InternetReachable) showDialog();
    }

    public void showDialog()
    {
        if (dialog == null) return;
        Owner.SetAsLastSibling();
        dialog.SetActive(true);
    }

    /// <summary>Tries the start-up again: back to the sign-in scene, which signs the stored account in by itself.</summary>
    public void retry()
    {
        dialog?.SetActive(false);
        if (PlayFabManager.Instance is { } manager) manager.switchUser();
        else App.Scenes.LoadScene(PlayFabManager.LoginSceneName);
    }

    public void closeApp() => App.Device.Quit();

    public void destroy() => Owner.Destroy();
}
