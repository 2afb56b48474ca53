using Dicemoor.Engine.Core;
using Dicemoor.Engine.Input;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Engine.Components;

/// <summary>An on/off switch; a tap flips it. Toggles of one group behave as radio buttons.</summary>
public sealed class Toggle : Component, ITapTarget
{
    private bool _isOn;

    public bool Interactable { get; set; } = true;

    /// <summary>Shown while on (a check mark, a knob on the right).</summary>
    public ScreenObject? Graphic { get; set; }

    /// <summary>Shown while off, when the look needs one.</summary>
    public ScreenObject? OffGraphic { get; set; }

    public ToggleGroup? Group { get; set; }

    public Signal<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without calling listeners (restoring saved settings).</summary>
    public void SetWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            RefreshGraphics();
            return;
        }
        _isOn = value;
        if (value) Group?.TurnedOn(this);
        RefreshGraphics();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void RefreshGraphics()
    {
        Graphic?.SetActive(_isOn);
        OffGraphic?.SetActive(!_isOn);
    }

    public bool IsHovered { get; private set; }

    public bool AcceptsTaps => Interactable && Owner.ActiveInHierarchy;
    public bool BlocksTaps => false;

    public bool Tap()
    {
        if (!AcceptsTaps) return false;
        IsOn = Group is { AllowSwitchOff: false } || !IsOn;
        return true;
    }

    void ITapTarget.PointerEntered() => IsHovered = true;
    void ITapTarget.PointerExited() => IsHovered = false;
    void ITapTarget.PointerPressed() { }

    void ITapTarget.PointerReleased(bool inside)
    {
        if (inside) Tap();
    }
}

/// <summary>Keeps at most one toggle of the group on.</summary>
public sealed class ToggleGroup
{
    private readonly List<Toggle> _members = [];

    public bool AllowSwitchOff { get; set; }

    public void Add(Toggle toggle)
    {
        _members.Add(toggle);
        toggle.Group = this;
    }

    internal void TurnedOn(Toggle on)
    {
        foreach (var t in _members)
            if (t != on && t.IsOn) t.IsOn = false; // listeners hear the switch-off too
    }

    public Toggle? ActiveToggle => _members.FirstOrDefault(t => t.IsOn);
}
