using System.Numerics;
using Dicemoor.Engine.Core;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Engine.Components;

public enum AnimatedProperty { Position, Scale, Alpha, Visible }

/// <summary>A keyframe: a time in seconds and a value (Alpha and Visible read X; Visible is on above 0.5).</summary>
public readonly record struct Keyframe(float Time, Vector2 Value)
{
    public Keyframe(float time, float value) : this(time, new Vector2(value, value)) { }
}

/// <summary>One property of one object (a path below the animator's object; empty for itself).</summary>
public sealed record AnimationTrack(string TargetPath, AnimatedProperty Property, IReadOnlyList<Keyframe> Keys)
{
    public float Duration => Keys.Count == 0 ? 0f : Keys[^1].Time;

    public Vector2 Sample(float t)
    {
        if (Keys.Count == 0) return Vector2.Zero;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (var i = 1; i < Keys.Count; i++)
        {
            if (t > Keys[i].Time) continue;
            var a = Keys[i - 1];
            var b = Keys[i];
            if (Property == AnimatedProperty.Visible) return a.Value;
            var span = b.Time - a.Time;
            return span <= 0 ? b.Value : Vector2.Lerp(a.Value, b.Value, (t - a.Time) / span);
        }
        return Keys[^1].Value;
    }
}

/// <summary>A named state: tracks played together, once or looping.</summary>
public sealed record AnimationState(string Name, IReadOnlyList<AnimationTrack> Tracks, bool Loop = false)
{
    public float Duration => Tracks.Count == 0 ? 0f : Tracks.Max(t => t.Duration);
}

/// <summary>Plays named states from their start; listeners hear when a state reaches its end.</summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationState> _states = [];
    private float _time;
    private bool _ended;

    public AnimationState? Current { get; private set; }

    public float StateTime => _time;

    /// <summary>Runs with the name of a state that played to its end.</summary>
    public Signal<string> OnStateEnd { get; } = new();

    public void AddState(AnimationState state) => _states[state.Name] = state;

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Plays the named state from its start; an unknown name is logged and ignored.</summary>
    public void Play(string name)
    {
        if (!_states.TryGetValue(name, out var state))
        {
            App.Log.Warning($"Animator on '{Owner.Path}' has no state '{name}'.");
            return;
        }
        Current = state;
        _time = 0f;
        _ended = false;
        Apply();
    }

    public void Stop() => Current = null;

    protected override void OnFrame()
    {
        if (Current == null || _ended) return;
        _time += App.Time.DeltaTime;
        var duration = Current.Duration;
        if (_time >= duration)
        {
            if (Current.Loop && duration > 0)
            {
                _time %= duration;
                Apply();
                return;
            }
            _time = duration;
            Apply();
            _ended = true;
            OnStateEnd.Invoke(Current.Name);
            return;
        }
        Apply();
    }

    /// <summary>Frames up to the one that ends the state; a state that shows or hides objects needs every frame.</summary>
    protected internal override int IdleFrames(float deltaTime, int limit)
    {
        if (Current == null || _ended) return limit;
        foreach (var track in Current.Tracks)
            if (track.Property == AnimatedProperty.Visible) return 0;
        var duration = Current.Duration;
        if (Current.Loop && duration > 0) return limit;
        var time = _time;
        for (var frames = 0; frames < limit; frames++)
        {
            time += deltaTime;
            if (time >= duration) return frames;
        }
        return limit;
    }

    /// <summary>Only the state's clock moves on: the next frame that runs samples the tracks again before anything is drawn.</summary>
    protected internal override void PassIdleFrame(float deltaTime)
    {
        if (Current == null || _ended) return;
        _time += deltaTime;
        if (Current.Loop && Current.Duration is > 0 and var duration && _time >= duration) _time %= duration;
    }

    private void Apply()
    {
        if (Current == null) return;
        foreach (var track in Current.Tracks)
        {
            var target = track.TargetPath.Length == 0 ? Owner : Owner.FindPath(track.TargetPath);
            if (target == null) continue;
            var v = track.Sample(_time);
            switch (track.Property)
            {
                case AnimatedProperty.Position: target.Rect.AnchoredPosition = v; break;
                case AnimatedProperty.Scale: target.Rect.LocalScale = new Vector3(v.X, v.Y, 1f); break;
                case AnimatedProperty.Alpha: target.Alpha = v.X; break;
                case AnimatedProperty.Visible: target.SetActive(v.X > 0.5f); break;
            }
        }
    }
}
