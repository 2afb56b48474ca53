/*
 * Each frame writes the hint of the switched-on toggle into the label on the same object.
 */
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Scenes.Offline;

/// <summary>A one-line reminder of what the chosen rule set changes.</summary>
public sealed class ModeHint : Behaviour
{
    private static readonly string[] Hints =
    [
        "Bring all four pawns home first.",
        "Two pawns on one square form a joint that blocks the way.",
        "The first pawn home finishes the player.",
    ];

    /// <summary>
    /// Must follow the order of Hints and be no longer, since the toggle's index picks the text;
    /// with none on, the text is empty.
    /// </summary>
    public Toggle[] Toggles { get; set; } = [];

    protected override void OnFrame()
    {
        if (GetComponent<TextLabel>() is not { } label) return;
        var chosen = Array.FindIndex(Toggles, t => t.IsOn);
        label.Text = chosen >= 0 ? Hints[chosen] : "";
    }
}
