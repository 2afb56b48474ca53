/*
 * Takes the player from choosing a table to the start of matching, with GameManager carrying the
 * choice. On the configuration screen, OnEnabled resets mode and stake, the toggles and step
 * buttons change them, and startGame checks the balance, then shows a loaded interstitial or goes
 * straight to CompleteInterAdAndStartGame. That method creates a private room, opens the wait for
 * one joined by code, or starts a random game. The table buttons take a shorter path with a fixed
 * fee and can also open an offline match.
 */
using Dicemoor.Account;
using Dicemoor.Core;
using Dicemoor.Economy;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Services;

namespace Dicemoor.Online;

/// <summary>The table choice: the mode, the stake step and the start of matching for a public or private table.</summary>
public sealed class GameConfigrationController : Behaviour
{
    public TextLabel? TitleText;
    public TextLabel? bidText;
    public Button? MinusButton;
    public Button? PlusButton;
    public Toggle[] Toggles = [];
    public MyGameMode[] modes = [MyGameMode.Classic, MyGameMode.Master, MyGameMode.Quick];
    public int currentBidIndex;
    public ScreenObject? privateRoomJoin;
    public TextLabel? startLabel;
    /// <summary>Shown under the stake while the balance does not cover it, before the player taps Play.</summary>
    public ScreenObject? cannotAffordNote;

    /// <summary>
    /// Keeps the exact delegates added in OnEnabled, since OnDisabled needs the same instances to
    /// remove them.
    /// </summary>
    private readonly List<(Toggle Toggle, Action<bool> Listener)> _listening = [];

    private static int LastIndex => Stakes.Count - 1;

    protected override void OnEnabled()
    {
        var gm = GameManager.Instance;
        for (var i = 0; i < Toggles.Length && i < modes.Length; i++)
        {
            // A copy per pass, so each listener keeps its own mode; capturing i would leave them
            // all reading its final value.
            var mode = modes[i];
            Action<bool> listener = on => ChangeGameMode(on, mode);
            Toggles[i].OnValueChanged.AddListener(listener);
            _listening.Add((Toggles[i], listener));
        }
        currentBidIndex = 0;
        UpdateBid(true);
        if (Toggles.Length > 0) Toggles[0].IsOn = true;
        // Set directly, so the starting mode does not depend on the first toggle raising a change.
        gm.mode = MyGameMode.Classic;
        if (TitleText != null)
            TitleText.Text = gm.type switch
            {
                MyGameType.FourPlayer => "Four Players",
                MyGameType.Private => "Private Room",
                _ => "Two Players",
            };
        privateRoomJoin?.SetActive(gm.type == MyGameType.Private);
        if (startLabel != null) startLabel.Text = gm.type == MyGameType.Private ? "Create room" : "Play";
    }

    protected override void OnDisabled()
    {
        // Without this, every reopening would add another set of listeners.
        foreach (var (toggle, listener) in _listening) toggle.OnValueChanged.RemoveListener(listener);
        _listening.Clear();
        privateRoomJoin?.SetActive(false);
        currentBidIndex = 0;
        // Resets only the display. This also runs when the screen hides for a match, and
        // payoutCoins must then keep the chosen stake or the one read from a joined room.
        UpdateBid(false);
        for (var i = 0; i < Toggles.Length; i++) Toggles[i].SetWithoutNotify(i == 0);
    }

    public void ChangeGameMode(bool isActive, MyGameMode mode)
    {
        // The toggle being switched off reports too; ignoring it leaves the mode to the one
        // switched on.
        if (isActive) GameManager.Instance.mode = mode;
    }

    public void IncreaseBid()
    {
        if (currentBidIndex >= LastIndex) return;
        currentBidIndex++;
        UpdateBid(true);
    }

    public void DecreaseBid()
    {
        if (currentBidIndex <= 0) return;
        currentBidIndex--;
        UpdateBid(true);
    }

    /// <summary>
    /// Redraws everything that depends on currentBidIndex, so it must follow each change of the
    /// index. With three stakes, index 0 disables minus and index 2 disables plus.
    /// </summary>
    public void UpdateBid(bool changeBidInGM)
    {
        if (bidText != null) bidText.Text = Stakes.Label(currentBidIndex);
        if (changeBidInGM) GameManager.Instance.payoutCoins = Stakes.Value(currentBidIndex);
        if (MinusButton != null) MinusButton.Interactable = currentBidIndex > 0;
        if (PlusButton != null) PlusButton.Interactable = currentBidIndex < LastIndex;
        cannotAffordNote?.SetActive(!Stakes.CanAfford(GameManager.Instance.myPlayerData, Stakes.Value(currentBidIndex)));
    }

    public void setCreatedProvateRoom() => GameManager.Instance.JoinedByID = false;

    public void HideThisScreen() => Owner.SetActive(false);

    public void startGame()
    {
        var gm = GameManager.Instance;
        // Checks payoutCoins, not the step on display, because the code dialog calls this with a
        // room's own stake.
        if (!Stakes.CanAfford(gm.myPlayerData, gm.payoutCoins))
        {
            ShowNotEnoughCoins();
            return;
        }
        // The ads manager resumes here when the interstitial closes.
        if (AdsManager.I is { } ads && ads.IsInterstitialLoaded())
        {
            ads.InterActionName = AdsManager.GameStartAction;
            ads.ShowInterstitial();
        }
        else CompleteInterAdAndStartGame();
    }

    /// <summary>
    /// Reached directly or after the interstitial; the balance was checked before either.
    /// </summary>
    public void CompleteInterAdAndStartGame()
    {
        if (AdsManager.I is { } ads) ads.InterActionName = "";
        var gm = GameManager.Instance;
        HideThisScreen();
        if (gm.type == MyGameType.Private)
        {
            // The code dialog has already asked to join, so only the creator needs a room here;
            // both then wait on the same screen.
            if (gm.JoinedByID) App.Log.Info("Joined by id!");
            else
            {
                App.Log.Info("Joined and created");
                PlayFabManager.Instance?.CreatePrivateRoom();
            }
            OpenWaitingScreen(gm);
        }
        else FacebookManager.Instance?.startRandomGame();
    }

    /// <summary>The waiting screen for a private table; the matchmaking is already under way.</summary>
    public static void OpenWaitingScreen(GameManager gm)
    {
        // With no waiting screen registered, nothing opens.
        if (gm.matchPlayerObject is not { } matching) return;
        matching.SetAsLastSibling();
        matching.SetActive(true);
        matching.GetComponent<SetMyData>()?.MatchPlayer();
    }

    /// <summary>
    /// Static because the table buttons show the same dialog without a configuration screen.
    /// </summary>
    public static void ShowNotEnoughCoins()
    {
        var dialog = GameManager.Instance.dialog;
        dialog?.SetAsLastSibling();
        dialog?.SetActive(true);
    }
}

/// <summary>A table button of the table list: its seat count and stake.</summary>
public sealed class SelectedTabluButtonClicked : Behaviour
{
    public int tableNumber;
    public int fee;

    protected override void OnStarted() => Owner.GetComponent<Button>()?.OnTap.AddListener(startGame);

    public void startGame()
    {
        var gm = GameManager.Instance;
        gm.GameScene = PlayFabManager.GameSceneName;
        gm.requiredPlayers = tableNumber;
        var coins = gm.myPlayerData.GetCoins();
        App.Log.Info("Fee: " + fee + "  Coins: " + coins);
        if (!Stakes.CanAfford(coins, fee))
        {
            GameConfigrationController.ShowNotEnoughCoins();
            return;
        }
        // Stored only after the balance check, so a refused table leaves the previous stake in
        // place.
        gm.payoutCoins = fee;
        if (gm.offlineMode)
        {
            // Guards against a second tap: while the flag is set, no new match is made and the
            // scene is not loaded again.
            if (!gm.gameSceneStarted)
            {
                Economy.TableStake.Instance.NewMatch();
                App.Scenes.LoadScene(gm.GameScene);
            }
            gm.gameSceneStarted = true;
            return;
        }
        if (InitMenuScript.instance is { } menu) menu.tableNumber = tableNumber;
        FacebookManager.Instance?.startRandomGame();
    }
}

/// <summary>On the room owner, tells the room that the game screen has opened.</summary>
public sealed class GameInitScript : Behaviour
{
    protected override void OnStarted()
    {
        // Other players return here, so the room gets the event from its owner only.
        if (!GameManager.Instance.roomOwner) return;
        App.Singletons.Get<Platform.PlatformServices>()?.Rooms.RaiseEvent(Messages.MatchEvents.GameScreenOpened, Platform.NetValue.Null);
    }
}
