using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Board;

/// <summary>On a dice's roll animation: the end of the roll shows the face on the dice it belongs to.</summary>
public sealed class DiceController2 : Behaviour
{
    public ScreenObject? mainDice;

    protected override void OnCreated() =>
        GetComponent<Animator>()?.OnStateEnd.AddListener(state =>
        {
            if (state == GameDiceController.RollAnimation) FinishAnim();
        });

    public void FinishAnim() => mainDice?.GetComponent<GameDiceController>()?.SetDiceValue();
}
