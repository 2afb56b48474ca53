using System.Numerics;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Board;

/// <summary>
/// Makes a pawn's highlight ring breathe between its size and 15 % larger every 0.6 s, and lifts the pawn's
/// picture a little in the same beat, so offered pawns catch the eye on any background.
/// </summary>
public sealed class HighlightPulse : Behaviour
{
    public const float Period = 0.6f;
    public const float Growth = 0.15f;
    /// <summary>How far the pawn's picture rises at the top of a beat, in parts of the pawn's height.</summary>
    public const float Lift = 0.14f;

    private static readonly string[] Pictures = ["PawnTop", "PawnTopMultiple"];

    private float _time;

    protected override void OnEnabled() => _time = 0f;

    protected override void OnDisabled() => SetLift(0f);

    protected override void OnFrame()
    {
        _time += App.Time.DeltaTime;
        var beat = 0.5f * (1f - MathF.Cos(_time * MathF.PI * 2f / Period));
        var s = 1f + Growth * beat;
        Rect.LocalScale = new Vector3(s, s, 1f);
        SetLift(beat);
    }

    /// <summary>Only the look moves, so it never holds a jumping clock.</summary>
    protected override int IdleFrames(float deltaTime, int limit) => limit;

    /// <summary>The beat's clock moves on; the next frame that runs sets the size and lift from it.</summary>
    protected override void PassIdleFrame(float deltaTime) => _time += deltaTime;

    private void SetLift(float beat)
    {
        if (Owner.Parent is not { } pawn) return;
        foreach (var name in Pictures)
        {
            if (pawn.Find(name) is { } picture)
                picture.Rect.AnchoredPosition = new Vector2(0f, -Lift * beat * pawn.Rect.SizeDelta.Y);
        }
    }
}
