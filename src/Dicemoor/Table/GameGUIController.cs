using System.Globalization;
using Dicemoor.Account;
using Dicemoor.Board;
using Dicemoor.Core;
using Dicemoor.Economy;
using Dicemoor.Engine.Audio;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;
using Dicemoor.Engine.Time;
using Dicemoor.Platform.Rooms;

namespace Dicemoor.Table;

/// <summary>
/// The online game table around the board: seating, the stake, the ready wait, the turn rotation between
/// local, remote and bot players, departures, the finishing order, the payout and leaving. Every device
/// runs its own copy over the same id-sorted player list; only a human's turn end travels as a message.
/// </summary>
public sealed partial class GameGUIController : MultiplayerGame, IGameTable
{
    public const string MenuScene = "MenuScene";
    public const string GamesPlayedStoreKey = "GamesPlayed";

    /// <summary>One list of objects per seat (for example the four pawns of a seat).</summary>
    public sealed class MultiDimensionalGameObject
    {
        public List<ScreenObject> objectsArray = [];
    }

    // Screen references, arrays indexed by seat 0 to 3.
    public ScreenObject? TIPButtonObject;
    public ScreenObject? TIPObject;
    public ScreenObject? firstPrizeObject;
    public ScreenObject? SecondPrizeObject;
    public ScreenObject? firstPrizeText;
    public ScreenObject? secondPrizeText;
    public SoundClip? WinSound;
    public SoundClip? oppoTurnSource;
    public SoundClip? myTurnSource { get; set; }
    public MultiDimensionalGameObject[] PlayersPawns = NewSeats();
    public ScreenObject?[] PlayersDices = new ScreenObject?[4];
    public ScreenObject?[] HomeLockObjects = new ScreenObject?[4];
    /// <summary>The board picture, turned by the orientation.</summary>
    public ScreenObject? ludoBoard;
    public Image?[] diceBackgrounds = new Image?[4];
    public MultiDimensionalGameObject[] playersPawnsColors = NewSeats();
    public MultiDimensionalGameObject[] playersPawnsMultiple = NewSeats();
    public Color colorRed = new(250, 12, 12);
    public Color colorBlue = new(0, 86, 255);
    public Color colorYellow = new(255, 163, 0);
    public Color colorGreen = new(8, 174, 30);
    public ScreenObject? GameFinishWindow;
    public ScreenObject? invitiationDialog;
    public ScreenObject? addedFriendWindow;
    public ScreenObject? PlayerInfoWindow;
    public ScreenObject? ChatWindow;
    public ScreenObject? ChatButton;
    public ScreenObject? AutoTurnOn { get; set; }
    public bool SecondPlayerOnDiagonal = true;
    public ScreenObject?[] Players = new ScreenObject?[4];
    public ScreenObject?[] PlayersTimers = new ScreenObject?[4];
    public ScreenObject?[] PlayersChatBubbles = new ScreenObject?[4];
    public ScreenObject?[] PlayersChatBubblesText = new ScreenObject?[4];
    public ScreenObject?[] PlayersChatBubblesImage = new ScreenObject?[4];
    public Button?[] PlayersAvatarsButton = new Button?[4];
    /// <summary>The board, when the screen has one; otherwise found by the name "GameSpecific".</summary>
    public LudoGameController? ludoController;
    public IRoomService? rooms;
    /// <summary>Shows the seat colours at a seat's pawns; the screen supplies the pictures (single, stacked).</summary>
    public Func<int, (Picture Single, Picture Multiple)>? pawnPictures;

    // Run-time state.
    public List<PlayerObject> playerObjects = [];
    public List<string> PlayersIDs = [];
    public List<string> names = [];
    public List<Picture?> avatars = [];
    public List<ScreenObject> ActivePlayers = [];
    public int myIndex;
    public string myId = "";
    public int currentPlayerIndex;
    public int ActivePlayersInRoom;
    public int requiredToStart;
    public bool AllPlayersReady;
    public List<PlayerObject> playersFinished = [];
    public bool iFinished;
    public bool FinishWindowActive;
    public int firstPlacePrize;
    public int secondPlacePrize;
    public string CurrentPlayerID = "";
    public List<Picture> emojiSprites = [];
    /// <summary>The orientation drawn at opening: which colour the local seat shows.</summary>
    public int orientation;
    /// <summary>The colour shown at each seat.</summary>
    public int[] seatColours = [0, 1, 2, 3];

    /// <summary>Players whose link is lost and whose seats the room keeps for them.</summary>
    private readonly HashSet<string> _away = new(StringComparer.Ordinal);
    /// <summary>Players who have left the room.</summary>
    private readonly HashSet<string> _gone = new(StringComparer.Ordinal);
    private AwaySeatPlayer? _awaySeats;

    private static MultiDimensionalGameObject[] NewSeats() => [new(), new(), new(), new()];

    // The room's messages and notices reach the table through the board's ordered queue.
    protected override void OnStarted()
    {
        _awaySeats = new AwaySeatPlayer(this);
        OpenTable();
    }

    protected override void OnFrame() => _awaySeats?.Step();

    /// <summary>The opening sequence: ready message, orientation, stake, seating, prizes, then the ready wait.</summary>
    public void OpenTable()
    {
        var gm = GameManager.Instance;
        ludoController ??= App.Find(LudoPawnController.GameSpecificName)?.GetComponent<LudoGameController>();
        requiredToStart = gm.type == MyGameType.Private ? 2 : gm.requiredPlayers;
        rooms?.RaiseEvent(TableMessages.ReadyToPlay, TableMessages.Ready());

        orientation = App.Device.Random.Next(0, 4);
        ApplyOrientation(orientation);
        // Taken once per match, even if the table is opened again for it.
        TableStake.Instance.ChargeOnce(gm);

        currentPlayerIndex = 0;
        emojiSprites = App.Find(StaticGameVariablesController.ObjectName)?.GetComponent<StaticGameVariablesController>()?.emoji.ToList() ?? [];
        myId = PlayFabManager.Instance?.PlayFabId ?? "";
        playerObjects = [];

        avatars = [gm.avatarMy, .. gm.opponentsAvatars];
        names = [gm.nameMy, .. gm.opponentsNames];
        PlayersIDs = [myId, .. gm.opponentsIDs.Where(id => !string.IsNullOrEmpty(id))];
        // Names and avatars follow the opponent slots; an empty slot has no id but keeps its place.
        var slots = new List<int> { 0 };
        for (var i = 0; i < gm.opponentsIDs.Count; i++)
            if (!string.IsNullOrEmpty(gm.opponentsIDs[i])) slots.Add(i + 1);
        for (var i = 0; i < PlayersIDs.Count; i++)
        {
            var slot = slots[i];
            playerObjects.Add(new PlayerObject(slot < names.Count ? names[slot] : "", PlayersIDs[i], slot < avatars.Count ? avatars[slot] : null));
        }
        TableRules.SortById(playerObjects);
        foreach (var player in playerObjects) App.Log.Info(player.id);

        ActivePlayersInRoom = playerObjects.Count;
        LayOutSeats();

        myIndex = Math.Max(0, playerObjects.FindIndex(p => p.id == myId));
        gm.myPlayerIndex = myIndex;
        SeatPlayers();

        currentPlayerIndex = gm.firstPlayerInGame >= 0 && gm.firstPlayerInGame < playerObjects.Count ? gm.firstPlayerInGame : 0;
        gm.currentPlayer = playerObjects[currentPlayerIndex];
        gm.playerObjects = playerObjects;

        ShowPrizes(gm);

        var locked = gm.mode is MyGameMode.Master or MyGameMode.Quick;
        gm.needToKillOpponentToEnterHome = locked;
        if (locked)
            foreach (var player in playerObjects) player.homeLockObjects?.SetActive(true);

        foreach (var player in playerObjects.Where(p => p.isBot)) gm.readyPlayersCount++;
        var present = rooms?.CurrentRoom?.Players.Select(p => p.Name).ToHashSet(StringComparer.Ordinal) ?? [];
        for (var i = 0; i < playerObjects.Count; i++)
        {
            var player = playerObjects[i];
            if (player.isBot || player.id == myId || present.Contains(player.id)) continue;
            // Counted once: leaving lowers the number needed to start, so he is not also counted as ready.
            App.Log.Info("Ready players: " + gm.readyPlayersCount.ToString(CultureInfo.InvariantCulture));
            setPlayerDisconnected(i);
        }

        CheckPlayersIfShouldFinishGame();
        // From now on a lost link keeps this seat for the room's grace period.
        rooms?.HoldSeat();
        StartRoutine(waitForPlayersToStart());
    }

    private void ApplyOrientation(int r)
    {
        seatColours = Enumerable.Range(0, 4).Select(s => TableRules.SeatColour(r, s)).ToArray();
        if (ludoBoard != null) ludoBoard.Rect.Rotation = TableRules.BoardRotation(r);
        for (var seat = 0; seat < 4; seat++)
        {
            var colour = seatColours[seat];
            if (diceBackgrounds[seat] is { } background) background.Tint = SeatColour(colour);
            if (pawnPictures == null) continue;
            var (single, multiple) = pawnPictures(colour);
            foreach (var o in playersPawnsColors[seat].objectsArray)
                if (o.GetComponent<Image>() is { } image) image.Picture = single;
            foreach (var o in playersPawnsMultiple[seat].objectsArray)
                if (o.GetComponent<Image>() is { } image) image.Picture = multiple;
        }
    }

    public Color SeatColour(int colour) => colour switch
    {
        0 => colorYellow,
        1 => colorGreen,
        2 => colorRed,
        _ => colorBlue,
    };

    private bool Diagonal => playerObjects.Count == 2 && SecondPlayerOnDiagonal;

    private void LayOutSeats()
    {
        var seats = Players.Select(p => p!).ToArray();
        if (Diagonal)
        {
            HideSeats(seats, 1, 3);
            ActivePlayers = [seats[0], seats[2]];
        }
        else if (playerObjects.Count == 2)
        {
            HideSeats(seats, 2, 3);
            ActivePlayers = [seats[0], seats[1]];
        }
        else ActivePlayers = [.. seats];
    }

    private void HideSeats(ScreenObject[] seats, params int[] hidden)
    {
        foreach (var s in hidden)
        {
            seats[s].SetActive(false);
            foreach (var pawn in PlayersPawns[s].objectsArray) pawn.SetActive(false);
            PlayersDices[s]?.SetActive(false);
        }
    }

    private void SeatPlayers()
    {
        var gm = GameManager.Instance;
        int p = myIndex, s = 0;
        var first = true;
        do
        {
            var seat = Diagonal && !first ? 2 : s;
            var player = playerObjects[p];
            player.timer = PlayersTimers[seat];
            player.ChatBubble = PlayersChatBubbles[seat];
            player.ChatBubbleText = PlayersChatBubblesText[seat];
            player.ChatbubbleImage = PlayersChatBubblesImage[seat];
            player.dice = PlayersDices[seat];
            player.pawns = [.. PlayersPawns[seat].objectsArray];
            player.homeLockObjects = HomeLockObjects[seat];
            if (Diagonal && first) gm.myPlayerIndex = p;
            foreach (var pawn in player.pawns) pawn.GetComponent<LudoPawnController>()?.setPlayerIndex(p);
            if (player.dice?.GetComponent<GameDiceController>() is { } dice)
            {
                dice.player = p;
                dice.isMyDice = first;
            }
            if (seat != 0 && PlayersAvatarsButton[seat] is { } button)
            {
                button.OnTap.RemoveAllListeners();
                var id = player.id;
                button.OnTap.AddListener(() => ButtonClick(id));
            }

            player.AvatarObject = ActivePlayers[s];
            if (player.AvatarObject.GetComponent<PlayerAvatarController>() is { } avatar)
            {
                if (avatar.Name?.GetComponent<TextLabel>() is { } label) label.Text = player.name;
                if (player.avatar != null && avatar.Avatar?.GetComponent<Image>() is { } image) image.Picture = player.avatar;
            }

            s++;
            p = (p + 1) % playerObjects.Count;
            first = false;
        } while (p != myIndex);
    }

    private void ShowPrizes(GameManager gm)
    {
        (firstPlacePrize, secondPlacePrize) = TableRules.Prizes(ActivePlayersInRoom, gm.payoutCoins);
        SetText(firstPrizeText, Decimal(firstPlacePrize));
        SetText(secondPrizeText, Decimal(secondPlacePrize));
        if (secondPlacePrize != 0) return;
        SecondPrizeObject?.SetActive(false);
        if (firstPrizeObject != null && SecondPrizeObject != null)
            firstPrizeObject.Rect.AnchoredPosition = SecondPrizeObject.Rect.AnchoredPosition;
    }

    private IEnumerator<Wait> waitForPlayersToStart()
    {
        var gm = GameManager.Instance;
        while (true)
        {
            App.Log.Info("Waiting for players " + gm.readyPlayersCount.ToString(CultureInfo.InvariantCulture) + " - " +
                         requiredToStart.ToString(CultureInfo.InvariantCulture));
            yield return Wait.Seconds(0.1f);
            if (gm.readyPlayersCount >= requiredToStart) break;
        }
        AllPlayersReady = true;
        // A table that is already over (everyone else gone) has no turns.
        if (!FinishWindowActive) SetTurn();
    }

    // Seams of the board game.

    public void PauseTimers() => CurrentClock()?.Pause();

    public void restartTimer(bool isAutoRollDice) => CurrentClock()?.restartTimer(isAutoRollDice);

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    public int GetPlayerPosition(string id) => playerObjects.FindIndex(p => p.id == id);

    public void SetAutoOnOff(bool val)
    {
        var mine = playerObjects.Find(p => p.id == myId);
        if (mine?.dice?.GetComponent<GameDiceController>() is not { } dice) return;
        dice.isAutomaticMode = val;
        // Given back only for a throw of the player's own that is still to be made.
        var throwDue = ludoController?.CanThrowLocally ?? false;
        if (dice.button != null) dice.button.Interactable = !val && throwDue;
        dice.arrowObject?.SetActive(!val && throwDue);
    }

    // The board's ordered queue hands the table its entries.

    /// <summary>The table itself is mid-change: the ready wait (departures still count there), or a bot's turn.</summary>
    public bool HoldsTableEntries(bool departure) => (!AllPlayersReady && !departure) || BotTurnUnderWay;

    /// <summary>Every device plays a bot's turn by itself; the room's next entry waits until it is over here too.</summary>
    private bool BotTurnUnderWay =>
        AllPlayersReady && !FinishWindowActive && playerObjects[currentPlayerIndex].isBot && AvatarOf(currentPlayerIndex) is { Active: true };

    public bool IsAway(string id) => _away.Contains(id);

    /// <summary>A player has left the room.</summary>
    public bool HasLeft(string id) => _gone.Contains(id);

    public bool ApplyTableMessage(RoomEvent e, bool own) => Handle(e.Code, e.Content, e.SenderName);

    public void ApplyDeparture(RoomPlayer player) => OnPlayerLeftRoom(player);

    public void ApplyAway(RoomPlayer player, bool away)
    {
        App.Log.Info((away ? "Player away: " : "Player back: ") + player.Name);
        if (away) _away.Add(player.Name);
        else
        {
            _away.Remove(player.Name);
            _awaySeats?.Forget(player.Name);
        }
        var i = GetPlayerPosition(player.Name);
        if (i >= 0 && AvatarOf(i) is { } avatar) avatar.SetAway(away);
    }

    private UpdatePlayerTimer? CurrentClock() =>
        currentPlayerIndex < playerObjects.Count ? playerObjects[currentPlayerIndex].timer?.GetComponent<UpdatePlayerTimer>() : null;

    private PlayerAvatarController? AvatarOf(int playerIndex) =>
        playerObjects[playerIndex].AvatarObject?.GetComponent<PlayerAvatarController>();

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetText(ScreenObject? o, string text)
    {
        if (o?.GetComponent<TextLabel>() is { } label) label.Text = text;
    }
}
