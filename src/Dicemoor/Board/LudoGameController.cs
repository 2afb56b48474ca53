using System.Globalization;
using Dicemoor.Core;
using Dicemoor.Engine.Objects;
using Dicemoor.Engine.Time;
using Dicemoor.Platform;
using Dicemoor.Platform.Rooms;

namespace Dicemoor.Board;

/// <summary>
/// The board game of one table, on the object named "GameSpecific": it turns a throw into a move,
/// applies the rule of sixes, chooses for bots and automatic play, plays the bots from the room's
/// shared script and replays the other devices' throws and moves from their messages.
/// </summary>
public sealed class LudoGameController : MultiplayerGame, IMiniGame
{
    public const float NoMoveDelay = 1.0f;
    public const float AutoRollDelay = 1.2f;
    public const string FinishTurnCall = "sendFinishTurnWithDelay";
    public const string BotRollCall = "RollDiceWithDelay";
    public const string AutoRollCall = "RollDiceWithDelayInAutoMode";

    // Set by the board builder and the table.
    /// <summary>The seats' dice; entry 0 is the local player's.</summary>
    public ScreenObject[] dice = [];
    /// <summary>The table object carrying an <see cref="IGameTable"/>; empty on the offline table.</summary>
    public ScreenObject? GameGui;
    public ScreenObject[] Pawns1 = [];
    public ScreenObject[] Pawns2 = [];
    public ScreenObject[] Pawns3 = [];
    public ScreenObject[] Pawns4 = [];
    /// <summary>The room the match is played in; none offline.</summary>
    public IRoomService? roomService;
    /// <summary>Set by the offline manager while an offline match is on this board.</summary>
    public IOfflineGame? offlineGame;

    // Run-time state.
    public IGameTable? gUIController;
    public int setp = 5;
    public bool nextShotPossible;
    public int SixStepsCount;
    public int botCounter;
    public List<ScreenObject> botPawns = [];

    private Action<RoomEvent>? _listener;

    public bool IsOfflineMode => offlineGame != null;

    /// <summary>The throw being played: the offline manager's offline, otherwise this controller's.</summary>
    public int steps
    {
        get => offlineGame?.OfflineSteps ?? setp;
        set
        {
            if (offlineGame != null) offlineGame.OfflineSteps = value;
            else setp = value;
        }
    }

    protected override void OnCreated()
    {
        GameManager.Instance.miniGame = this;
        if (roomService != null)
        {
            _listener = e => HandleEvent(e.Code, ContentOf(e.Content), e.SenderName);
            roomService.EventReceived += _listener;
        }
        // Known before the first frame, so a throw in the opening frame already reaches the table.
        gUIController = GameGui?.GetComponent<IGameTable>();
    }

    protected override void OnStarted() => gUIController = GameGui?.GetComponent<IGameTable>();

    protected override void OnDestroyed()
    {
        if (roomService != null && _listener != null) roomService.EventReceived -= _listener;
        _listener = null;
    }

    // The game table's side of the turn.

    public void setMyTurn()
    {
        SixStepsCount = 0;
        GameManager.Instance.diceShot = false;
        DiceAt(0)?.EnableShot();
    }

    public void setOpponentTurn()
    {
        SixStepsCount = 0;
        GameManager.Instance.diceShot = false;
        DiceAt(0)?.DisableShot();
        Unhighlight();
    }

    public void CheckShot() => throw new NotImplementedException("CheckShot is not used by this board game.");

    /// <summary>A bot throws after its scripted delay.</summary>
    public void BotTurn(bool first)
    {
        if (first) SixStepsCount = 0;
        Invoke(BotRollCall, ScriptedDelay(), RollDiceWithDelay);
        botCounter++;
    }

    public void RollDiceWithDelay() => CurrentDice()?.RollDiceBot(ScriptedThrow());

    // After a throw.

    /// <summary>Offers the pawns that may move with the throw, moves at once when there is no real choice.</summary>
    public void HighlightPawnsToMove(int player, int steps, bool isAutomaticMode)
    {
        var gm = GameManager.Instance;
        botPawns = [];
        if (CurrentClock() is { } clock) clock.timerForSelectPawn = true;
        gUIController?.restartTimer(false);
        setp = steps;

        if (steps == 6)
        {
            nextShotPossible = true;
            SixStepsCount++;
            if (SixStepsCount == 3)
            {
                // The third six in a row loses the turn.
                nextShotPossible = false;
                if (GameGui != null) Invoke(FinishTurnCall, NoMoveDelay, sendFinishTurnWithDelay);
                return;
            }
        }
        else
        {
            SixStepsCount = 0;
            nextShotPossible = false;
        }

        var current = gm.currentPlayer;
        LudoPawnController? last = null;
        foreach (var pawnObject in current?.pawns ?? [])
        {
            var pawn = pawnObject.GetComponent<LudoPawnController>();
            if (pawn == null || !pawn.CheckIfCanMove(steps)) continue;
            botPawns.Add(pawnObject);
            last = pawn;
        }

        var isBot = current is { isBot: true };
        switch (botPawns.Count)
        {
            case 0:
                if (GameGui != null)
                {
                    gUIController?.PauseTimers();
                    Invoke(FinishTurnCall, NoMoveDelay, sendFinishTurnWithDelay);
                }
                return;
            case 1:
                Move(last!, isBot, delay: false, automatic: true);
                return;
            case 2 when last!.pawnInJoint != null:
                // The two are one joint: start it on the pawn that is not its main pawn.
                var start = last.mainInJoint ? last.Partner! : last;
                Move(start, isBot, delay: false, automatic: true);
                return;
            default:
                Move(BestPawn(steps), isBot, delay: true, automatic: isAutomaticMode);
                return;
        }
    }

    /// <summary>Withdraws every pawn's offer.</summary>
    public void Unhighlight()
    {
        foreach (var pawn in AllPawns()) pawn.GetComponent<LudoPawnController>()?.Highlight(false);
    }

    public void sendFinishTurnWithDelay() => gUIController?.SendFinishTurn();

    public void InvokeDelayRollDiceInAutomode() => Invoke(AutoRollCall, AutoRollDelay, RollDiceWithDelayInAutoMode);

    public void RollDiceWithDelayInAutoMode() => CurrentDice()?.RollDice();

    /// <summary>The automatic-play indicator's switch.</summary>
    public void TurnOffAutoMaticMove(bool val)
    {
        gUIController?.SetAutoOnOff(val);
        gUIController?.AutoTurnOn?.SetActive(false);
    }

    /// <summary>A bot's move: after its scripted thinking time when it had a choice.</summary>
    public void movePawn(ScreenObject pawn, bool delay) => StartRoutine(BotMove(pawn, delay));

    private IEnumerator<Wait> BotMove(ScreenObject pawn, bool delay)
    {
        if (delay)
        {
            yield return Wait.Seconds(ScriptedDelay());
            botCounter++;
        }
        pawn.GetComponent<LudoPawnController>()?.MakeMovePC();
    }

    // Room messages.

    /// <summary>A room message; the sender is the room player with this actor number.</summary>
    public void OnEvent(byte eventcode, object? content, int senderid) =>
        HandleEvent(eventcode, content, roomService?.CurrentRoom?.Player(senderid)?.Name);

    private void HandleEvent(byte eventcode, object? content, string? senderName)
    {
        App.Log.Info("Received event Ludo: " + eventcode.ToString(CultureInfo.InvariantCulture));
        if (eventcode is not ((byte)EnumGame.DiceRoll or (byte)EnumGame.PawnMove)) return;

        var gm = GameManager.Instance;
        var current = gm.currentPlayer;
        var players = gm.playerObjects;
        // Only the player on turn throws and moves; every other copy is dropped.
        if (current == null || players == null || senderName != current.id) return;
        var currentIndex = players.IndexOf(current);

        if (eventcode == (byte)EnumGame.DiceRoll)
        {
            if (!TryReadFields(content, 2, out var roll)) return;
            var (throwValue, p) = (roll[0], roll[1]);
            if (p != currentIndex || !IsThrow(throwValue)) return;
            gUIController?.PauseTimers();
            setp = throwValue;
            current.dice?.GetComponent<GameDiceController>()?.RollDiceStart(throwValue);
            return;
        }

        if (!TryReadFields(content, 3, out var move)) return;
        var (pawnIndex, mover, moved) = (move[0], move[1], move[2]);
        if (mover != currentIndex || !IsThrow(moved) || pawnIndex < 0 || pawnIndex >= current.pawns.Length) return;
        if (current.pawns[pawnIndex].GetComponent<LudoPawnController>() is not { } pawn) return;
        setp = moved;
        pawn.MakeMovePC();
    }

    /// <summary>Sends a board message to the other players of the room.</summary>
    /// <summary>A pawn starts a move from one path index to another (-1 is the yard); watchers such as the self-play log listen.</summary>
    public event Action<LudoPawnController, int, int>? PawnMoveStarted;

    /// <summary>A pawn is sent back to its yard from the given path index.</summary>
    public event Action<LudoPawnController, int>? PawnSentToYard;

    internal void ReportMoveStarted(LudoPawnController pawn, int from, int to) => PawnMoveStarted?.Invoke(pawn, from, to);

    internal void ReportSentToYard(LudoPawnController pawn, int at) => PawnSentToYard?.Invoke(pawn, at);

    internal void RaiseBoardEvent(EnumGame code, string content) => roomService?.RaiseEvent((byte)code, content);

    /// <summary>The rated choice: the highest score, the earliest pawn on a tie.</summary>
    private LudoPawnController BestPawn(int steps)
    {
        LudoPawnController? best = null;
        var bestScore = int.MinValue;
        foreach (var candidate in botPawns)
        {
            var pawn = candidate.RequireComponent<LudoPawnController>();
            var score = pawn.GetMoveScore(steps);
            if (best != null && score <= bestScore) continue;
            best = pawn;
            bestScore = score;
        }
        return best!;
    }

    private void Move(LudoPawnController pawn, bool isBot, bool delay, bool automatic)
    {
        if (isBot) movePawn(pawn.Owner, delay);
        else if (automatic) pawn.MakeMove();
    }

    private IEnumerable<ScreenObject> AllPawns() => Pawns1.Concat(Pawns2).Concat(Pawns3).Concat(Pawns4);

    private GameDiceController? DiceAt(int seat) =>
        seat < dice.Length ? dice[seat].GetComponent<GameDiceController>() : null;

    private static GameDiceController? CurrentDice() =>
        GameManager.Instance.currentPlayer?.dice?.GetComponent<GameDiceController>();

    private IPlayerClock? CurrentClock()
    {
        var players = GameManager.Instance.playerObjects;
        var i = gUIController?.GetCurrentPlayerIndex() ?? -1;
        return players != null && i >= 0 && i < players.Count ? players[i].timer?.GetComponent<IPlayerClock>() : null;
    }

    // The bot script is read one entry ahead of the counter, both lists by the delays' length.

    private float ScriptedDelay()
    {
        var delays = GameManager.Instance.botDelays;
        if (delays.Count > 0) return delays[(botCounter + 1) % delays.Count];
        App.Log.Error("Bot script is empty; using the default bot delay");
        return 2.0f;
    }

    private int ScriptedThrow()
    {
        var gm = GameManager.Instance;
        var length = gm.botDelays.Count;
        if (length > 0 && gm.botDiceValues.Count > 0)
            return gm.botDiceValues[(botCounter + 1) % length % gm.botDiceValues.Count];
        // Without a script every device still throws the same: a value from the counter.
        App.Log.Error("Bot script is empty; throwing from the counter");
        return botCounter % 6 + 1;
    }

    private static bool IsThrow(int value) => value is >= 1 and <= 6;

    private static object? ContentOf(NetValue value) => value.Kind switch
    {
        NetValueKind.Int => value.AsInt,
        NetValueKind.Text => value.AsText,
        _ => null,
    };

    /// <summary>Reads exactly <paramref name="count"/> decimal integers joined by ";".</summary>
    private static bool TryReadFields(object? content, int count, out int[] values)
    {
        values = [];
        if (content is not string text) return false;
        var parts = text.Split(';');
        if (parts.Length != count) return false;
        var read = new int[count];
        for (var i = 0; i < count; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out read[i])) return false;
        values = read;
        return true;
    }
}
