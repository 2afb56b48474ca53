using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Engine.Time;
using Dicemoor.Online;
using Dicemoor.Platform;
using Dicemoor.Platform.Backend;

namespace Dicemoor.Account;

/// <summary>
/// The online manager: game-backend sign-in, the player's data operations, the realtime credential and
/// the room and chat connections. Split by concern across partial files (sign-in, data, connections);
/// the room and matchmaking side lives in the Online folder.
/// </summary>
public sealed partial class PlayFabManager : SingletonBehaviour<PlayFabManager>, IPlayerDataBackend
{
    public const string ObjectName = "PlayFabManager";
    public const string MenuSceneName = "MenuScene";
    public const string LoginSceneName = "LoginSplash";

    /// <summary>How long the menu loader and the matchmaking wait for the room service's lobby before the no-connection dialog.</summary>
    public const float LobbyWaitSeconds = 30f;

    /// <summary>How long a sign-in waits for one of its record writes before it gives up and shows the connection-lost dialog.</summary>
    public const float WriteTimeoutSeconds = 15f;

    /// <summary>The backend player id of the signed-in account.</summary>
    public string PlayFabId = "";

    public FacebookManager? fbManager;

    // The sign-in screen's inputs and indicators; the splash scene sets them.
    public ScreenObject? loginCanvas;
    public ScreenObject? registerCanvas;
    public InputField? loginEmail;
    public InputField? loginPassword;
    public ScreenObject? loginInvalidEmailorPassword;
    public InputField? regiterEmail;
    public InputField? registerPassword;
    public InputField? registerNickname;
    public TextLabel? registerInvalidInput;
    public InputField? resetPasswordEmail;
    public TextLabel? resetPasswordInformationText;

    private bool _waitFlag;

    /// <summary>The online manager of the running game.</summary>
    public static PlayFabManager? instance => Instance;

    /// <summary>Set by every successful user-data write; sign-in routines clear it before a write and wait for it.</summary>
    public static bool LoginWithCustomIDWaitFlag
    {
        get => Instance?._waitFlag ?? false;
        set
        {
            if (Instance is { } manager) manager._waitFlag = value;
        }
    }

    private PlatformServices Services => App.Singletons.Get<PlatformServices>() ?? throw new InvalidOperationException("No platform services installed.");

    private IGameBackend Backend => Services.Backend;

    protected override void OnClaimed()
    {
        // The first scene of a window host is built outside a frame; enter this game for the shared records.
        using var _ = App.Enter();
        App.Log.Info("Playfab awake");
        Backend.TitleId = StaticStrings.PlayFabTitleID;
        GameManager.Instance.playerDataBackend = this;
        ConnectRoomEvents();
    }

    protected override void OnStarted()
    {
        if (IsDuplicate) return;
        App.Log.Info("Playfab start");
        Services.Rooms.BackgroundTimeout = TimeSpan.FromSeconds(StaticStrings.photonDisconnectTimeoutLong);
        fbManager = App.Find(FacebookManager.ObjectName)?.GetComponent<FacebookManager>();
    }

    protected override void OnFrame() => chatClient?.Service();

    protected override void OnDestroyed()
    {
        if (!IsDuplicate)
        {
            DisconnectRoomEvents();
            CloseChat();
            if (GameManager.Instance.playerDataBackend == this) GameManager.Instance.playerDataBackend = null;
        }
        base.OnDestroyed();
    }

    public void OnPlayFabError(BackendError error)
    {
        App.Log.Info("Playfab Error: " + error.Message);
        // The realtime token's request is the one that reports here.
        _tokenStep?.Failed(error.Message);
    }

    private StartUpStep? _tokenStep;

    /// <summary>Every sign-in path ends here: the realtime token, asked for again while it fails, with the dialog after 15 s.</summary>
    private void RequestRealtimeToken()
    {
        _tokenStep ??= new StartUpStep(this, "Realtime token", GetPhotonToken);
        _tokenStep.Begin();
    }

    public void destroy() => Owner.Destroy();

    /// <summary>
    /// Back to the sign-in scene after a lost connection: the managers go, the store stays, so the same
    /// account signs in again by itself.
    /// </summary>
    public void switchUser()
    {
        var app = App;
        var gm = GameManager.Instance;
        LeaveAccount();
        gm.logged = false;
        gm.resetAllData();
        app.Scenes.LoadScene(LoginSceneName);
    }

    /// <summary>Signing out from the menu: as <see cref="switchUser"/>, and the device forgets the account.</summary>
    public void signOut()
    {
        var app = App;
        var services = Services;
        var gm = GameManager.Instance;
        LeaveAccount();
        services.Rooms.Disconnect();
        services.Backend.SignOut();
        services.Social.LogOut();
        app.Store.DeleteAll();
        app.Store.Save();
        PasswordVault.Forget(app.Store, services.Credentials);
        gm.resetAllData();
        app.Scenes.LoadScene(LoginSceneName);
    }

    private void LeaveAccount()
    {
        var gm = GameManager.Instance;
        FacebookManager.Instance?.destroy();
        ConnectionLostController.Instance?.destroy();
        gm.avatarMy = null;
        Owner.Destroy();
    }

    /// <summary>Opens the menu once the room service has reached its master server and lobby, testing every 0.1 s.</summary>
    public void loadSceneMenu() => StartRoutine(UntilLobbyReady(0.1f, 0.1f, () => App.Scenes.LoadScene(MenuSceneName)));

    /// <summary>
    /// After <paramref name="firstWait"/>, polls until the room service has reached its master server and lobby, then
    /// runs <paramref name="then"/>; after <see cref="LobbyWaitSeconds"/> it gives up with the no-connection dialog,
    /// whose "Try again" signs in afresh.
    /// </summary>
    private IEnumerator<Wait> UntilLobbyReady(float firstWait, float pollSeconds, Action then)
    {
        var deadline = App.Time.Now + LobbyWaitSeconds;
        if (firstWait > 0f) yield return Wait.Seconds(firstWait);
        while (!LobbyReady)
        {
            if (App.Time.Now >= deadline)
            {
                App.Log.Info("Lobby not reached in time");
                ShowConnectionLost();
                yield break;
            }
            yield return Wait.Seconds(pollSeconds);
        }
        then();
    }

    /// <summary>
    /// Waits until a record write has succeeded, or <see cref="WriteTimeoutSeconds"/> have passed: a write that
    /// never succeeds must not hold the sign-in for ever. The caller checks the flag and calls <see cref="WriteTimedOut"/>.
    /// </summary>
    private Wait UntilWrittenOrTimedOut()
    {
        var deadline = App.Time.Now + WriteTimeoutSeconds;
        return Wait.Until(() => _waitFlag || App.Time.Now >= deadline);
    }

    private void WriteTimedOut()
    {
        App.Log.Info("Data updated error: no answer in time");
        ShowConnectionLost();
    }

    private void ShowConnectionLost() => ConnectionLostController.Instance?.showDialog();
}
