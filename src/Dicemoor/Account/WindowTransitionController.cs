using System.Numerics;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Account;

/// <summary>Plays "ShowScreen" whenever its window is shown; <see cref="HideScreen"/> plays "HideScreen" and then deactivates it.</summary>
public sealed class WindowTransitionController : Behaviour
{
    public const string ShowState = "ShowScreen";
    public const string HideState = "HideScreen";

    private Animator? _animator;

    /// <summary>A slide in from below with a fade, and the reverse; for windows made without their own states.</summary>
    public static void AddDefaultStates(Animator animator, float height = 120f)
    {
        animator.AddState(new AnimationState(ShowState,
        [
            new AnimationTrack("", AnimatedProperty.Alpha, [new Keyframe(0f, 0f), new Keyframe(0.2f, 1f)]),
            new AnimationTrack("", AnimatedProperty.Scale, [new Keyframe(0f, new Vector2(0.96f, 0.96f)), new Keyframe(0.2f, Vector2.One)]),
        ]));
        animator.AddState(new AnimationState(HideState,
        [
            new AnimationTrack("", AnimatedProperty.Alpha, [new Keyframe(0f, 1f), new Keyframe(0.15f, 0f)]),
        ]));
    }

    protected override void OnCreated()
    {
        _animator = Owner.GetComponent<Animator>();
        _animator?.OnStateEnd.AddListener(state =>
        {
            if (state == HideState) DisableGameObject();
        });
    }

    protected override void OnEnabled() => _animator?.Play(ShowState);

    public void HideScreen()
    {
        if (_animator == null) DisableGameObject();
        else _animator.Play(HideState);
    }

    public void DisableGameObject()
    {
        Owner.SetActive(false);
        Owner.Alpha = 1f;
    }
}

/// <summary>A sparkle of the menu: it appears after a random pause and then twinkles at a random pace.</summary>
public sealed class MenuEffect : Behaviour
{
    public const string EffectState = "Menu_Effect";

    public Image? image;

    protected override void OnStarted()
    {
        image ??= Owner.GetComponent<Image>();
        if (image != null) image.Visible = false;
        Invoke(nameof(start), (float)App.Device.Random.NextDouble(), start);
    }

    public void start()
    {
        if (image != null) image.Visible = true;
        var animator = Owner.GetComponent<Animator>() ?? Owner.AddComponent<Animator>();
        var speed = 0.1f + 0.2f * (float)App.Device.Random.NextDouble();
        // The engine's animator has no speed, so the state is stretched by the chosen pace instead.
        var length = 0.4f / speed;
        animator.AddState(new AnimationState(EffectState,
        [
            new AnimationTrack("", AnimatedProperty.Scale,
            [
                new Keyframe(0f, Vector2.Zero), new Keyframe(length * 0.2f, Vector2.One), new Keyframe(length * 0.4f, Vector2.Zero),
                new Keyframe(length, Vector2.Zero),
            ]),
        ], Loop: true));
        animator.Play(EffectState);
        _since = App.Time.Clock.RealTime;
    }

    private double _since;

    /// <summary>An untouched menu goes still: a twinkle that has shrunk away waits for the player's next input.</summary>
    protected override void OnFrame()
    {
        if (Owner.GetComponent<Animator>() is not { } animator) return;
        if (!App.Input.DecorationsResting(_since)) animator.Enabled = true;
        else if (animator.Enabled && Rect.LocalScale.X <= 0f) animator.Enabled = false;
    }
}
