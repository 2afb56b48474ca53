using Dicemoor.Engine.Audio;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform.Rooms;

namespace Dicemoor.Board;

/// <summary>
/// The online game table as the board game reaches it. The table's controller implements it on the
/// screen object given to <see cref="LudoGameController.GameGui"/>; the offline table has none.
/// </summary>
public interface IGameTable
{
    /// <summary>Stops the current player's clock: a throw or a move is under way.</summary>
    void PauseTimers();

    /// <summary>A new decision starts on the current player's clock.</summary>
    void restartTimer(bool isAutoRollDice);

    /// <summary>The local player's or a bot's turn is over: hand it on.</summary>
    void SendFinishTurn();

    /// <summary>The current player has brought home the pawns that finish that player.</summary>
    void FinishedGame();

    /// <summary>Switches the local player's automatic play.</summary>
    void SetAutoOnOff(bool val);

    /// <summary>The player index of the player on turn.</summary>
    int GetCurrentPlayerIndex();

    /// <summary>Played when the local player's dice is armed.</summary>
    SoundClip? myTurnSource { get; }

    /// <summary>The indicator shown while automatic play is on; its first child's second child holds a toggle.</summary>
    ScreenObject? AutoTurnOn { get; }

    /// <summary>The table is itself mid-change (waiting for the players, a bot's turn) and the next entry waits.</summary>
    bool HoldsTableEntries(bool departure);

    /// <summary>The player's link is lost and the room keeps his seat; another device may act for him.</summary>
    bool IsAway(string id);

    /// <summary>A table message (not a throw or move) in its place in the order; false when it is dropped there.</summary>
    bool ApplyTableMessage(RoomEvent e, bool own);

    /// <summary>A player left the room, in his place in the order.</summary>
    void ApplyDeparture(RoomPlayer player);

    /// <summary>A player lost his link (or came back), in his place in the order.</summary>
    void ApplyAway(RoomPlayer player, bool away);
}

/// <summary>A seat's clock as the board game sees it (on <c>PlayerObject.timer</c>).</summary>
public interface IPlayerClock
{
    /// <summary>The running decision is the choice of a pawn (false: the dice throw).</summary>
    bool timerForSelectPawn { get; set; }
}

/// <summary>
/// The offline match as the pawns reach it. The offline manager gives itself to
/// <see cref="LudoGameController.offlineGame"/> when its screen opens; the pawns then play by the offline rules.
/// </summary>
public interface IOfflineGame
{
    /// <summary>The throw being played offline.</summary>
    int OfflineSteps { get; set; }

    /// <summary>The player on turn throws again.</summary>
    bool nextShotPossible { get; set; }

    /// <summary>Pawns home of the player on turn.</summary>
    int playerFinishedPawns { get; set; }

    /// <summary>Arms the dice of the player on turn (the same player throws again).</summary>
    void EnablePlayerDice();

    /// <summary>Passes the turn to the next player.</summary>
    void NextTurn();

    /// <summary>The player on turn has finished.</summary>
    void FinishedGame();
}
