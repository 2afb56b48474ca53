namespace Dicemoor.Engine.Input;

/// <summary>The keys the game reacts to.</summary>
public enum Key
{
    None,
    Space, Enter, Escape, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A, C, V, X,
    F11,
}

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>Something the pointer can press: buttons, toggles, input fields, and veils that block taps.</summary>
public interface ITapTarget
{
    /// <summary>True when a tap here reaches this target now.</summary>
    bool AcceptsTaps { get; }

    /// <summary>True when the target stops taps from reaching what lies beneath, even when it ignores them.</summary>
    bool BlocksTaps { get; }

    void PointerEntered();
    void PointerExited();
    void PointerPressed();

    /// <summary>The pointer went up; <paramref name="inside"/> tells whether over this target, making it a tap.</summary>
    void PointerReleased(bool inside);
}

/// <summary>A target that takes typed text while it has keyboard focus.</summary>
public interface IKeyboardTarget
{
    void FocusChanged(bool focused);
    void TextTyped(string text);
    void KeyPressed(Key key, KeyModifiers modifiers);
}
