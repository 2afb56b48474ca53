using Dicemoor.Board;
using Dicemoor.Board.Offline;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Scenes.Offline;

/// <summary>Tells whose turn it is and what to do, so the players passing the machine around need no guessing.</summary>
public sealed class TurnHint : Behaviour
{
    public OfflineModeManager? Manager { get; set; }

    // Whether the text was made since the last frame that ran: frames passed over change nothing it reads.
    private bool _fresh;

    protected override void OnFrame()
    {
        Refresh();
        _fresh = false;
    }

    private void Refresh()
    {
        if (GetComponent<TextLabel>() is not { } label || Manager == null) return;
        label.Text = Describe(Manager);
    }

    /// <summary>The text is only read by the players, so it never holds a jumping clock; it follows in frames passed over.</summary>
    protected override int IdleFrames(float deltaTime, int limit) => limit;

    protected override void PassIdleFrame(float deltaTime)
    {
        if (_fresh) return;
        Refresh();
        _fresh = true;
    }

    private enum Ask { Nothing, Throw, Choose }

    // The last text made, kept so that asking again for the same thing builds no new string.
    private (string Name, Ask Ask) _asked = ("", Ask.Nothing);
    private string _text = "";

    private string Describe(OfflineModeManager manager)
    {
        var asked = Asking(manager);
        if (asked == _asked) return _text;
        _asked = asked;
        return _text = asked.Ask switch
        {
            Ask.Throw => $"{asked.Name}: throw the dice (Space)",
            Ask.Choose => $"{asked.Name}: choose a pawn (1–4)",
            _ => "",
        };
    }

    private static (string Name, Ask Ask) Asking(OfflineModeManager manager)
    {
        if (manager.CurrentPlayer is not { } player || manager.winPanel is { ActiveSelf: true }) return ("", Ask.Nothing);
        var name = player.playerName.Length > 0 ? player.playerName : "Next player";
        if (player.playerDice.IsArmed) return (name, Ask.Throw);
        var offered = 0;
        foreach (var p in player.playerPawns)
            if (p.GetComponent<LudoPawnController>() is { IsHighlighted: true }) offered++;
        return offered > 1 ? (name, Ask.Choose) : ("", Ask.Nothing);
    }
}
