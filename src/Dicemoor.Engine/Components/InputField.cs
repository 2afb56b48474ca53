/*
 * Holds one line of text, a caret and a select-all flag, edits them from pointer and keyboard
 * calls, and draws the result. A press asks the input system for focus, and FocusChanged then
 * selects the text. Typing and pasting go through Insert and deletions through KeyPressed; both
 * end in SetText, which filters, limits the length, keeps the caret inside the text and raises
 * OnValueChanged. Draw only reads this state.
 */
using Dicemoor.Engine.Core;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Input;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Engine.Components;

/// <summary>
/// Integer alone restricts what can be entered and Password alone changes what is shown; Email text
/// is not checked here.
/// </summary>
public enum InputContent { Standard, Password, Email, Integer }

/// <summary>
/// A one-line text field: tap to focus, type, move the caret, backspace, paste. Focus and Ctrl+A select the whole
/// text, so typing replaces it (a default name is overwritten at once); a caret key drops the selection.
/// </summary>
public sealed class InputField : Component, ITapTarget, IKeyboardTarget, IDrawable
{
    private string _text = "";
    private int _caret;
    /// <summary>
    /// May be set while the text is empty, so read AllSelected to learn whether there is something
    /// to replace.
    /// </summary>
    private bool _allSelected;

    public bool Interactable { get; set; } = true;
    /// <summary>
    /// Zero or less means no limit. A new limit does not shorten the present text until it is next
    /// set.
    /// </summary>
    public int MaxLength { get; set; }
    public InputContent Content { get; set; } = InputContent.Standard;
    public string Placeholder { get; set; } = "";
    public float FontSize { get; set; } = 40f;
    public Color TextColor { get; set; } = Color.FromHex("#1E2433");
    public Color PlaceholderColor { get; set; } = Color.FromHex("#8A94B8");
    public Color SelectionColor { get; set; } = Color.FromHex("#3D7BFF").WithAlpha(0.3f);
    public float Padding { get; set; } = 24f;

    public Signal<string> OnValueChanged { get; } = new();

    /// <summary>Called when editing ends (Enter or focus lost).</summary>
    public Signal<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }
    public int CaretPosition => _caret;

    /// <summary>Whether the whole text is selected: the next typing, paste or deletion replaces it.</summary>
    public bool AllSelected => _allSelected && _text.Length > 0;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>
    /// Filters before cutting, so dropped characters use up no length: "12a34" in an Integer field
    /// with a limit of 3 becomes "123", not "12". The caret is only clamped, so callers that insert
    /// or delete move it themselves.
    /// </summary>
    private void SetText(string value, bool notify)
    {
        value = Filter(value);
        if (MaxLength > 0 && value.Length > MaxLength) value = value[..MaxLength];
        var changed = value != _text;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Line breaks go because the field has one line. Integer keeps ASCII digits only, so "-12"
    /// becomes "12".
    /// </summary>
    private string Filter(string s)
    {
        s = s.Replace("\r", "").Replace("\n", "");
        return Content == InputContent.Integer ? new string(s.Where(char.IsAsciiDigit).ToArray()) : s;
    }

    public bool AcceptsTaps => Interactable && Owner.ActiveInHierarchy;
    /// <summary>
    /// Unlike a Button, a field that is not interactable still keeps taps from what lies beneath.
    /// </summary>
    public bool BlocksTaps => true;

    /// <summary>Gives the field keyboard focus, as a tap does.</summary>
    public void Select()
    {
        if (AcceptsTaps) App.Input.Focus(this);
    }

    void ITapTarget.PointerEntered() { }
    void ITapTarget.PointerExited() { }
    void ITapTarget.PointerPressed() => Select();
    void ITapTarget.PointerReleased(bool inside) { }

    /// <summary>
    /// The only place that raises OnEndEdit, so Enter ends editing by giving up the focus.
    /// </summary>
    void IKeyboardTarget.FocusChanged(bool focused)
    {
        IsFocused = focused;
        _allSelected = focused && _text.Length > 0;
        if (focused) _caret = _text.Length;
        else OnEndEdit.Invoke(_text);
    }

    void IKeyboardTarget.TextTyped(string typed) => Insert(typed);

    void IKeyboardTarget.KeyPressed(Key key, KeyModifiers mods)
    {
        // Must come before the switch, whose cases would delete a single character.
        if (AllSelected && key is Key.Backspace or Key.Delete)
        {
            ClearSelected();
            return;
        }
        if (key is Key.Left or Key.Right or Key.Home or Key.End) _allSelected = false;
        switch (key)
        {
            case Key.A when mods.HasFlag(KeyModifiers.Control):
                _allSelected = true;
                _caret = _text.Length;
                break;
            case Key.Backspace when _caret > 0:
                // The caret steps back first, as it then marks the character to remove: "abc" with
                // the caret at 2 loses "b" and leaves it at 1.
                _caret--;
                SetText(_text.Remove(_caret, 1), notify: true);
                break;
            case Key.Delete when _caret < _text.Length:
                SetText(_text.Remove(_caret, 1), notify: true);
                break;
            case Key.Left: _caret = Math.Max(0, _caret - 1); break;
            case Key.Right: _caret = Math.Min(_text.Length, _caret + 1); break;
            case Key.Home: _caret = 0; break;
            case Key.End: _caret = _text.Length; break;
            case Key.V when mods.HasFlag(KeyModifiers.Control):
                Insert(App.Device.ClipboardText);
                break;
            case Key.Enter:
                App.Input.Focus(null);
                break;
        }
    }

    private void ClearSelected()
    {
        _allSelected = false;
        _caret = 0;
        SetText("", notify: true);
    }

    private void Insert(string typed)
    {
        typed = Filter(typed);
        if (typed.Length == 0) return;
        var replace = AllSelected;
        // Cleared even when the text was empty; otherwise the second character typed would replace
        // the first.
        _allSelected = false;
        if (replace)
        {
            _caret = 0;
            // Emptied without a notification, so listeners hear one change, from old text to new,
            // and not an empty text between.
            _text = "";
        }
        // Cuts the new text to the room left, since SetText would cut the end of the old text
        // instead. With a limit of 5, "wxyz" typed before "abc" gives "wxabc". The inner maximum
        // covers text already over the limit.
        if (MaxLength > 0) typed = typed[..Math.Min(typed.Length, Math.Max(0, MaxLength - _text.Length))];
        if (typed.Length == 0) return;
        var caret = _caret;
        SetText(_text.Insert(caret, typed), notify: true);
        _caret = caret + typed.Length;
    }

    /// <summary>
    /// One dot per character keeps the length equal to the text's, so Draw can use the caret as an
    /// index into either.
    /// </summary>
    public string DisplayText => Content == InputContent.Password ? new string('•', _text.Length) : _text;

    public void Draw(ICanvas canvas, RectF rect, DrawState state)
    {
        var inner = new RectF(rect.X + Padding, rect.Y, Math.Max(0, rect.Width - 2 * Padding), rect.Height);
        var shown = DisplayText;
        if (shown.Length == 0 && !IsFocused)
        {
            canvas.DrawTextInRect(Placeholder, inner, FontSize, PlaceholderColor, false, TextAlign.Left);
            return;
        }
        // Keep the caret in view by dropping characters from the left.
        var visibleStart = 0;
        // Ends at the caret at the latest, where the measured piece is empty, even if the field
        // has no inner width.
        while (visibleStart < _caret && canvas.MeasureText(shown[visibleStart.._caret], FontSize, false).X > inner.Width)
            visibleStart++;
        var visible = shown[visibleStart..];
        if (IsFocused && AllSelected)
        {
            var w = Math.Min(inner.Width, canvas.MeasureText(visible, FontSize, false).X);
            var h = FontSize * 1.2f;
            canvas.FillRect(new RectF(inner.X - 2, rect.Center.Y - h / 2, w + 4, h), SelectionColor);
        }
        canvas.DrawTextInRect(visible, inner, FontSize, TextColor, false, TextAlign.Left);
        // Blinks in half seconds: at 1.2 s the product truncates to 2 and the caret shows, at 0.7
        // s to 1 and it is hidden.
        if (IsFocused && (int)(state.Time * 2) % 2 == 0)
        {
            var x = inner.X + canvas.MeasureText(shown[visibleStart.._caret], FontSize, false).X + 2;
            var h = FontSize * 1.1f;
            canvas.FillRect(new RectF(x, rect.Center.Y - h / 2, 3, h), TextColor);
        }
    }

}
