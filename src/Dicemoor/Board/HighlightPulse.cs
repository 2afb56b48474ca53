using System.Numerics;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Board;

/// <summary>Makes a pawn's highlight ring breathe between its size and 15 % larger every 0.6 s, so offered pawns catch the eye.</summary>
public sealed class HighlightPulse : Behaviour
{
    public const float Period = 0.6f;
    public const float Growth = 0.15f;

    private float _time;

    protected override void OnEnabled() => _time = 0f;

    protected override void OnFrame()
    {
        _time += App.Time.DeltaTime;
        var s = 1f + Growth * 0.5f * (1f - MathF.Cos(_time * MathF.PI * 2f / Period));
        Rect.LocalScale = new Vector3(s, s, 1f);
    }
}
