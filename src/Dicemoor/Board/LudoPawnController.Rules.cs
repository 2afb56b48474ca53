using System.Globalization;
using Dicemoor.Core;
using Dicemoor.Engine.Objects;
using Dicemoor.Engine.Time;

namespace Dicemoor.Board;

// The rules of one move: legality, the three ways a move starts, the walk and the arrival.
public sealed partial class LudoPawnController
{
    /// <summary>A move's last hop has not landed yet.</summary>
    private bool _walking;

    /// <summary>This joint pawn landed before its main pawn; its arrival runs right after the main pawn's.</summary>
    private bool _arrivalWaitsForMain;

    /// <summary>Whether the pawn may move with the throw; a movable pawn is offered at once.</summary>
    public bool CheckIfCanMove(int steps)
    {
        var movable = IsMovable(steps);
        if (movable) Highlight(true);
        return movable;
    }

    /// <summary>Whether the pawn may move with the throw, without offering it.</summary>
    public bool CanMoveWith(int steps) => !InMotion && IsMovable(steps);

    /// <summary>The pawn (or its joint) is walking, or on its way back to the yard.</summary>
    public bool InMotion => _walking || _arrivalWaitsForMain || _hops > 0 || Partner is { _walking: true } or { _hops: > 0 };

    private bool IsMovable(int steps, bool lockGivesWayToStalemate = true)
    {
        // Only a 6 leaves the yard, whatever stands on the start square.
        if (currentPosition < 0) return steps == 6;

        var s = steps;
        if (pawnInJoint != null)
        {
            if (steps % 2 != 0) return false;
            s = steps / 2;
        }
        var target = currentPosition + s;

        // Landing on a joint: only another player's joint may.
        if (target < path.Length && SquareAt(target).pawns is { Count: 2 } there && PawnOf(there[0]).pawnInJoint != null)
            return pawnInJoint != null && PawnOf(there[0]).playerIndex != playerIndex;

        // No pawn passes a joint.
        for (var i = currentPosition + 1; i <= target && i < path.Length; i++)
            if (SquareAt(i).pawns is { Count: >= 2 } on && PawnOf(on[0]).pawnInJoint != null) return false;

        if (currentPosition == HomeIndex || target > HomeIndex) return false;
        if (target <= path.Length - 7) return true;

        // The home column stays shut online until the owner has captured, where the rule set says so,
        // unless the lock has frozen the whole board: then no capture can ever come and the match could never end.
        return IsOffline || !GameManager.Instance.needToKillOpponentToEnterHome || OwnerPlayer is { canEnterHome: true }
               || (lockGivesWayToStalemate && NoPawnCanMoveUnderTheLock());
    }

    /// <summary>
    /// True when no pawn of any player could move with any throw while the home lock holds. It depends only on
    /// the board, which every device of the room holds alike, so all of them lift the lock at the same moment.
    /// </summary>
    private static bool NoPawnCanMoveUnderTheLock()
    {
        var gm = GameManager.Instance;
        var finishing = gm.mode == MyGameMode.Quick ? 1 : 4;
        foreach (var player in gm.playerObjects ?? [])
        {
            var pawns = (player.pawns ?? []).Select(o => o.GetComponent<LudoPawnController>()).OfType<LudoPawnController>().ToList();
            // A finished player's pawns stay where they are; counted from the board, the same on every device.
            if (pawns.Count(p => p.currentPosition == p.HomeIndex) >= finishing) continue;
            foreach (var p in pawns)
            {
                for (var throwValue = 1; throwValue <= 6; throwValue++)
                    if (p.IsMovable(throwValue, lockGivesWayToStalemate: false)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The local player's move (offline: every move), announced to the other devices. Online the pawn walks
    /// once the room has placed the move among the others' messages.
    /// </summary>
    public void MakeMove()
    {
        if (IsOffline)
        {
            MoveOffline();
            return;
        }
        var board = ludoController;
        if (board == null) return;
        var gm = GameManager.Instance;
        var throwValue = board.steps;
        // Only the local player's own pawn, once, with the throw on show.
        if (!board.LocalPlayerOnTurn || board.turnStep != TurnStep.Choose || board.AwaitingPlacement) return;
        if (gm.currentPlayer is not { } current || !current.pawns.Contains(Owner) || !CanMoveWith(throwValue)) return;
        var table = board.gUIController;
        var mover = table?.GetCurrentPlayerIndex() ?? gm.myPlayerIndex;
        if (!board.RaiseBoardEvent(EnumGame.PawnMove, Fields(index, mover, throwValue))) return;
        gm.diceShot = true;
        table?.PauseTimers();
        board.Unhighlight();
    }

    /// <summary>A move placed in the table's order: the local player's own, or another device's replayed here.</summary>
    internal void PlayMove(bool mine)
    {
        myTurn = mine;
        if (Partner is { } partner) partner.myTurn = mine;
        if (mine) GameManager.Instance.diceShot = true;
        var throwValue = ludoController?.steps ?? 0;
        ludoController?.gUIController?.PauseTimers();
        StartMove(pawnInJoint != null ? throwValue / 2 : throwValue);
    }

    /// <summary>A bot's move; every device makes it, so nothing is sent.</summary>
    public void MakeMovePC()
    {
        var throwValue = ludoController?.steps ?? 0;
        var steps = pawnInJoint != null ? throwValue / 2 : throwValue;
        myTurn = false;
        if (Partner is { } partner) partner.myTurn = false;
        ludoController?.gUIController?.PauseTimers();
        StartMove(steps);
    }

    /// <summary>The move of the offline game: no message, no clock.</summary>
    public void MoveOffline()
    {
        var throwValue = ludoController?.steps ?? 0;
        var steps = pawnInJoint != null ? throwValue / 2 : throwValue;
        GameManager.Instance.diceShot = true;
        ludoController?.Unhighlight();
        StartMove(steps);
    }

    private void StartMove(int steps)
    {
        if (isOnBoard)
        {
            // The partner walks first, so the joint's main pawn is never the only one left behind.
            Partner?.MoveBySteps(steps);
            MoveBySteps(steps);
        }
        else GoToStartPosition();
        isOnBoard = true;
    }

    /// <summary>Walks <paramref name="steps"/> squares; the position is the destination from the start.</summary>
    public void MoveBySteps(int steps)
    {
        // Replayed moves are not checked; a pawn never walks past home.
        steps = Math.Min(steps, HomeIndex - currentPosition);
        if (steps <= 0) return;
        ludoController?.ReportMoveStarted(this, currentPosition, currentPosition + steps);
        var leaving = SquareAt(currentPosition);
        leaving.RemovePawn(Owner);
        RepositionPawns(leaving.pawns.Count, currentPosition);
        Owner.SetAsLastSibling();
        _walking = true;
        for (var i = 0; i < steps; i++)
        {
            var from = path[currentPosition].Rect.AnchoredPosition;
            currentPosition++;
            var to = path[currentPosition].Rect.AnchoredPosition;
            MoveDelayed(i, from, to, singlePathSpeed, last: i == steps - 1, playSound: true);
        }
    }

    /// <summary>The end of a move's last hop (or of the way back to the yard): the arrival rules.</summary>
    public void MoveFinished()
    {
        resetScale();
        if (currentPosition < 0) return;

        // A joint is handled by its main pawn first, whatever order the two hops end in.
        if (pawnInJoint != null && !mainInJoint && Partner is { _walking: true })
        {
            _walking = false;
            _arrivalWaitsForMain = true;
            return;
        }
        _walking = false;
        var partner = mainInJoint ? Partner : null;
        Arrive();
        if (partner is { _arrivalWaitsForMain: true })
        {
            partner._arrivalWaitsForMain = false;
            partner.MoveFinished();
        }
    }

    private void Arrive()
    {
        var gm = GameManager.Instance;
        var square = SquareAt(currentPosition);
        square.AddPawn(Owner);
        if (pawnInJoint != null && !mainInJoint) return;

        var split = false;
        if (square.isProtectedPlace)
        {
            if (Partner is { } partner)
            {
                SplitJoint(partner);
                split = true;
            }
        }
        else
        {
            for (var i = square.pawns.Count - 2; i >= 0; i--)
            {
                if (i >= square.pawns.Count) continue;
                var other = PawnOf(square.pawns[i]);
                if (other.playerIndex == playerIndex)
                {
                    if (canMakeJoint && pawnInJoint == null && other.pawnInJoint == null) FormJoint(other);
                    continue;
                }
                var ofThatOwner = square.pawns.Count(p => PawnOf(p).playerIndex == other.playerIndex);
                if (ofThatOwner == 1 || canMakeJoint) Capture(other, square);
            }
        }

        if (pawnInJoint == null) RepositionPawns(square.pawns.Count, currentPosition);
        var home = currentPosition == HomeIndex;
        if (home && inHomeSound != null) App.Audio.Play(inHomeSound);
        var finishingCount = gm.mode == MyGameMode.Quick ? 1 : 4;

        if (ludoController?.offlineGame is { } offline)
        {
            if (home)
            {
                offline.playerFinishedPawns++;
                if (offline.playerFinishedPawns >= finishingCount)
                {
                    offline.FinishedGame();
                    return;
                }
                offline.nextShotPossible = true;
            }
            if (split || !gm.diceShot) return;
            if (offline.nextShotPossible) offline.EnablePlayerDice();
            else offline.NextTurn();
            return;
        }

        var table = ludoController?.gUIController;
        // Every device counts every arrival alike, on the pawn's own player: the finish is the same everywhere.
        if (home && OwnerPlayer is { } owner)
        {
            owner.finishedPawns++;
            if (owner.finishedPawns >= finishingCount)
            {
                if (ludoController != null) ludoController.turnStep = TurnStep.Done;
                table?.FinishedGame();
                return;
            }
            if (ludoController != null) ludoController.nextShotPossible = true;
        }

        if (split)
        {
            // The split partner's arrival goes on with the turn.
            table?.restartTimer(false);
            return;
        }
        ludoController?.MoveDone();
    }

    private void FormJoint(LudoPawnController other)
    {
        mainInJoint = true;
        pawnInJoint = other.Owner;
        other.mainInJoint = false;
        other.pawnInJoint = Owner;
        // Both stand on the square's point under the stacked picture.
        var centre = path[currentPosition].Rect.AnchoredPosition;
        foreach (var pawn in new[] { this, other })
        {
            pawn.pawnTop?.SetActive(false);
            pawn.pawnTopMultiple?.SetActive(true);
            pawn.UpdatePosition(centre);
            pawn.resetScale();
        }
    }

    private void SplitJoint(LudoPawnController partner)
    {
        foreach (var pawn in new[] { this, partner })
        {
            pawn.pawnTop?.SetActive(true);
            pawn.pawnTopMultiple?.SetActive(false);
            pawn.pawnInJoint = null;
            pawn.mainInJoint = false;
        }
    }

    private void Capture(LudoPawnController victim, LudoPathObjectController square)
    {
        if (ludoController?.offlineGame is { } offline) offline.nextShotPossible = true;
        else
        {
            if (ludoController != null) ludoController.nextShotPossible = true;
            if (OwnerPlayer is { } mover)
            {
                mover.canEnterHome = true;
                mover.homeLockObjects?.SetActive(false);
            }
        }
        // The partner of a captured joint is already on its way back with it.
        if (victim.currentPosition >= 0) victim.GoToInitPosition(false);
        square.RemovePawn(victim.Owner);
    }

    /// <summary>The owner's seat record online.</summary>
    private PlayerObject? OwnerPlayer =>
        GameManager.Instance.playerObjects is { } players && playerIndex >= 0 && playerIndex < players.Count ? players[playerIndex] : null;

    private static string Fields(params int[] values) =>
        string.Join(";", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));
}
