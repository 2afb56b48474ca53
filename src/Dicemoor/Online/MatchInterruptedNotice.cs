using Dicemoor.Core;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Online;

/// <summary>On the menu: says once that the last match was given up because its table could not be reached again.</summary>
public sealed class MatchInterruptedNotice : Behaviour
{
    public const string Text = "Your match was interrupted: the connection to the game server was lost and the table could not be reached again.";

    public ScreenObject? dialog;

    protected override void OnStarted()
    {
        var gm = GameManager.Instance;
        if (!gm.matchInterrupted || dialog == null) return;
        gm.matchInterrupted = false;
        dialog.SetAsLastSibling();
        dialog.SetActive(true);
    }
}
