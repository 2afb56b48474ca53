using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Board.Offline;

/// <summary>One colour's dice at the offline table: no network, no clock, no automatic play.</summary>
public sealed class GameDiceControllerOffline : Behaviour
{
    public Picture?[] diceValueSprites = new Picture?[6];
    public ScreenObject? arrowObject;
    public ScreenObject? diceValueObject;
    public ScreenObject? diceAnim;
    public ScreenObject? notInteractable;
    public Button? button;

    /// <summary>The player's number (1 to 4); the rules do not read it.</summary>
    public int player = 1;

    public int steps = 5;

    /// <summary>Raised when a throw's face is shown, with the value; the self-play tool listens.</summary>
    public event Action<GameDiceControllerOffline, int>? ValueShown;

    protected override void OnCreated()
    {
        button ??= GetComponent<Button>();
        if (button == null) return;
        button.Interactable = false;
        button.OnTap.AddListener(RollDice);
    }

    public void RollDice()
    {
        if (button != null) button.Interactable = false;
        arrowObject?.SetActive(false);
        steps = DebugManager.PlayerThrow(App.Device.Random.Next(1, 7));
        RollDiceStart(steps);
    }

    public void RollDiceStart(int steps)
    {
        this.steps = steps;
        DiceLook.StartRoll(this, diceValueObject, diceAnim);
    }

    /// <summary>The end of the roll: shows the face and lets the manager offer the pawns.</summary>
    public void SetDiceValue()
    {
        DiceLook.ShowFace(steps, diceValueSprites, diceValueObject, diceAnim);
        ValueShown?.Invoke(this, steps);
        OfflineModeManager.I?.HighlightPawnsToMove(player, steps);
    }

    public void EnableDice()
    {
        if (button != null) button.Interactable = true;
        arrowObject?.SetActive(true);
        notInteractable?.SetActive(false);
    }

    public void DisableDice()
    {
        if (button != null) button.Interactable = false;
        arrowObject?.SetActive(false);
        notInteractable?.SetActive(true);
    }

    /// <summary>Whether the dice is armed and waits for its throw.</summary>
    public bool IsArmed => button is { Interactable: true } && Owner.ActiveInHierarchy;
}

/// <summary>On an offline dice's roll animation: the end of the roll shows the face.</summary>
public sealed class DiceController2Offline : Behaviour
{
    public ScreenObject? mainDice;

    protected override void OnCreated() =>
        GetComponent<Animator>()?.OnStateEnd.AddListener(state =>
        {
            if (state == GameDiceController.RollAnimation) FinishAnim();
        });

    public void FinishAnim() => mainDice?.GetComponent<GameDiceControllerOffline>()?.SetDiceValue();
}
