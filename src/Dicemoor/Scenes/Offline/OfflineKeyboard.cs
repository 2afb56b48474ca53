using Dicemoor.Board;
using Dicemoor.Board.Offline;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Input;
using Dicemoor.Engine.Objects;

using Dicemoor.Scenes.Widgets;

namespace Dicemoor.Scenes.Offline;

/// <summary>
/// The offline table's keys: Space or Enter throws the dice on turn, 1–4 moves the highlighted pawn
/// with that number, Esc does what the back button does (which asks first during a match). An open
/// dialog takes Esc and Enter itself.
/// </summary>
public sealed class OfflineKeyboard : Behaviour
{
    public OfflineModeManager? Manager { get; set; }
    public Button? Back { get; set; }

    private static readonly Key[] Numbers = [Key.D1, Key.D2, Key.D3, Key.D4];

    protected override void OnFrame()
    {
        if (Manager == null) return;
        var input = App.Input;
        // Everything below answers a key; looking for an open dialog costs a walk of the whole screen.
        if (!input.WasPressed(Key.Escape) && !input.WasPressed(Key.Space) && !input.WasPressed(Key.Enter) && !AnyNumberPressed(input))
            return;
        if (DialogMotion.AnyOnTop(App.Scenes.Canvas)) return;
        if (input.WasPressed(Key.Escape))
        {
            if (Back != null) Back.Tap();
            else Manager.CloseBtnMainCanvas();
            return;
        }
        if (Manager.mainPanel is { ActiveSelf: true } || Manager.winPanel is { ActiveSelf: true }) return;
        var player = Manager.CurrentPlayer;
        if (player == null) return;
        if ((input.WasPressed(Key.Space) || input.WasPressed(Key.Enter)) && player.playerDice.IsArmed)
        {
            player.playerDice.button?.Tap();
            return;
        }
        for (var i = 0; i < Numbers.Length; i++)
        {
            if (!input.WasPressed(Numbers[i]) || i >= player.playerPawns.Count) continue;
            if (player.playerPawns[i].GetComponent<LudoPawnController>() is { IsHighlighted: true } pawn) pawn.button?.Tap();
        }
    }

    private static bool AnyNumberPressed(InputSystem input)
    {
        foreach (var key in Numbers)
            if (input.WasPressed(key)) return true;
        return false;
    }

    /// <summary>It answers keys only, and a frame that takes input always runs.</summary>
    protected override int IdleFrames(float deltaTime, int limit) => limit;
}
