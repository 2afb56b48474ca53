using System.Globalization;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Board;

/// <summary>
/// A seat's dice. The local player's is a button that throws; every dice rolls, shows the face thrown
/// and, for the local player and bots, hands the value to the board game.
/// </summary>
public sealed class GameDiceController : Behaviour
{
    public const string RollAnimation = "RollDiceAnimation";

    // Set by the board builder and the table.
    /// <summary>The faces: entry v - 1 shows the value v.</summary>
    public Picture?[] diceValueSprites = new Picture?[6];
    public ScreenObject? diceValueObject;
    public ScreenObject? diceAnim;
    public ScreenObject? arrowObject;
    public ScreenObject? notInteractable;
    public bool isMyDice;
    public ScreenObject? LudoController;
    public int player = 1;

    // Run-time state.
    public LudoGameController? controller;
    public Button? button;
    public bool isAutomaticMode;
    public int steps;

    /// <summary>A placed throw is rolling; its face has not been shown yet.</summary>
    public bool IsRolling { get; private set; }

    /// <summary>The local player's throw is sent and tumbles until the room places it.</summary>
    public bool AwaitingPlacement { get; private set; }

    /// <summary>Raised when the dice is armed again for another throw of the same turn.</summary>
    public event Action<GameDiceController>? ShotEnabled;

    /// <summary>Raised when a throw's face is shown, with the value.</summary>
    public event Action<GameDiceController, int>? ValueShown;

    protected override void OnCreated()
    {
        button = GetComponent<Button>();
        controller = LudoController?.GetComponent<LudoGameController>();
        if (button != null)
        {
            button.Interactable = false;
            button.OnTap.AddListener(RollDice);
        }
    }

    /// <summary>Arms the dice of the player on turn; a bot's dice throws again by itself.</summary>
    public void EnableShot()
    {
        ShotEnabled?.Invoke(this);
        var gm = GameManager.Instance;
        if (gm.currentPlayer is { isBot: true })
        {
            gm.miniGame?.BotTurn(false);
            notInteractable?.SetActive(false);
            return;
        }
        // The setting holds 1 when vibration is switched off.
        if (App.Store.GetInt(StaticStrings.VibrationsKey) == 0) App.Device.Vibrate();
        if (controller?.gUIController?.myTurnSource is { } turnSound) App.Audio.Play(turnSound);
        notInteractable?.SetActive(false);
        // In automatic play the throws are made for the player; the dice stays out of reach.
        if (button != null) button.Interactable = !isAutomaticMode;
        arrowObject?.SetActive(!isAutomaticMode);
    }

    public void DisableShot()
    {
        notInteractable?.SetActive(true);
        if (button != null) button.Interactable = false;
        arrowObject?.SetActive(false);
    }

    public void EnableDiceShadow() => notInteractable?.SetActive(true);

    public void DisableDiceShadow() => notInteractable?.SetActive(false);

    /// <summary>The local player's throw, drawn here and announced to the other devices.</summary>
    public void RollDice()
    {
        if (!isMyDice) return;
        // One throw at a time, on the local player's own turn; any throw ends the pending automatic one.
        if (controller is { } board && !board.CanThrowLocally) return;
        controller?.CancelInvoke(LudoGameController.AutoRollCall);
        if (controller != null) controller.nextShotPossible = false;
        controller?.gUIController?.PauseTimers();
        if (button != null) button.Interactable = false;
        arrowObject?.SetActive(false);
        var value = DebugManager.PlayerThrow(App.Device.Random.Next(1, 7));
        var thrower = controller?.gUIController?.GetCurrentPlayerIndex() ?? GameManager.Instance.myPlayerIndex;
        // The dice tumbles at once; the throw counts where the room places it among the others' messages.
        AwaitingPlacement = true;
        DiceLook.StartRoll(this, diceValueObject, diceAnim);
        var sent = controller?.RaiseBoardEvent(EnumGame.DiceRoll,
            value.ToString(CultureInfo.InvariantCulture) + ";" + thrower.ToString(CultureInfo.InvariantCulture)) ?? false;
        if (!sent && !IsRolling) CancelPendingRoll();
    }

    /// <summary>The sent throw was not placed (or could not be sent): the dice stops tumbling and shows its face.</summary>
    public void CancelPendingRoll()
    {
        if (!AwaitingPlacement) return;
        AwaitingPlacement = false;
        if (!IsRolling) DiceLook.ShowFace(steps, diceValueSprites, diceValueObject, diceAnim);
    }

    /// <summary>A bot's scripted throw; every device makes it, so nothing is sent.</summary>
    public void RollDiceBot(int value)
    {
        if (controller != null) controller.nextShotPossible = false;
        controller?.gUIController?.PauseTimers();
        steps = DebugManager.BotThrow(value);
        RollDiceStart(steps);
    }

    /// <summary>Starts the roll animation; its end shows the face.</summary>
    public void RollDiceStart(int steps)
    {
        this.steps = steps;
        IsRolling = true;
        var tumbling = AwaitingPlacement;
        AwaitingPlacement = false;
        // A throw that was tumbling while it waited for its place restarts its roll without a second sound.
        if (tumbling && diceAnim?.GetComponent<Animator>() is { } animator) animator.Play(RollAnimation);
        else DiceLook.StartRoll(this, diceValueObject, diceAnim);
    }

    /// <summary>The end of the roll: shows the face and hands the value on.</summary>
    public void SetDiceValue()
    {
        if (!IsRolling)
        {
            // Still waiting for the room to place the throw: keep tumbling.
            if (AwaitingPlacement) diceAnim?.GetComponent<Animator>()?.Play(RollAnimation);
            return;
        }
        IsRolling = false;
        DiceLook.ShowFace(steps, diceValueSprites, diceValueObject, diceAnim);
        ValueShown?.Invoke(this, steps);
        controller?.gUIController?.restartTimer(false);
        // Every device works out the throw's consequences alike; only the local player and bots act on them here.
        if (isMyDice || GameManager.Instance.currentPlayer is { isBot: true }) controller?.ThrowShown(player, steps, isMyDice && isAutomaticMode);
        else controller?.ThrowShown(player, steps, false);
    }

    /// <summary>The local player's time ran out: automatic play stays on until switched off on its indicator.</summary>
    public void SetAutoMovement()
    {
        var table = controller?.gUIController;
        table?.SetAutoOnOff(true);
        if (table?.AutoTurnOn is not { } indicator) return;
        if (indicator.Children is [var first, ..] && first.Children is [_, var second, ..] && second.GetComponent<Toggle>() is { } toggle)
            toggle.IsOn = true;
        indicator.SetActive(true);
    }
}
