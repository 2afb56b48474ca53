using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Services;
using Dicemoor.Table;

namespace Dicemoor.Board.Offline;

/// <summary>
/// The offline match of two to four people passing one machine around: the set-up panel, the
/// players in turn order, the turn rotation, the choice of pawns after a throw and the finishing order.
/// Colour-indexed lists run yellow, green, red, blue.
/// </summary>
public sealed class OfflineModeManager : Behaviour, IOfflineGame
{
    public const string MenuScene = "MenuScene";
    public const float NoMoveDelay = 1.0f;
    public const string FinishTurnCall = "SendFinishTurnWithDelay";

    /// <summary>A player of the offline match.</summary>
    public sealed class OfflinePlayerInfo(string playerName, TextLabel? playerNameText, GameDiceControllerOffline playerDice,
        IReadOnlyList<ScreenObject> playerPawns, ScreenObject playersRootObjUI)
    {
        public string playerName = playerName;
        public TextLabel? playerNameText = playerNameText;
        public GameDiceControllerOffline playerDice = playerDice;
        public IReadOnlyList<ScreenObject> playerPawns = playerPawns;
        public ScreenObject playersRootObjUI = playersRootObjUI;
        public int playerFinishedPawns;

        /// <summary>The player's number, the pawns' player index (1 to 4).</summary>
        public int Number => playerDice.player;
    }

    // Set by the scene.
    public ScreenObject? mainPanel;
    public ScreenObject? winPanel;
    public InputField[] playerNameInputFields = [];
    public ScreenObject[] allPlayersObj = [];
    public TextLabel?[] playersName = [];
    public List<ScreenObject> yellowPawns = [];
    public List<ScreenObject> greenPawns = [];
    public List<ScreenObject> redPawns = [];
    public List<ScreenObject> bluePawns = [];
    public GameDiceControllerOffline? yellowDice;
    public GameDiceControllerOffline? greenDice;
    public GameDiceControllerOffline? redDice;
    public GameDiceControllerOffline? blueDice;
    public LudoGameController? ludoGameController;

    /// <summary>Played when a player's dice is armed, and when the results open.</summary>
    public Engine.Audio.SoundClip? turnSound;
    public Engine.Audio.SoundClip? winSound;

    // Run-time state.
    public MyGameMode gameMode = MyGameMode.Classic;
    public int TotalPlayer = 2;
    public List<OfflinePlayerInfo> offlinePlayerInfos = [];
    public List<OfflinePlayerInfo> winPlayerInfos = [];
    public int currantPlayerIndex;
    public int SixStepsCount;

    /// <summary>The open offline screen's manager in the running game.</summary>
    public static OfflineModeManager? I => Engine.App.CurrentOrNull?.Singletons.Get<OfflineModeManager>();

    /// <summary>An offline match screen is open.</summary>
    public static bool IsOfflineMode => I is { _open: true };

    private bool _open;

    public int OfflineSteps { get; set; } = 5;
    public bool nextShotPossible { get; set; }

    /// <summary>Raised when the players are seated, in turn order, before the first dice is armed.</summary>
    public event Action<IReadOnlyList<OfflinePlayerInfo>>? MatchStarted;

    /// <summary>Raised each time a player's dice is armed, with that player.</summary>
    public event Action<OfflinePlayerInfo>? TurnArmed;

    /// <summary>Raised when a player finishes, with the place from 1.</summary>
    public event Action<OfflinePlayerInfo, int>? PlayerPlaced;

    /// <summary>Raised when the result window opens.</summary>
    public event Action<IReadOnlyList<OfflinePlayerInfo>>? MatchEnded;

    public int playerFinishedPawns
    {
        get => CurrentPlayer?.playerFinishedPawns ?? 0;
        set
        {
            if (CurrentPlayer is { } p) p.playerFinishedPawns = value;
        }
    }

    public OfflinePlayerInfo? CurrentPlayer =>
        currantPlayerIndex >= 0 && currantPlayerIndex < offlinePlayerInfos.Count ? offlinePlayerInfos[currantPlayerIndex] : null;

    protected override void OnCreated() => App.Singletons.TryClaim(this);

    protected override void OnStarted()
    {
        _open = true;
        if (ludoGameController != null) ludoGameController.offlineGame = this;
        mainPanel?.SetActive(true);
        gameMode = MyGameMode.Classic;
        GameManager.Instance.mode = MyGameMode.Classic;
        TotalPlayer = 2;
        ActivePlayerInputFields();
    }

    protected override void OnDestroyed()
    {
        _open = false;
        // The menu's offline switch brought the player here; left set, the menu would treat a lost room
        // connection as offline play and never return to sign-in.
        GameManager.Instance.offlineMode = false;
        if (ludoGameController is { } c && ReferenceEquals(c.offlineGame, this)) c.offlineGame = null;
        App.Singletons.Release(this);
    }

    // The set-up panel.

    public void GameModeBtn(int value)
    {
        gameMode = value switch { 1 => MyGameMode.Classic, 2 => MyGameMode.Master, _ => MyGameMode.Quick };
        GameManager.Instance.mode = gameMode;
    }

    public void TotalPlayerBtn(int value)
    {
        TotalPlayer = value;
        ActivePlayerInputFields();
    }

    /// <summary>Two players are yellow and red: their fields come first, the others empty and locked below.</summary>
    public void ActivePlayerInputFields()
    {
        if (TotalPlayer == 2)
        {
            SetInputFields(0, 0, true);
            SetInputFields(1, 2, true);
            SetInputFields(2, 1, false);
            SetInputFields(3, 3, false);
            return;
        }
        for (var i = 0; i < playerNameInputFields.Length; i++) SetInputFields(i, i, i < TotalPlayer);
    }

    private void SetInputFields(int siblingIndex, int indexInList, bool value)
    {
        if (indexInList >= playerNameInputFields.Length) return;
        var field = playerNameInputFields[indexInList];
        field.Owner.Parent?.SetSiblingIndex(siblingIndex);
        field.Interactable = value;
        field.Text = value ? "Player " + (siblingIndex + 1) : "";
    }

    public void PlayBtn()
    {
        AddPlayerToGame();
        mainPanel?.SetActive(false);
        AdsManager.I?.ShowInterstitial();
    }

    public void CloseBtnMainCanvas()
    {
        // The ad covers the screen across the scene change.
        AdsManager.I?.ShowInterstitial();
        App.Scenes.LoadScene(MenuScene);
    }

    public void CloseBtnMainCanvas_without_ads() => App.Scenes.LoadScene(MenuScene);

    // The match.

    private static readonly int[][] ColoursByCount = [[], [], [0, 2], [0, 1, 2], [0, 1, 2, 3]];

    public void AddPlayerToGame()
    {
        foreach (var panel in allPlayersObj) panel.SetActive(false);
        var colours = ColoursByCount[Math.Clamp(TotalPlayer, 2, 4)];
        offlinePlayerInfos = colours.Select(c => new OfflinePlayerInfo(
            c < playerNameInputFields.Length ? playerNameInputFields[c].Text : "",
            c < playersName.Length ? playersName[c] : null,
            DiceOf(c), PawnsOf(c), allPlayersObj[c])).ToList();
        winPlayerInfos = [];
        for (var k = 0; k < offlinePlayerInfos.Count; k++)
        {
            var p = offlinePlayerInfos[k];
            if (p.playerNameText != null) p.playerNameText.Text = p.playerName;
            p.playerDice.player = k + 1;
            p.playersRootObjUI.SetActive(true);
            p.playerDice.Owner.SetActive(true);
            EnableOrDisableAllPawn(p.playerPawns, true, k + 1);
        }
        currantPlayerIndex = App.Device.Random.Next(0, offlinePlayerInfos.Count);
        MatchStarted?.Invoke(offlinePlayerInfos);
        EnablePlayerDice();
    }

    private GameDiceControllerOffline DiceOf(int colour) =>
        DiceOfOrNull(colour) ?? throw new InvalidOperationException($"The offline table has no dice for colour {colour}.");

    private List<ScreenObject> PawnsOf(int colour) => colour switch
    {
        0 => yellowPawns,
        1 => greenPawns,
        2 => redPawns,
        _ => bluePawns,
    };

    /// <summary>The board colour (0 yellow, 1 green, 2 red, 3 blue) a player plays.</summary>
    public int ColourOf(OfflinePlayerInfo player)
    {
        for (var c = 0; c < 4; c++)
            if (ReferenceEquals(DiceOfOrNull(c), player.playerDice)) return c;
        return -1;
    }

    private GameDiceControllerOffline? DiceOfOrNull(int colour) => colour switch
    {
        0 => yellowDice,
        1 => greenDice,
        2 => redDice,
        _ => blueDice,
    };

    public void EnableOrDisableAllPawn(IReadOnlyList<ScreenObject> pawns, bool value, int index)
    {
        foreach (var pawn in pawns)
        {
            pawn.SetActive(value);
            pawn.GetComponent<LudoPawnController>()?.setPlayerIndex(index);
        }
    }

    /// <summary>The pawns of the player on turn.</summary>
    public ScreenObject[] GetPlayerPawnArray(int playerId) => CurrentPlayer?.playerPawns.ToArray() ?? [];

    public void EnablePlayerDice()
    {
        foreach (var p in offlinePlayerInfos) p.playerDice.DisableDice();
        // The setting holds a non-zero value when vibration is switched off.
        if (App.Store.GetInt(StaticStrings.VibrationsKey) == 0) App.Device.Vibrate();
        if (CurrentPlayer is not { } current) return;
        if (turnSound != null) App.Audio.Play(turnSound);
        current.playerDice.EnableDice();
        TurnArmed?.Invoke(current);
    }

    public void NextTurn()
    {
        if (offlinePlayerInfos.Count == 0) return;
        currantPlayerIndex = (currantPlayerIndex + 1) % offlinePlayerInfos.Count;
        // A new player's first throw starts a new count of sixes.
        SixStepsCount = 0;
        EnablePlayerDice();
    }

    public void SendFinishTurnWithDelay() => NextTurn();

    private void FinishTurnLater() => Invoke(FinishTurnCall, NoMoveDelay, SendFinishTurnWithDelay);

    /// <summary>After a throw: the rule of sixes, then the legal pawns are offered (one, or one joint, moves by itself).</summary>
    public void HighlightPawnsToMove(int player, int steps)
    {
        OfflineSteps = steps;
        if (steps == 6)
        {
            nextShotPossible = true;
            SixStepsCount++;
            if (SixStepsCount >= 3)
            {
                SixStepsCount = 0;
                nextShotPossible = false;
                FinishTurnLater();
                return;
            }
        }
        else
        {
            SixStepsCount = 0;
            nextShotPossible = false;
        }

        var legal = new List<LudoPawnController>();
        foreach (var pawn in GetPlayerPawnArray(player))
            if (pawn.GetComponent<LudoPawnController>() is { } p && p.CheckIfCanMove(steps))
                legal.Add(p);

        switch (legal.Count)
        {
            case 0:
                FinishTurnLater();
                break;
            case 1:
                legal[0].MakeMove();
                break;
            case 2 when legal[^1].Partner is { } partner && legal.Contains(partner):
                var last = legal[^1];
                (last.mainInJoint ? partner : last).MakeMove();
                break;
        }
    }

    public void FinishedGame()
    {
        if (CurrentPlayer is not { } finisher) return;
        var place = winPlayerInfos.Count;
        finisher.playersRootObjUI.GetComponent<PlayerAvatarController>()?.setPositionSprite(place);
        finisher.playerDice.Owner.SetActive(false);
        var finisherIndex = currantPlayerIndex;
        winPlayerInfos.Add(finisher);
        offlinePlayerInfos.Remove(finisher);
        PlayerPlaced?.Invoke(finisher, place + 1);

        if (offlinePlayerInfos.Count >= 2)
        {
            // The player after the finisher has moved into the finisher's index.
            currantPlayerIndex = finisherIndex >= offlinePlayerInfos.Count ? 0 : finisherIndex;
            SixStepsCount = 0;
            EnablePlayerDice();
            return;
        }

        if (offlinePlayerInfos.Count == 1)
        {
            var last = offlinePlayerInfos[0];
            winPlayerInfos.Add(last);
            offlinePlayerInfos.Remove(last);
            last.playersRootObjUI.GetComponent<PlayerAvatarController>()?.setPositionSprite(winPlayerInfos.Count - 1);
            last.playerDice.Owner.SetActive(false);
            PlayerPlaced?.Invoke(last, winPlayerInfos.Count);
        }
        ShowResults();
    }

    private void ShowResults()
    {
        if (winPanel == null) return;
        winPanel.SetActive(true);
        if (winSound != null) App.Audio.Play(winSound);
        var rows = winPanel.FindPath("Window/Positions");
        if (rows != null)
        {
            for (var i = 0; i < rows.Children.Count; i++)
            {
                var row = rows.Children[i];
                if (i < winPlayerInfos.Count)
                {
                    row.SetActive(true);
                    if (row.FindPath("PlayerName")?.GetComponent<TextLabel>() is { } name) name.Text = winPlayerInfos[i].playerName;
                }
                else row.SetActive(false);
            }
        }
        MatchEnded?.Invoke(winPlayerInfos);
    }
}
