/*
 * Swaps a dice between two objects, hiding the face while the rolling one plays and reversing that
 * to show the throw.
 */
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Board;

/// <summary>What the online dice and its offline twin share: starting the roll and showing the face thrown.</summary>
internal static class DiceLook
{
    public static void StartRoll(Behaviour dice, ScreenObject? face, ScreenObject? rolling)
    {
        dice.GetComponent<SoundPlayer>()?.Play();
        face?.SetActive(false);
        // With no rolling object, the face still stays hidden until ShowFace.
        if (rolling == null) return;
        rolling.SetActive(true);
        rolling.GetComponent<Animator>()?.Play(GameDiceController.RollAnimation);
    }

    public static void ShowFace(int value, IReadOnlyList<Picture?> faces, ScreenObject? face, ScreenObject? rolling)
    {
        // A throw of 6 takes faces[5]; a value out of range keeps the previous picture, which is
        // still shown.
        if (face?.GetComponent<Image>() is { } image && value is >= 1 and <= 6 && value <= faces.Count) image.Picture = faces[value - 1];
        face?.SetActive(true);
        rolling?.SetActive(false);
    }
}
