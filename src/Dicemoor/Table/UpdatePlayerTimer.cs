using Dicemoor.Board;
using Dicemoor.Core;
using Dicemoor.Engine.Audio;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Table;

/// <summary>
/// A seat's ring clock: it runs down the decision time of the player on turn while shown. When the local
/// player's ring empties, automatic play is switched on and the pending throw or pawn choice is made.
/// </summary>
public sealed class UpdatePlayerTimer : Behaviour, IPlayerClock
{
    public const float WarningFill = 0.25f;

    public Image? timer;
    public float playerTime = 20f;
    /// <summary>Element 0 is the low-time warning sound.</summary>
    public List<SoundClip> audioSources = [];
    public bool timeSoundsStarted;
    /// <summary>This is the local player's clock (seat 0).</summary>
    public bool myTimer;
    public bool paused;
    public bool timerForSelectPawn { get; set; }

    /// <summary>The empty ring has been reported; an empty clock of another device's player or a bot stays quiet after that.</summary>
    private bool _emptyReported;

    protected override void OnEnabled() => timer ??= GetComponent<Image>();

    protected override void OnDisabled()
    {
        _emptyReported = false;
        StopWarning();
        if (timer == null) return;
        timer.FillAmount = 1f;
        paused = false;
    }

    protected override void OnFrame()
    {
        if (paused || timer == null) return;
        var gm = GameManager.Instance;
        playerTime = gm.playerTime;
        timer.FillAmount -= App.Time.DeltaTime / playerTime;

        if (timer.FillAmount < WarningFill && !timeSoundsStarted)
        {
            if (audioSources.Count > 0) App.Audio.Play(audioSources[0]);
            timeSoundsStarted = true;
        }

        if (timer.FillAmount > 0f) return;
        if (!myTimer)
        {
            if (!_emptyReported)
            {
                App.Log.Info("TIME 0");
                StopWarning();
            }
            _emptyReported = true;
            return;
        }
        App.Log.Info("TIME 0");
        StopWarning();
        App.Log.Info("Timer call finish turn");
        if (gm.currentPlayer?.dice?.GetComponent<GameDiceController>() is not { } dice) return;
        dice.SetAutoMovement();
        if (!timerForSelectPawn) dice.RollDice();
        else dice.controller?.HighlightPawnsToMove(dice.player, dice.steps, true);
    }

    public void Pause()
    {
        paused = true;
        StopWarning();
    }

    private void StopWarning()
    {
        if (audioSources.Count > 0) App.Audio.Stop(audioSources[0]);
    }

    public void restartTimer(bool isAutoRollDice)
    {
        var dice = GameManager.Instance.currentPlayer?.dice?.GetComponent<GameDiceController>();
        if (isAutoRollDice && dice is { isAutomaticMode: true } && !timerForSelectPawn)
        {
            // A player in automatic play throws again at once.
            dice.SetAutoMovement();
            dice.RollDice();
            return;
        }
        paused = false;
        _emptyReported = false;
        if (timer != null) timer.FillAmount = 1f;
    }
}
