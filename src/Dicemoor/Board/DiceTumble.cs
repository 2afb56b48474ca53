using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Board;

/// <summary>
/// The rolling look of a dice: while its object shows, it rocks by up to 20° and flicks through
/// the faces every 60 ms. The faces cycle in a fixed order, so the look never touches the game's random numbers.
/// </summary>
public sealed class DiceTumble : Behaviour
{
    public const float FlickSeconds = 0.06f;
    public const float RockDegrees = 20f;

    public IReadOnlyList<Picture> Faces { get; set; } = [];

    private float _time;
    private int _face;

    protected override void OnEnabled()
    {
        _time = 0f;
        _face = (_face + 3) % Math.Max(1, Faces.Count);
        Show();
    }

    protected override void OnDisabled() => Rect.Rotation = 0f;

    protected override void OnFrame()
    {
        var before = (int)(_time / FlickSeconds);
        _time += App.Time.DeltaTime;
        Rect.Rotation = RockDegrees * MathF.Sin(_time * MathF.PI * 2f * 3f);
        if ((int)(_time / FlickSeconds) == before || Faces.Count == 0) return;
        _face = (_face + 5) % Faces.Count;
        Show();
    }

    /// <summary>Only the look moves, so it never holds a jumping clock.</summary>
    protected override int IdleFrames(float deltaTime, int limit) => limit;

    /// <summary>The faces flick on as they would have; the rocking is set again by the next frame that runs.</summary>
    protected override void PassIdleFrame(float deltaTime)
    {
        var before = (int)(_time / FlickSeconds);
        _time += deltaTime;
        if ((int)(_time / FlickSeconds) == before || Faces.Count == 0) return;
        _face = (_face + 5) % Faces.Count;
        Show();
    }

    private void Show()
    {
        if (Faces.Count > 0 && GetComponent<Image>() is { } image) image.Picture = Faces[_face % Faces.Count];
    }
}
