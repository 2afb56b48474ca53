using System.Globalization;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Services;

namespace Dicemoor.Account;

/// <summary>
/// The splash: waits for the network, the server link and the configuration, then shows the sign-in screen
/// or lets the stored sign-in run; or shows the update screen and goes no further.
/// </summary>
public sealed class StartScriptController : Behaviour
{
    public FacebookManager? fbManager;
    public ScreenObject? IAPObj;
    public ScreenObject? adsManager;
    public ScreenObject? splashCanvas;
    public ScreenObject? LoginCanvas;
    public ScreenObject? menuCanvas;
    public ScreenObject? updateCanvas;
    public TextLabel? updateText;
    public TextLabel? fbLoginCoinText;
    public TextLabel? guestLoginCoinText;

    /// <summary>The configuration request has been started since this splash opened.</summary>
    public bool callAPIFlag;

    /// <summary>The splash controller of the open start screen.</summary>
    public static StartScriptController? instance => Engine.App.CurrentOrNull?.Singletons.Get<StartScriptController>();

    protected override void OnCreated() => App.Singletons.TryClaim(this);

    protected override void OnStarted()
    {
        fbManager ??= FacebookManager.Instance;
        splashCanvas?.SetActive(true);
    }

    protected override void OnDestroyed() => App.Singletons.Release(this);

    protected override void OnFrame()
    {
        if (callAPIFlag || !App.Device.InternetReachable) return;
        if (string.IsNullOrEmpty(FirebaseManager.firebaseManager?.server_link)) return;
        if (ApiFromVelmora.instance is not { } api) return;
        callAPIFlag = true;
        api.CallAPI();
    }

    public void ActiveUpdateCanvas(string msg)
    {
        if (updateText != null) updateText.Text = msg;
        splashCanvas?.SetActive(false);
        updateCanvas?.SetActive(true);
    }

    /// <summary>The update screen's button: the store page, then quit.</summary>
    public void UpdateBtn()
    {
        App.Device.OpenUrl(ApiFromVelmora.instance?.app_link ?? "");
        App.Device.Quit();
    }

    public void StartGame()
    {
        IAPObj?.SetActive(true);
        adsManager?.SetActive(true);
        splashCanvas?.SetActive(false);
        if (fbLoginCoinText != null) fbLoginCoinText.Text = CoinTexts.Number(Core.StaticStrings.initCoinsCountFacebook);
        if (guestLoginCoinText != null) guestLoginCoinText.Text = CoinTexts.Number(Core.StaticStrings.initCoinsCountGuest);
        if (App.Store.HasKey(PlayFabManager.LoggedTypeKey)) splashCanvas?.SetActive(true);
        else
        {
            LoginCanvas?.SetActive(true);
            App.Log.Info("Sign-in choices shown");
        }
        (fbManager ?? FacebookManager.Instance)?.StartGame();
    }

    public void HideAllElements() => menuCanvas?.SetActive(true);
}
