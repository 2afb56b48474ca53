/*
 * Runs the turn rotation, the handling of room messages, departures, finishing and leaving.
 * SetTurn starts the turn of the seat in currentPlayerIndex; SendFinishTurn ends it, for a bot by
 * moving on at once and for the local player by a message that comes back through Handle to
 * PassTurnFrom. Finishes and departures lower ActivePlayersInRoom, and
 * CheckPlayersIfShouldFinishGame then decides from that count whether the match is over. Once
 * FinishWindowActive is set, turn ends and further finish checks do nothing.
 */
using System.Globalization;
using Dicemoor.Account;
using Dicemoor.Board;
using Dicemoor.Core;
using Dicemoor.Platform;
using Dicemoor.Platform.Rooms;
using Dicemoor.Services;

namespace Dicemoor.Table;

public sealed partial class GameGUIController
{
    // Turns.

    /// <summary>A player's turn starts, with that player's index; watchers such as the self-play log listen.</summary>
    public event Action<int>? TurnStarted;

    /// <summary>
    /// Starts the turn of the seat already in currentPlayerIndex; it does not move the index, so
    /// callers that pass the turn run setCurrentPlayerIndex first.
    /// </summary>
    public void SetTurn()
    {
        App.Log.Info("SET TURN CALLED");
        var gm = GameManager.Instance;
        foreach (var player in playerObjects) player.dice?.GetComponent<GameDiceController>()?.EnableDiceShadow();
        var current = playerObjects[currentPlayerIndex];
        current.dice?.GetComponent<GameDiceController>()?.DisableDiceShadow();
        gm.currentPlayer = current;
        // The board and the watchers are told before the dispatch below, so both have run when a
        // bot's move or an automatic roll is requested.
        ludoController?.BeginTurn();
        TurnStarted?.Invoke(currentPlayerIndex);
        // The id is tested before isBot; whoever is neither the local player nor a bot is a person
        // on another device.
        if (current.id == myId) SetMyTurn();
        else if (current.isBot) BotTurn();
        else SetOpponentTurn();
    }

    public void SetMyTurn()
    {
        var gm = GameManager.Instance;
        gm.isMyTurn = true;
        gm.miniGame?.setMyTurn();
        var current = playerObjects[currentPlayerIndex];
        // Cleared before StartTimer switches the clock on, so a value left from an earlier turn is
        // gone by then.
        if (current.timer?.GetComponent<UpdatePlayerTimer>() is { } clock) clock.timerForSelectPawn = false;
        if (current.dice?.GetComponent<GameDiceController>() is { isAutomaticMode: true })
        {
            AutoTurnOn?.SetActive(true);
            ludoController?.InvokeDelayRollDiceInAutomode();
        }
        StartTimer();
    }

    /// <summary>
    /// While a bot is on turn at an active seat, BotTurnUnderWay makes HoldsTableEntries true, so
    /// the room's entries wait until the index has moved on.
    /// </summary>
    public void BotTurn()
    {
        if (oppoTurnSource != null) App.Audio.Play(oppoTurnSource);
        GameManager.Instance.isMyTurn = false;
        App.Log.Info("Bot Turn");
        StartTimer();
        GameManager.Instance.miniGame?.BotTurn(true);
    }

    /// <summary>
    /// Shows the waiting state and nothing more; the turn ends when Handle accepts a NextPlayerTurn
    /// message or the player finishes or leaves.
    /// </summary>
    public void SetOpponentTurn()
    {
        App.Log.Info("Opponent turn");
        if (oppoTurnSource != null) App.Audio.Play(oppoTurnSource);
        GameManager.Instance.isMyTurn = false;
        StartTimer();
    }

    /// <summary>Passes the turn from <paramref name="current"/> to the next seat still playing.</summary>
    public void setCurrentPlayerIndex(int current)
    {
        var gm = GameManager.Instance;
        // At most one round: a caller that left nobody active gets the same player back.
        for (var tries = 0; tries < playerObjects.Count; tries++)
        {
            // The modulo wraps the seat: with four players, 3 becomes 4 and then 0; if seat 0 is
            // inactive, the next try gives 1.
            current++;
            currentPlayerIndex = current % playerObjects.Count;
            gm.currentPlayer = playerObjects[currentPlayerIndex];
            // A seat without an avatar controller counts as playing, because the pattern rejects
            // nothing but an avatar that is present and inactive.
            if (AvatarOf(currentPlayerIndex) is not { Active: false }) return;
        }
    }

    public void StartTimer()
    {
        for (var i = 0; i < playerObjects.Count; i++)
            if (i != currentPlayerIndex) playerObjects[i].timer?.SetActive(false);
        playerObjects[currentPlayerIndex].timer?.SetActive(true);
    }

    public void StopTimers()
    {
        foreach (var player in playerObjects) player.timer?.SetActive(false);
    }

    public void SendFinishTurn()
    {
        // SetFinishGame lowers the count before it calls this, so a finish that leaves one active
        // player sends no turn end; CheckPlayersIfShouldFinishGame deals with the match instead.
        if (FinishWindowActive || ActivePlayersInRoom < 2) return;
        if (playerObjects[currentPlayerIndex].isBot)
        {
            BotDelay();
            return;
        }
        // The local player's turn end, handed on when the room has placed it; only his own, once, when it is over.
        if (playerObjects[currentPlayerIndex].id != myId || ludoController is not { turnStep: TurnStep.Done }) return;
        // The message carries this player's index, which Handle compares with its own
        // currentPlayerIndex; it works because the devices share the same id-sorted list.
        ludoController.Emit(TableMessages.NextPlayerTurn, TableMessages.NextTurn(myIndex));
    }

    /// <summary>A turn end placed in the table's order: the turn passes from player <paramref name="i"/>.</summary>
    private void PassTurnFrom(int i)
    {
        var wasMine = playerObjects[i].id == myId;
        if (wasMine) App.Log.Info("PLAYER BEFORE: " + currentPlayerIndex.ToString(CultureInfo.InvariantCulture));
        setCurrentPlayerIndex(i);
        if (wasMine)
            App.Log.Info("PLAYER AFTER: " + currentPlayerIndex.ToString(CultureInfo.InvariantCulture) + " isbot: " +
                         (playerObjects[currentPlayerIndex].isBot ? "True" : "False"));
        SetTurn();
        if (wasMine) GameManager.Instance.miniGame?.setOpponentTurn();
    }

    /// <summary>
    /// Passes a bot's turn on immediately, without a wait or a room message, since each device does
    /// this for itself.
    /// </summary>
    public void BotDelay()
    {
        if (FinishWindowActive) return;
        setCurrentPlayerIndex(currentPlayerIndex);
        SetTurn();
    }

    // Room messages.

    /// <summary>A room message for the table; it takes its place in the board's ordered queue.</summary>
    public void OnEvent(byte eventcode, NetValue content, int senderid)
    {
        // With a board the message goes through its queue. Without one it is handled at once, and
        // an unknown actor gets an empty name, which cannot speak for an away player.
        if (ludoController != null) ludoController.OnEvent(eventcode, content.IsInt ? content.AsInt : content.AsText, senderid);
        else Handle(eventcode, content, SenderName(senderid) ?? "");
    }

    /// <summary>Applies a table message in its place; false when it does not fit there and is dropped.</summary>
    private bool Handle(byte eventcode, NetValue content, string sender)
    {
        App.Log.Info("received event: " + eventcode.ToString(CultureInfo.InvariantCulture));
        switch (eventcode)
        {
            case TableMessages.NextPlayerTurn:
                // The range test must precede any use of playerObjects[i]: with four seats 0 to 3
                // pass, and 4 or -1 is dropped.
                if (!TableMessages.TryReadNextTurn(content, out var i) || i < 0 || i >= playerObjects.Count) return false;
                // Only the turn of the player on turn, once it is over (a finished player's too), from his own
                // device or, while he is away, from another for him.
                if (FinishWindowActive || !AllPlayersReady || i != currentPlayerIndex || ludoController is not { turnStep: TurnStep.Done }) return false;
                if (sender != playerObjects[i].id && !(IsAway(playerObjects[i].id) && sender.Length > 0)) return false;
                // Refuses a departed seat. A finished seat is inactive too, but its last turn end
                // must still pass or the rotation would stop there.
                if (AvatarOf(i) is { Active: false, finished: false }) return false;
                PassTurnFrom(i);
                return true;
            case TableMessages.FinishedGame:
                if (!TableMessages.TryReadFinished(content, out var id)) return false;
                // Only the room's own member may report his finish.
                if (sender != id) return false;
                // Passing false means no payout and no second report; the local player's own
                // report coming back stops at the finished check.
                SetFinishGame(id, false);
                return true;
        }
        return false;
    }

    private string? SenderName(int actor) => rooms?.CurrentRoom?.Player(actor)?.Name;

    // Departures.

    private void OnPlayerLeftRoom(RoomPlayer player)
    {
        App.Log.Info("Player disconnected: " + player.Name);
        _gone.Add(player.Name);
        _away.Remove(player.Name);
        var i = GetPlayerPosition(player.Name);
        // A name that is not seated gives -1 and changes no seat, though it is still remembered as
        // gone.
        if (i >= 0) setPlayerDisconnected(i);
        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>
    /// Takes a seat out of play without checking for the end of the match; callers run
    /// CheckPlayersIfShouldFinishGame afterwards, OpenTable once for all its absent players.
    /// </summary>
    public void setPlayerDisconnected(int i)
    {
        // Lowered even for a finished player or after the window is shown; during the ready wait,
        // 4 needed becomes 3, so the wait does not hang on someone who left.
        requiredToStart--;
        if (FinishWindowActive) return;
        var avatar = AvatarOf(i);
        var hadFinished = avatar is { finished: true };
        // A seat already counted out (left before) is not counted twice.
        if (!hadFinished && avatar is not { Active: false }) ActivePlayersInRoom--;
        App.Log.Info("Active players: " + ActivePlayersInRoom.ToString(CultureInfo.InvariantCulture));
        if (i == currentPlayerIndex && ActivePlayersInRoom > 1)
        {
            // The search starts at the seat after i, so another active seat is found although i is
            // not yet marked as left. Before the table is ready the index moves alone, and the
            // ready wait starts the turn.
            setCurrentPlayerIndex(i);
            if (AllPlayersReady) SetTurn();
        }
        App.Log.Info("za petla");
        avatar?.PlayerLeftRoom();
        var player = playerObjects[i];
        player.dice?.SetActive(false);
        // SetFinishGame has already counted this player out, and his pawns stay where they are.
        if (hadFinished) return;
        var pawns = player.pawns.Select(p => p.GetComponent<LudoPawnController>()).OfType<LudoPawnController>().ToList();
        // Off their squares first: sending a joint's pawn home sends its partner too, and the partner's square
        // would keep a ghost that a later arrival could capture.
        foreach (var pawn in pawns)
        {
            var at = pawn.currentPosition;
            if (at >= 0 && at < pawn.path.Length) pawn.path[at].GetComponent<LudoPathObjectController>()?.RemovePawn(pawn.Owner);
        }
        foreach (var pawn in pawns)
            if (pawn.currentPosition >= 0 || pawn.isOnBoard) pawn.GoToInitPosition(false);
    }

    // Finishing.

    public void FinishedGame()
    {
        var id = playerObjects[currentPlayerIndex].id;
        SetFinishGame(id, id == myId);
    }

    /// <summary>
    /// Records a finish and gives the next place. With me true it also reports the finish to the
    /// room, hands on the turn and pays the prize, which iFinished limits to once per match.
    /// </summary>
    public void SetFinishGame(string id, bool me)
    {
        if (me && iFinished) return;
        var index = GetPlayerPosition(id);
        if (index < 0) return;
        var avatar = AvatarOf(index);
        // A player finishes once; a repeated report changes nothing.
        if (avatar is { finished: true }) return;
        App.Log.Info("SET FINISH");
        ActivePlayersInRoom--;
        var player = playerObjects[index];
        playersFinished.Add(player);
        // The place is the list's length after adding: with one player already listed, this one is
        // second.
        var place = playersFinished.Count;
        if (avatar != null)
        {
            if (avatar.Name?.GetComponent<Engine.Components.TextLabel>() is { } label) label.Text = "";
            // Inactive makes setCurrentPlayerIndex skip the seat, while finished tells it apart
            // from a seat whose player left.
            avatar.Active = false;
            avatar.finished = true;
            if (place == 1) avatar.Crown?.SetActive(true);
        }
        player.dice?.SetActive(false);

        if (me)
        {
            // Must come before SendFinishTurn, which sends nothing for the local player unless the
            // step is Done.
            if (index == currentPlayerIndex && ludoController != null) ludoController.turnStep = TurnStep.Done;
            if (rooms != null) rooms.BackgroundTimeout = TimeSpan.FromSeconds(StaticStrings.photonDisconnectTimeoutLong);
            iFinished = true;
            if (ActivePlayersInRoom >= 0)
            {
                // Reported ahead of the turn end, because handling it on the other devices sets
                // their turnStep to Done, which Handle demands before passing the turn.
                rooms?.RaiseEvent(TableMessages.FinishedGame, TableMessages.Finished(myId));
                App.Log.Info("set finish call finish turn");
                SendFinishTurn();
            }
            PayPlace(place);
        }
        else if (index == currentPlayerIndex)
        {
            // Whoever finishes, his turn is over: a bot hands it on at once, a person's device sends its end.
            if (ludoController != null) ludoController.turnStep = TurnStep.Done;
            if (player.isBot) SendFinishTurn();
        }

        avatar?.setPositionSprite(place);
        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>
    /// Writes new totals, not increments: 500 coins and a prize of 180 store 680. Third place and
    /// below get nothing, and second place counts no win.
    /// </summary>
    private void PayPlace(int place)
    {
        var gm = GameManager.Instance;
        var data = gm.myPlayerData;
        if (place == 1)
        {
            if (WinSound != null) App.Audio.Play(WinSound);
            var changes = new Dictionary<string, string>
            {
                [MyPlayerData.CoinsKey] = Decimal(data.GetCoins() + firstPlacePrize),
                [MyPlayerData.TotalEarningsKey] = Decimal(data.GetTotalEarnings() + firstPlacePrize),
            };
            // Other game types, such as Private, pay the prize but raise neither win counter.
            if (gm.type == MyGameType.TwoPlayer) changes[MyPlayerData.TwoPlayerWinsKey] = Decimal(data.GetTwoPlayerWins() + 1);
            else if (gm.type == MyGameType.FourPlayer) changes[MyPlayerData.FourPlayerWinsKey] = Decimal(data.GetFourPlayerWins() + 1);
            data.UpdateUserData(changes);
        }
        else if (place == 2)
        {
            data.UpdateUserData(new Dictionary<string, string>
            {
                [MyPlayerData.CoinsKey] = Decimal(data.GetCoins() + secondPlacePrize),
                [MyPlayerData.TotalEarningsKey] = Decimal(data.GetTotalEarnings() + secondPlacePrize),
            });
        }
    }

    public void CheckPlayersIfShouldFinishGame()
    {
        if (FinishWindowActive) return;
        var n = ActivePlayersInRoom;
        // The local player is the last one active, so he takes the next free place: second if one
        // opponent finished, first if the others all left. If the last one is a remote person,
        // this device waits for his finish or departure to bring the count to 0.
        if (n == 1 && !iFinished) StopAndFinishGame();
        else if (n == 1 && CheckIfOtherPlayerIsBot())
        {
            AddBotToListOfWinners();
            StopAndFinishGame();
        }
        else if (n <= 0) StopAndFinishGame();
        else if (n >= 2 && iFinished) TIPButtonObject?.SetActive(true);
    }

    /// <summary>
    /// Not a pure test: it marks the bot it finds as finished, leaving it Active so that
    /// AddBotToListOfWinners can still pick it up.
    /// </summary>
    public bool CheckIfOtherPlayerIsBot()
    {
        for (var i = 0; i < playerObjects.Count; i++)
        {
            if (!playerObjects[i].isBot || AvatarOf(i) is not { Active: true } avatar) continue;
            avatar.finished = true;
            return true;
        }
        return false;
    }

    public void AddBotToListOfWinners()
    {
        for (var i = 0; i < playerObjects.Count; i++)
            if (playerObjects[i].isBot && AvatarOf(i) is { Active: true } && !playersFinished.Contains(playerObjects[i]))
                playersFinished.Add(playerObjects[i]);
    }

    /// <summary>
    /// If the local player has not finished, SetFinishGame places and pays him, and its own end
    /// check can call this method again; that inner call finds iFinished set and opens the window,
    /// and the outer one then finds it open.
    /// </summary>
    public void StopAndFinishGame()
    {
        StopTimers();
        SetFinishGame(myId, true);
        ShowGameFinishWindow();
    }

    public void ShowGameFinishWindow()
    {
        if (FinishWindowActive) return;
        // Set before the window is filled, so nested or repeated calls return above.
        FinishWindowActive = true;
        var others = new List<PlayerObject>();
        // Departed seats are inactive and so left out; the window works out their names itself.
        for (var i = 0; i < playerObjects.Count; i++)
            if (AvatarOf(i) is { Active: true, finished: false } && !playersFinished.Contains(playerObjects[i])) others.Add(playerObjects[i]);
        if (GameFinishWindow?.GetComponent<GameFinishWindowController>() is { } window)
        {
            // Needed before showWindow, which compares each row's id with it to highlight the
            // local player.
            window.localId = myId;
            window.showWindow(playersFinished, others, firstPlacePrize, secondPlacePrize);
        }
    }

    // Leaving and the buttons of the table.

    public void LeaveGame(bool finishWindow)
    {
        // A finished player sees the results first; for him, leaving takes a call with
        // finishWindow true.
        if (iFinished && !finishWindow) ShowGameFinishWindow();
        else
        {
            var store = App.Store;
            // A missing counter reads as 1, so the first departure stores 2.
            store.SetInt(GamesPlayedStoreKey, store.GetInt(GamesPlayedStoreKey, 1) + 1);
            App.Scenes.LoadScene(MenuScene);
            if (rooms != null)
            {
                rooms.BackgroundTimeout = TimeSpan.FromSeconds(StaticStrings.photonDisconnectTimeoutLong);
                if (rooms.InRoom) rooms.LeaveRoom();
            }
            if (PlayFabManager.Instance is { } manager) manager.roomOwner = false;
            var gm = GameManager.Instance;
            gm.roomOwner = false;
            gm.resetAllData();
        }
        // Reached on both paths, whether the results were shown or the table was left.
        AdsManager.I?.ShowInterstitial();
    }

    /// <summary>The automatic-play switch on its indicator: switching it off gives the dice back to the player.</summary>
    public void AutoSwitchChanged(bool on)
    {
        if (!on) ludoController?.TurnOffAutoMaticMove(false);
    }
}
