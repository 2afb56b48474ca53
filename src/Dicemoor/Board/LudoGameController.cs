using System.Globalization;
using Dicemoor.Core;
using Dicemoor.Engine.Objects;
using Dicemoor.Engine.Time;
using Dicemoor.Platform;
using Dicemoor.Platform.Rooms;

namespace Dicemoor.Board;

/// <summary>Where the turn of the player on turn stands; the room's messages are checked against it.</summary>
public enum TurnStep
{
    /// <summary>Waiting for a throw (at the turn's start, or after a move that earned another).</summary>
    Throw,
    /// <summary>A throw is rolling.</summary>
    Rolling,
    /// <summary>The throw is shown and a pawn is to be chosen.</summary>
    Choose,
    /// <summary>A pawn is walking.</summary>
    Moving,
    /// <summary>The turn is over and waits to be handed on.</summary>
    Done,
}

/// <summary>
/// The board game of one table, on the object named "GameSpecific": it turns a throw into a move,
/// applies the rule of sixes, chooses for bots and automatic play, plays the bots from the room's
/// shared script and replays the other devices' throws and moves from their messages.
/// Online, every change of the table goes through one ordered queue: the room's messages, this device's own
/// throws, moves and turn ends (applied when the room has placed them among the others'), departures and
/// absences. An entry is applied only once the one before has played out, so every device agrees.
/// </summary>
public sealed class LudoGameController : MultiplayerGame, IMiniGame
{
    public const float NoMoveDelay = 1.0f;
    public const float AutoRollDelay = 1.2f;
    public const string FinishTurnCall = "sendFinishTurnWithDelay";
    public const string BotRollCall = "RollDiceWithDelay";
    public const string AutoRollCall = "RollDiceWithDelayInAutoMode";
    /// <summary>How much faster than real time a device that has fallen behind plays the backlog out.</summary>
    public const float MaxCatchUpPace = 16f;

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
    /// <summary>Where the current turn stands; the first turn waits for its throw.</summary>
    public TurnStep turnStep = TurnStep.Throw;

    private readonly TableEventQueue _queue = new();
    private readonly List<Action> _unsubscribe = [];
    /// <summary>Own throws, moves and turn ends sent and not yet placed by the room.</summary>
    private int _awaitingPlacement;
    /// <summary>The sixes of the throw on show have been counted (the clock may offer the same throw again).</summary>
    private bool _sixesCounted;
    private float _pace = 1f;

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

    /// <summary>Entries waiting in the table's order.</summary>
    public int PendingTableEntries => _queue.Count;

    /// <summary>This device has sent a throw, move or turn end that the room has not placed yet.</summary>
    public bool AwaitingPlacement => _awaitingPlacement > 0;

    protected override void OnCreated()
    {
        GameManager.Instance.miniGame = this;
        if (roomService is { } rooms)
        {
            Action<RoomEvent> received = e => Enqueue(new TableEntry(TableEntryKind.Message, e));
            // Of our own messages only those that change the table take a place in its order.
            Action<RoomEvent> placed = e =>
            {
                if (IsTurnMessage(e.Code) || e.Code == (byte)EnumPhoton.FinishedGame) Enqueue(new TableEntry(TableEntryKind.Message, e, Own: true));
            };
            Action<RoomPlayer> left = p => Enqueue(new TableEntry(TableEntryKind.Departure, Player: p));
            Action<RoomPlayer> away = p => Enqueue(new TableEntry(TableEntryKind.Away, Player: p));
            Action<RoomPlayer> back = p => Enqueue(new TableEntry(TableEntryKind.Back, Player: p));
            rooms.EventReceived += received;
            rooms.OwnEventPlaced += placed;
            rooms.PlayerLeft += left;
            rooms.PlayerAway += away;
            rooms.PlayerBack += back;
            _unsubscribe.Add(() =>
            {
                rooms.EventReceived -= received;
                rooms.OwnEventPlaced -= placed;
                rooms.PlayerLeft -= left;
                rooms.PlayerAway -= away;
                rooms.PlayerBack -= back;
            });
        }
        // Known before the first frame, so a throw in the opening frame already reaches the table.
        gUIController = GameGui?.GetComponent<IGameTable>();
    }

    protected override void OnStarted() => gUIController = GameGui?.GetComponent<IGameTable>();

    protected override void OnFrame()
    {
        PumpTable();
        // A device that has fallen behind plays the backlog out faster; the order stays the same.
        var pace = _queue.Count > 1 ? Math.Min(MaxCatchUpPace, 1f + 2f * _queue.Count) : 1f;
        if (pace == _pace) return;
        _pace = pace;
        App.Time.TimeScale = pace;
    }

    /// <summary>Idle with nothing queued and the time scale at rest.</summary>
    protected override int IdleFrames(float deltaTime, int limit) => _queue.Count == 0 && _pace == 1f ? limit : 0;

    protected override void OnDestroyed()
    {
        foreach (var undo in _unsubscribe) undo();
        _unsubscribe.Clear();
        _queue.Clear();
        if (_pace != 1f) App.Time.TimeScale = 1f;
    }

    // The table's order.

    private void Enqueue(TableEntry entry)
    {
        _queue.Enqueue(entry);
        PumpTable();
    }

    /// <summary>Applies what is due; called on every frame and whenever an entry arrives.</summary>
    public void PumpTable() => _queue.Pump(_holds ??= Holds, _apply ??= Apply);

    // Made once: the table is pumped every frame.
    private Func<TableEntry, bool>? _holds;
    private Action<TableEntry>? _apply;

    /// <summary>An entry waits while a throw rolls, a pawn walks, or the table is itself mid-change.</summary>
    private bool Holds(TableEntry entry) =>
        BoardInMotion || gUIController?.HoldsTableEntries(entry.IsDeparture) == true;

    /// <summary>A confirmed throw is rolling or a pawn is on its way.</summary>
    public bool BoardInMotion =>
        dice.Any(d => d.GetComponent<GameDiceController>() is { IsRolling: true }) ||
        AllPawns().Any(p => p.GetComponent<LudoPawnController>() is { InMotion: true });

    private void Apply(TableEntry entry)
    {
        switch (entry.Kind)
        {
            case TableEntryKind.Message when entry.Event is { } e:
                var ownTurnMessage = entry.Own && IsTurnMessage(e.Code) && _awaitingPlacement > 0;
                if (ownTurnMessage) _awaitingPlacement--;
                var applied = e.Code is (byte)EnumGame.DiceRoll or (byte)EnumGame.PawnMove
                    ? HandleEvent(e.Code, ContentOf(e.Content), e.SenderName, entry.Own)
                    : gUIController?.ApplyTableMessage(e, entry.Own) ?? false;
                // Our own step that the room placed where it no longer fits (it was sent while the link was down,
                // or another device acted for us meanwhile): the turn goes on from where it stands.
                if (ownTurnMessage && !applied) ResumeLocalTurn();
                break;
            case TableEntryKind.Departure when entry.Player is { } p:
                gUIController?.ApplyDeparture(p);
                break;
            case TableEntryKind.Away or TableEntryKind.Back when entry.Player is { } p:
                gUIController?.ApplyAway(p, entry.Kind == TableEntryKind.Away);
                break;
        }
    }

    private static bool IsTurnMessage(byte code) =>
        code is (byte)EnumGame.DiceRoll or (byte)EnumGame.PawnMove or (byte)EnumPhoton.NextPlayerTurn;

    /// <summary>
    /// Sends one of this device's own table messages. A throw, move or turn end changes nothing here until the
    /// room has placed it among the others' messages; until then no other is sent.
    /// </summary>
    public bool Emit(byte code, NetValue content)
    {
        if (roomService == null) return false;
        if (IsTurnMessage(code))
        {
            if (_awaitingPlacement > 0) return false;
            _awaitingPlacement++;
        }
        if (roomService.RaiseEvent(code, content)) return true;
        if (IsTurnMessage(code)) _awaitingPlacement--;
        return false;
    }

    /// <summary>The player on turn is this device's own player.</summary>
    public bool LocalPlayerOnTurn
    {
        get
        {
            var gm = GameManager.Instance;
            return gm.currentPlayer is { isBot: false } current && gm.playerObjects is { } players &&
                   players.IndexOf(current) == gm.myPlayerIndex;
        }
    }

    /// <summary>The local player may throw now.</summary>
    public bool CanThrowLocally => LocalPlayerOnTurn && turnStep == TurnStep.Throw && _awaitingPlacement == 0;

    // The game table's side of the turn.

    /// <summary>Counts the turns; a delayed step of an earlier turn finds another number and does nothing.</summary>
    public int TurnNumber { get; private set; }

    /// <summary>A player's turn starts: it waits for the first throw.</summary>
    public void BeginTurn()
    {
        TurnNumber++;
        // What was scheduled for the turn before must not act in this one.
        CancelInvoke(FinishTurnCall);
        CancelInvoke(BotRollCall);
        CancelInvoke(AutoRollCall);
        turnStep = TurnStep.Throw;
        SixStepsCount = 0;
        nextShotPossible = false;
    }

    public void setMyTurn()
    {
        turnStep = TurnStep.Throw;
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
        turnStep = TurnStep.Throw;
        var turn = TurnNumber;
        Invoke(BotRollCall, ScriptedDelay(), () =>
        {
            if (turn == TurnNumber && turnStep == TurnStep.Throw) RollDiceWithDelay();
        });
        botCounter++;
    }

    public void RollDiceWithDelay() => CurrentDice()?.RollDiceBot(ScriptedThrow());

    // After a throw.

    /// <summary>
    /// A throw's face is shown, on every device and for every player: the rule of sixes and the legal pawns are
    /// worked out alike everywhere. The local player and bots then choose; another device's player is waited for.
    /// </summary>
    public void ThrowShown(int player, int steps, bool isAutomaticMode)
    {
        _sixesCounted = false;
        if (LocalPlayerOnTurn || GameManager.Instance.currentPlayer is { isBot: true })
        {
            HighlightPawnsToMove(player, steps, isAutomaticMode);
            return;
        }
        setp = steps;
        if (CountSixes(steps) || LegalPawns(steps, offer: false).Count == 0) turnStep = TurnStep.Done;
        else turnStep = TurnStep.Choose;
    }

    /// <summary>Offers the pawns that may move with the throw, moves at once when there is no real choice.</summary>
    public void HighlightPawnsToMove(int player, int steps, bool isAutomaticMode)
    {
        var gm = GameManager.Instance;
        // The clock may ask again for the throw on show; once its move is under way there is nothing to choose.
        if (_sixesCounted && turnStep != TurnStep.Choose) return;
        botPawns = [];
        if (CurrentClock() is { } clock) clock.timerForSelectPawn = true;
        gUIController?.restartTimer(false);
        setp = steps;

        if (CountSixes(steps))
        {
            // The third six in a row loses the turn.
            turnStep = TurnStep.Done;
            if (GameGui != null) FinishTurnLater();
            return;
        }

        var current = gm.currentPlayer;
        botPawns = LegalPawns(steps, offer: true);
        var last = botPawns.Count > 0 ? botPawns[^1].GetComponent<LudoPawnController>() : null;

        var isBot = current is { isBot: true };
        if (botPawns.Count == 0)
        {
            turnStep = TurnStep.Done;
            if (GameGui != null)
            {
                gUIController?.PauseTimers();
                FinishTurnLater();
            }
            return;
        }
        turnStep = TurnStep.Choose;
        switch (botPawns.Count)
        {
            case 1:
                Move(last!, isBot, delay: false, automatic: true);
                return;
            case 2 when last!.pawnInJoint != null:
                Move(JointStart(last), isBot, delay: false, automatic: true);
                return;
            default:
                Move(BestPawn(steps), isBot, delay: true, automatic: isAutomaticMode);
                return;
        }
    }

    /// <summary>The rule of sixes for the throw on show, counted once; true when it is the third six in a row.</summary>
    private bool CountSixes(int steps)
    {
        if (_sixesCounted) return SixStepsCount == 3;
        _sixesCounted = true;
        if (steps != 6)
        {
            SixStepsCount = 0;
            nextShotPossible = false;
            return false;
        }
        nextShotPossible = true;
        SixStepsCount++;
        if (SixStepsCount != 3) return false;
        nextShotPossible = false;
        return true;
    }

    /// <summary>The current player's pawns that may move with the throw, in pawn order; the local player's are offered.</summary>
    private List<ScreenObject> LegalPawns(int steps, bool offer)
    {
        var legal = new List<ScreenObject>();
        foreach (var pawnObject in GameManager.Instance.currentPlayer?.pawns ?? [])
        {
            var pawn = pawnObject.GetComponent<LudoPawnController>();
            if (pawn == null || !(offer ? pawn.CheckIfCanMove(steps) : pawn.CanMoveWith(steps))) continue;
            legal.Add(pawnObject);
        }
        return legal;
    }

    /// <summary>A joint is moved from the pawn that is not its main pawn.</summary>
    private static LudoPawnController JointStart(LudoPawnController pawn) => pawn.mainInJoint ? pawn.Partner! : pawn;

    /// <summary>
    /// The move a player in automatic play makes with the throw on show, as the local player's automatic play
    /// would: the one legal pawn, a joint, or the best rated; null when nothing may move.
    /// </summary>
    public LudoPawnController? AutomaticChoice()
    {
        botPawns = LegalPawns(setp, offer: false);
        if (botPawns.Count == 0) return null;
        var last = botPawns[^1].RequireComponent<LudoPawnController>();
        if (botPawns.Count == 1) return last;
        if (botPawns.Count == 2 && last.pawnInJoint != null) return JointStart(last);
        return BestPawn(setp);
    }

    /// <summary>A pawn's move has ended (arrival rules done): another throw, or the end of the turn.</summary>
    internal void MoveDone()
    {
        var gm = GameManager.Instance;
        var current = gm.currentPlayer;
        var table = gUIController;
        var acts = LocalPlayerOnTurn || current is { isBot: true };
        if (nextShotPossible)
        {
            turnStep = TurnStep.Throw;
            if (current?.timer?.GetComponent<IPlayerClock>() is { } clock) clock.timerForSelectPawn = false;
            if (!acts)
            {
                // Another device's player throws again; his message is waited for.
                table?.restartTimer(false);
                return;
            }
            current?.dice?.GetComponent<GameDiceController>()?.EnableShot();
            table?.restartTimer(true);
            return;
        }
        turnStep = TurnStep.Done;
        if (acts) FinishTurnLater();
        else table?.restartTimer(false);
    }

    /// <summary>Hands this turn on a second from now, unless it has been handed on meanwhile.</summary>
    private void FinishTurnLater()
    {
        var turn = TurnNumber;
        Invoke(FinishTurnCall, NoMoveDelay, () =>
        {
            if (turn == TurnNumber && turnStep == TurnStep.Done) sendFinishTurnWithDelay();
        });
    }

    /// <summary>Withdraws every pawn's offer.</summary>
    public void Unhighlight()
    {
        foreach (var pawn in AllPawns()) pawn.GetComponent<LudoPawnController>()?.Highlight(false);
    }

    public void sendFinishTurnWithDelay() => gUIController?.SendFinishTurn();

    public void InvokeDelayRollDiceInAutomode() => Invoke(AutoRollCall, AutoRollDelay, RollDiceWithDelayInAutoMode);

    public void RollDiceWithDelayInAutoMode()
    {
        // Only for the local player's own throw; the turn may have moved on meanwhile.
        if (CanThrowLocally) CurrentDice()?.RollDice();
    }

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
        var turn = TurnNumber;
        if (delay)
        {
            yield return Wait.Seconds(ScriptedDelay());
            botCounter++;
        }
        if (turn != TurnNumber || turnStep != TurnStep.Choose) yield break;
        turnStep = TurnStep.Moving;
        pawn.GetComponent<LudoPawnController>()?.MakeMovePC();
    }

    // Room messages.

    /// <summary>A room message; the sender is the room player with this actor number. It takes its place in the table's order.</summary>
    public void OnEvent(byte eventcode, object? content, int senderid)
    {
        var value = content switch { int i => NetValue.Of(i), string t => NetValue.Of(t), _ => NetValue.Null };
        var sender = roomService?.CurrentRoom?.Player(senderid)?.Name ?? "";
        Enqueue(new TableEntry(TableEntryKind.Message, new RoomEvent(eventcode, value, senderid, sender)));
    }

    private bool HandleEvent(byte eventcode, object? content, string? senderName, bool own)
    {
        App.Log.Info("Received event Ludo: " + eventcode.ToString(CultureInfo.InvariantCulture));
        var gm = GameManager.Instance;
        var current = gm.currentPlayer;
        var players = gm.playerObjects;
        var applied = false;
        // Only the player on turn throws and moves (or, while he is away, another device for him), and only
        // when his turn stands where the message fits; every other copy is dropped.
        if (current != null && players != null && (senderName == current.id || (gUIController?.IsAway(current.id) == true && !string.IsNullOrEmpty(senderName))))
        {
            var currentIndex = players.IndexOf(current);
            applied = eventcode == (byte)EnumGame.DiceRoll
                ? ApplyThrow(content, currentIndex, current)
                : ApplyMove(content, currentIndex, current, own);
        }
        if (applied) return true;
        App.Log.Info("Dropped event Ludo: " + eventcode.ToString(CultureInfo.InvariantCulture) + " at step " + turnStep);
        // Our own throw that the room placed where it no longer fits: the dice stops waiting for it.
        if (own && eventcode == (byte)EnumGame.DiceRoll) DiceAt(0)?.CancelPendingRoll();
        return false;
    }

    /// <summary>
    /// The local player's turn stands still with nothing of his on its way: offer what the step asks for
    /// again — the dice, the pawns (or the automatic choice), or the turn's end.
    /// </summary>
    private void ResumeLocalTurn()
    {
        if (!LocalPlayerOnTurn || _awaitingPlacement > 0 || BoardInMotion) return;
        var automatic = DiceAt(0)?.isAutomaticMode == true;
        switch (turnStep)
        {
            case TurnStep.Throw:
                DiceAt(0)?.EnableShot();
                gUIController?.restartTimer(automatic);
                break;
            case TurnStep.Choose:
                HighlightPawnsToMove(0, setp, automatic);
                break;
            case TurnStep.Done:
                gUIController?.SendFinishTurn();
                break;
        }
    }

    private bool ApplyThrow(object? content, int currentIndex, PlayerObject current)
    {
        if (!TryReadFields(content, 2, out var roll)) return false;
        var (throwValue, p) = (roll[0], roll[1]);
        if (p != currentIndex || !IsThrow(throwValue) || turnStep != TurnStep.Throw) return false;
        if (current.dice?.GetComponent<GameDiceController>() is not { } playerDice) return false;
        CancelInvoke(AutoRollCall);
        gUIController?.PauseTimers();
        setp = throwValue;
        nextShotPossible = false;
        turnStep = TurnStep.Rolling;
        playerDice.RollDiceStart(throwValue);
        return true;
    }

    private bool ApplyMove(object? content, int currentIndex, PlayerObject current, bool own)
    {
        if (!TryReadFields(content, 3, out var move)) return false;
        var (pawnIndex, mover, moved) = (move[0], move[1], move[2]);
        if (mover != currentIndex || !IsThrow(moved) || pawnIndex < 0 || pawnIndex >= current.pawns.Length) return false;
        if (turnStep != TurnStep.Choose || moved != setp) return false;
        if (current.pawns[pawnIndex].GetComponent<LudoPawnController>() is not { } pawn || !pawn.CanMoveWith(moved)) return false;
        turnStep = TurnStep.Moving;
        Unhighlight();
        pawn.PlayMove(own && LocalPlayerOnTurn);
        return true;
    }

    /// <summary>A pawn starts a move from one path index to another (-1 is the yard); watchers such as the self-play log listen.</summary>
    public event Action<LudoPawnController, int, int>? PawnMoveStarted;

    /// <summary>A pawn is sent back to its yard from the given path index.</summary>
    public event Action<LudoPawnController, int>? PawnSentToYard;

    internal void ReportMoveStarted(LudoPawnController pawn, int from, int to) => PawnMoveStarted?.Invoke(pawn, from, to);

    internal void ReportSentToYard(LudoPawnController pawn, int at) => PawnSentToYard?.Invoke(pawn, at);

    internal bool RaiseBoardEvent(EnumGame code, string content) => Emit((byte)code, content);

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

    /// <summary>The pawns of every seat.</summary>

    private IEnumerable<ScreenObject> AllPawns() => Pawns1.Concat(Pawns2).Concat(Pawns3).Concat(Pawns4);

    internal GameDiceController? DiceAt(int seat) =>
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
