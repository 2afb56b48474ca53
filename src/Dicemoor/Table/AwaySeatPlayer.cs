using System.Globalization;
using Dicemoor.Board;
using Dicemoor.Core;

namespace Dicemoor.Table;

/// <summary>
/// Plays the turns of a player whose link is lost, so that nobody waits longer than a clock. One device acts
/// for him — the first person in player order who is still in the room and not away himself — and only through
/// the room: its throws, moves and turn ends are placed in the room's order and applied there by every device
/// alike, the absent player's own device too when it catches up. His first decision waits for his clock; once
/// it has run out, his turns are played as automatic play plays them.
/// </summary>
internal sealed class AwaySeatPlayer(GameGUIController table)
{
    private readonly HashSet<string> _automatic = new(StringComparer.Ordinal);
    private double _idleSince = -1;

    /// <summary>He is back: his next decision waits for his clock again.</summary>
    public void Forget(string id) => _automatic.Remove(id);

    public void Step()
    {
        var board = table.ludoController;
        if (board == null || !table.AllPlayersReady || table.FinishWindowActive || !ActsHere(out var current, out var index))
        {
            _idleSince = -1;
            return;
        }
        // One step at a time: the last one must be placed and played out first.
        if (board.AwaitingPlacement || board.BoardInMotion || board.PendingTableEntries > 0 ||
            board.turnStep is TurnStep.Rolling or TurnStep.Moving)
        {
            _idleSince = -1;
            return;
        }
        if (!_automatic.Contains(current.id))
        {
            if (current.timer?.GetComponent<UpdatePlayerTimer>() is { timer.FillAmount: > 0f }) return;
            App.Log.Info("Playing for the away player " + current.id);
            _automatic.Add(current.id);
            // His clock has already been waited for: the first step is made at once.
            _idleSince = App.Time.Now - LudoGameController.AutoRollDelay;
        }
        var now = App.Time.Now;
        if (_idleSince < 0) _idleSince = now;
        if (now - _idleSince < LudoGameController.AutoRollDelay) return;
        _idleSince = -1;
        Act(board, index);
    }

    private static Engine.App App => Engine.App.Current;

    /// <summary>The player on turn is away and this device is the one that plays for him.</summary>
    private bool ActsHere(out PlayerObject current, out int index)
    {
        index = table.currentPlayerIndex;
        current = table.playerObjects[index];
        if (current.isBot || current.id == table.myId || !table.IsAway(current.id)) return false;
        var stand = table.playerObjects.FirstOrDefault(p => !p.isBot && !table.IsAway(p.id) && !table.HasLeft(p.id));
        return stand?.id == table.myId;
    }

    private static void Act(LudoGameController board, int index)
    {
        var who = index.ToString(CultureInfo.InvariantCulture);
        switch (board.turnStep)
        {
            case TurnStep.Throw:
                var value = DebugManager.PlayerThrow(App.Device.Random.Next(1, 7));
                board.Emit((byte)EnumGame.DiceRoll, value.ToString(CultureInfo.InvariantCulture) + ";" + who);
                break;
            case TurnStep.Choose when board.AutomaticChoice() is { } pawn:
                board.Emit((byte)EnumGame.PawnMove, string.Join(";", pawn.index.ToString(CultureInfo.InvariantCulture), who,
                    board.setp.ToString(CultureInfo.InvariantCulture)));
                break;
            case TurnStep.Choose or TurnStep.Done:
                board.Emit(TableMessages.NextPlayerTurn, TableMessages.NextTurn(index));
                break;
        }
    }
}
