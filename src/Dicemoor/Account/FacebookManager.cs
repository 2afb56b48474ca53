/*
 * Carries a player from the sign-in screen, or from the sign-in kind stored last time, to the
 * backend login in PlayFabManager. StartGame sets up the social network and initSession then
 * branches by the stored kind; guest and e-mail go straight to PlayFabManager. A social login,
 * restored or fresh from AuthCallback, also passes through initSession, which requests name and
 * picture, and the callback of the picture download starts the backend login or the linking.
 * GameManager.LinkFbAccount decides between those two, so it has to be set before the login
 * begins. The remaining methods mostly switch the sign-in canvas and its dialogs.
 */
using System.Text.Json.Nodes;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform;
using Dicemoor.Platform.Social;

namespace Dicemoor.Account;

/// <summary>
/// The social network's login state and the sign-in screen's actions: guest, e-mail dialogs, social sign-in
/// and linking, and the automatic sign-in by the stored sign-in kind.
/// </summary>
public sealed class FacebookManager : SingletonBehaviour<FacebookManager>
{
    public const string ObjectName = "FacebookManager";

    private static readonly string[] ReadPermissions = ["public_profile", "email", "user_friends"];

    public PlayFabManager? playFabManager;

    /// <summary>A social login was restored in this object's life.</summary>
    public bool LoggedIn;

    /// <summary>The social network's user id of the signed-in player.</summary>
    public string facebookIDMy = "";

    // The sign-in screen; the splash scene sets these.
    public Button? facebookLoginButton;
    public Button? guestLoginButton;
    public ScreenObject? splashCanvas;
    public ScreenObject? loginCanvas;
    public ScreenObject? idLoginDialog;
    public ScreenObject? idRegisterDialog;
    public ScreenObject? forgetPasswordDialog;
    public InputField? loginEmail;
    public InputField? loginPassword;
    public ScreenObject? loginInvalidEmailorPassword;
    public InputField? regiterEmail;
    public InputField? registerPassword;
    public InputField? registerNickname;
    public TextLabel? registerInvalidInput;
    public InputField? resetPasswordEmail;
    public TextLabel? resetPasswordInformationText;

    /// <summary>
    /// Looked up on each use. Missing platform services throw here, whereas loadImageMy returns
    /// quietly in that case.
    /// </summary>
    private ISocialNetwork Social => App.Singletons.Get<PlatformServices>()?.Social ?? throw new InvalidOperationException("No platform services installed.");

    protected override void OnClaimed()
    {
        App.Log.Info("FBManager awake");
        playFabManager = App.Find(PlayFabManager.ObjectName)?.GetComponent<PlayFabManager>();
    }

    protected override void OnStarted()
    {
        if (IsDuplicate) return;
        App.Log.Info("FBManager start");
        // Second try, for when the lookup by object name in OnClaimed found no such object or no
        // manager on it.
        playFabManager ??= PlayFabManager.Instance;
    }

    public void destroy() => Owner.Destroy();

    /// <summary>Runs once per process: initialise the social network, then sign in by the stored kind.</summary>
    public void StartGame()
    {
        var gm = GameManager.Instance;
        // The flag is set at the end of this method without waiting for InitCallback, so it means
        // that the start-up has begun, not that the player is signed in.
        if (gm.logged) return;
        var social = Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            initSession();
        }
        else
        {
            // The second callback stops scaled time while the network reports the game as not
            // shown, and sets the scale back to 1 when it is shown again.
            social.Init(InitCallback, shown => App.Time.TimeScale = shown ? 1f : 0f);
        }
        gm.logged = true;
    }

    public void InitCallback()
    {
        var social = Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            initSession();
        }
        else App.Log.Info("Failed to Initialize the Facebook SDK");
    }

    /// <summary>Automatic sign-in by the local "LoggedType".</summary>
    public void initSession()
    {
        App.Log.Info("FbManager init session");
        // A stored value that is none of the three kinds matches no case, and the screens stay as
        // they are.
        switch (App.Store.GetString(PlayFabManager.LoggedTypeKey))
        {
            case PlayFabManager.FacebookType:
                if (Social.CurrentAccessToken is not { } token)
                {
                    // The social network kept no login: the player chooses again.
                    App.Log.Info("No Facebook access token");
                    splashCanvas?.SetActive(false);
                    loginCanvas?.SetActive(true);
                    return;
                }
                facebookIDMy = token.UserId;
                // Both requests go out together and nothing waits for the name. Only the picture
                // request leads on to the backend login, through loadImageMy.
                callApiToGetName();
                getMyProfilePicture(token.UserId);
                // Set before the backend has answered, so it stands for the social login alone.
                // From here on GuestLogin and IDLogin do nothing, and FBLogin joins a room instead
                // of asking for a login.
                LoggedIn = true;
                break;
            case PlayFabManager.GuestType:
                playFabManager?.Login();
                break;
            case PlayFabManager.EmailType:
                playFabManager?.LoginWithEmailAccount();
                break;
        }
    }

    public void FBLoginWithoutLink()
    {
        // Read later in two places: AuthCallback leaves the canvases alone when linking, and
        // loadImageMy chooses between linking and signing in.
        GameManager.Instance.LinkFbAccount = false;
        FBLogin();
    }

    public void FBLinkAccount()
    {
        GameManager.Instance.LinkFbAccount = true;
        FBLogin();
    }

    public void FBLogin()
    {
        if (LoggedIn)
        {
            playFabManager?.JoinRoomAndStartGame();
            return;
        }
        // Both buttons stay off while the login is under way, which keeps a second one from being
        // started; AuthCallback turns them on again if no token comes back.
        if (facebookLoginButton != null) facebookLoginButton.Interactable = false;
        if (guestLoginButton != null) guestLoginButton.Interactable = false;
        Social.LogInWithReadPermissions(ReadPermissions, AuthCallback);
    }

    public void IDLogin()
    {
        // Does not touch LinkFbAccount, so the value set last decides whether this login signs in
        // or links.
        if (!LoggedIn) Social.LogInWithReadPermissions(ReadPermissions, AuthCallback);
    }

    public void GuestLogin()
    {
        if (LoggedIn) return;
        if (facebookLoginButton != null) facebookLoginButton.Interactable = false;
        if (guestLoginButton != null) guestLoginButton.Interactable = false;
        playFabManager?.Login();
    }

    public void AuthCallback(SocialLoginResult result)
    {
        if (result.AccessToken is { } token)
        {
            facebookIDMy = token.UserId;
            // Has to be stored before initSession runs, because that method picks its branch from
            // this key.
            App.Store.SetString(PlayFabManager.LoggedTypeKey, PlayFabManager.FacebookType);
            App.Store.Save();
            if (!GameManager.Instance.LinkFbAccount)
            {
                loginCanvas?.SetActive(false);
                splashCanvas?.SetActive(true);
            }
            initSession();
            return;
        }
        // No token means that the login did not go through, so the choice of sign-in is given back
        // to the player.
        if (facebookLoginButton != null) facebookLoginButton.Interactable = true;
        if (guestLoginButton != null) guestLoginButton.Interactable = true;
        App.Log.Info("User cancelled login");
    }

    public void callApiToGetName() => Social.GraphGet("me?fields=name", APICallbackName);

    public void APICallbackName(GraphResult response)
    {
        // An answer without a text under "name" leaves nameMy as it was.
        if (response.ResultDictionary?["name"] is JsonValue name && name.TryGetValue<string>(out var text))
        {
            GameManager.Instance.nameMy = text;
            App.Log.Info("My name " + text);
        }
    }

    public void getMyProfilePicture(string userID) =>
        Social.GraphGet("/me?fields=picture.width(200).height(200)", result =>
        {
            if (result.Error != null)
            {
                App.Log.Info("Error retreiving image: " + result.Error);
                return;
            }
            // The address lies under picture, data, url. If one of these steps is missing, the
            // address is empty and the chain still goes on to loadImageMy.
            var url = result.ResultDictionary?["picture"]?["data"]?["url"]?.GetValue<string>() ?? "";
            GameManager.Instance.avatarMyUrl = url;
            App.Log.Info("My avatar " + url);
            loadImageMy(url);
        });

    public void loadImageMy(string url)
    {
        var pictures = App.Singletons.Get<PlatformServices>()?.Pictures;
        if (pictures == null) return;
        var app = App;
        pictures.Download(url, result =>
        {
            // A failed download is only logged. The picture below is made from the user id and the
            // name, not from the download's result, so the sign-in goes on either way.
            if (!result.IsSuccess) app.Log.Info("Error retreiving image: " + result.Error);
            var gm = GameManager.Instance;
            var picture = ProfilePictures.SocialPicture(facebookIDMy, gm.nameMy);
            gm.avatarMy = picture;
            gm.facebookAvatar = picture;
            if (gm.LinkFbAccount) playFabManager?.LinkFacebookAccount();
            else playFabManager?.LoginWithFacebook();
        });
    }

    public void IDLoginButtonPressed()
    {
        loginCanvas?.SetActive(false);
        idLoginDialog?.SetActive(true);
    }

    /// <summary>The e-mail dialog with the stored address and the error indicator, instead of the splash.</summary>
    public void ShowEmailDialogAfterFailedAutomaticSignIn(string email)
    {
        splashCanvas?.SetActive(false);
        loginCanvas?.SetActive(false);
        if (loginEmail != null) loginEmail.Text = email;
        idLoginDialog?.SetActive(true);
        loginInvalidEmailorPassword?.SetActive(true);
    }

    public void showRegisterDialog()
    {
        idLoginDialog?.SetActive(false);
        idRegisterDialog?.SetActive(true);
    }

    public void showForgetPasswordDialog()
    {
        forgetPasswordDialog?.SetActive(true);
        idLoginDialog?.SetActive(false);
    }

    public void CloseLoginDialog()
    {
        // The error mark and both fields are cleared, so that the dialog opens clean next time.
        loginInvalidEmailorPassword?.SetActive(false);
        if (loginEmail != null) loginEmail.Text = "";
        if (loginPassword != null) loginPassword.Text = "";
        loginCanvas?.SetActive(true);
        idLoginDialog?.SetActive(false);
    }

    public void CloseRegisterDialog()
    {
        if (regiterEmail != null) regiterEmail.Text = "";
        if (registerPassword != null) registerPassword.Text = "";
        if (registerNickname != null) registerNickname.Text = "";
        registerInvalidInput?.Owner.SetActive(false);
        // Leads back to the sign-in canvas, not to the e-mail login dialog that showRegisterDialog
        // hid.
        loginCanvas?.SetActive(true);
        idRegisterDialog?.SetActive(false);
    }

    public void CloseForgetPasswordDialog()
    {
        if (resetPasswordEmail != null) resetPasswordEmail.Text = "";
        resetPasswordInformationText?.Owner.SetActive(false);
        forgetPasswordDialog?.SetActive(false);
        loginCanvas?.SetActive(true);
    }

    /// <summary>Hides the sign-in screen, its dialogs included, and shows the splash while the sign-in goes on.</summary>
    public void showLoadingCanvas()
    {
        loginCanvas?.SetActive(false);
        idLoginDialog?.SetActive(false);
        idRegisterDialog?.SetActive(false);
        forgetPasswordDialog?.SetActive(false);
        splashCanvas?.SetActive(true);
    }

    /// <summary>The quick game from the menu: the waiting screen opens and the matchmaking starts.</summary>
    public void startRandomGame()
    {
        var gm = GameManager.Instance;
        // Registered by InitMenuScript when the menu starts. Without it the waiting screen is
        // skipped, but the room is still joined.
        if (gm.matchPlayerObject is { } matching)
        {
            matching.SetActive(true);
            matching.GetComponent<SetMyData>()?.MatchPlayer();
            matching.GetComponent<SetMyData>()?.setBackButton(true);
        }
        playFabManager?.JoinRoomAndStartGame();
    }
}
