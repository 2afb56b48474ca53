using Dicemoor.Engine.Audio;
using Dicemoor.Engine.Core;
using Dicemoor.Engine.Input;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Engine.Components;

/// <summary>
/// A tappable area. While interactable, a tap (press and release over it) runs the listeners.
/// The drawing pass lightens it under the pointer and sinks it while pressed.
/// </summary>
public sealed class Button : Component, ITapTarget
{
    public bool Interactable { get; set; } = true;

    /// <summary>Non-interactable buttons draw at half opacity, the disabled look.</summary>
    public bool DimWhenDisabled { get; set; } = true;

    public Signal OnTap { get; } = new();

    /// <summary>Played on every tap; the game sets its click here.</summary>
    public SoundClip? ClickSound { get; set; }

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    public bool AcceptsTaps => Interactable && Owner.ActiveInHierarchy;

    // A disabled button lets taps through to what lies beneath it.
    public bool BlocksTaps => false;

    /// <summary>Runs the listeners as a tap would; nothing happens while not interactable or hidden.</summary>
    public bool Tap()
    {
        if (!AcceptsTaps) return false;
        if (ClickSound != null) App.Audio.Play(ClickSound, 0.6f);
        OnTap.Invoke();
        return true;
    }

    void ITapTarget.PointerEntered() => IsHovered = true;

    void ITapTarget.PointerExited()
    {
        IsHovered = false;
        IsPressed = false;
    }

    void ITapTarget.PointerPressed() => IsPressed = Interactable;

    void ITapTarget.PointerReleased(bool inside)
    {
        var wasPressed = IsPressed;
        IsPressed = false;
        if (inside && wasPressed) Tap();
    }
}
