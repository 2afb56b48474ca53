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
        if (button != null) button.Interactable = true;
        arrowObject?.SetActive(true);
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
        if (controller != null) controller.nextShotPossible = false;
        controller?.gUIController?.PauseTimers();
        if (button != null) button.Interactable = false;
        arrowObject?.SetActive(false);
        steps = DebugManager.PlayerThrow(App.Device.Random.Next(1, 7));
        RollDiceStart(steps);
        var thrower = controller?.gUIController?.GetCurrentPlayerIndex() ?? GameManager.Instance.myPlayerIndex;
        controller?.RaiseBoardEvent(EnumGame.DiceRoll,
            steps.ToString(CultureInfo.InvariantCulture) + ";" + thrower.ToString(CultureInfo.InvariantCulture));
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
        DiceLook.StartRoll(this, diceValueObject, diceAnim);
    }

    /// <summary>The end of the roll: shows the face and hands the value on.</summary>
    public void SetDiceValue()
    {
        DiceLook.ShowFace(steps, diceValueSprites, diceValueObject, diceAnim);
        ValueShown?.Invoke(this, steps);
        controller?.gUIController?.restartTimer(false);
        if (isMyDice) controller?.HighlightPawnsToMove(player, steps, isAutomaticMode);
        else if (GameManager.Instance.currentPlayer is { isBot: true }) controller?.HighlightPawnsToMove(player, steps, false);
        // A remote player's dice stops here; that player's move arrives as a message.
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
