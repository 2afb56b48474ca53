using Dicemoor.Board;
using Dicemoor.Engine.Input;
using Dicemoor.Engine.Objects;
using Dicemoor.Scenes.Widgets;
using Dicemoor.Table;

namespace Dicemoor.Scenes.Game;

/// <summary>
/// The online table's keys: Space or Enter throws the dice when the throw is the local player's, 1–4 moves
/// the highlighted pawn with that number, C opens and closes the chat, Esc closes the chat or the tip panel.
/// An open dialog takes Esc and Enter itself.
/// </summary>
public sealed class GameKeyboard : Behaviour
{
    private static readonly Key[] PawnKeys = [Key.D1, Key.D2, Key.D3, Key.D4];

    public GameGUIController? Table { get; set; }

    protected override void OnFrame()
    {
        if (Table is not { playerObjects.Count: > 0 } table) return;
        var input = App.Input;
        if (input.Focused != null || DialogMotion.AnyOnTop(App.Scenes.Canvas)) return;
        var chatOpen = table.ChatWindow is { ActiveSelf: true };
        if (input.WasPressed(Key.C) || (chatOpen && input.WasPressed(Key.Escape)))
        {
            table.ShowHideChatWindow();
            return;
        }
        if (chatOpen) return;
        if (input.WasPressed(Key.Escape) && table.TIPObject is { ActiveSelf: true })
        {
            table.TIPButton();
            return;
        }

        var me = table.playerObjects[table.myIndex];
        if ((input.WasPressed(Key.Space) || input.WasPressed(Key.Enter)) && table.ludoController is { CanThrowLocally: true })
        {
            me.dice?.GetComponent<GameDiceController>()?.button?.Tap();
            return;
        }
        for (var i = 0; i < PawnKeys.Length && i < me.pawns.Length; i++)
            if (input.WasPressed(PawnKeys[i]) && me.pawns[i].GetComponent<LudoPawnController>() is { IsHighlighted: true } pawn)
                pawn.button?.Tap();
    }
}
