/*
 * Drives pointer and keyboard input through a headless host and checks which button, text field or
 * toggle responds. Small helpers place controls relative to the middle of the screen, which the
 * pointer coordinates used here put at (540, 960). Taps and typing go through the host, while the
 * press, release and move tests hand raw input to the input system and step a frame to have it
 * handled. Listeners collect what was reported in lists, so the tests check order and number as
 * well as the final state. The closing tests cover keyboard focus and when decorations come to
 * rest.
 */
using System.Numerics;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Engine.Input;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Engine.Tests;

public class InputTests
{
    /// <summary>
    /// The position is an offset from the middle of the parent. With a size of 200 by 100, a button
    /// at zero covers x from 440 to 640 and y from 910 to 1010, which is how the tap points are
    /// chosen.
    /// </summary>
    private static Button AddButton(ScreenObject parent, string name, List<string> taps, Vector2 position)
    {
        var o = parent.CreateChild(name);
        o.Rect.Place(new Vector2(0.5f, 0.5f), position, new Vector2(200, 100));
        var b = o.AddComponent<Button>();
        b.OnTap.AddListener(() => taps.Add(name));
        return b;
    }

    [Fact]
    public void A_tap_reaches_only_the_topmost_button_under_the_pointer()
    {
        using var host = new HeadlessHost();
        var taps = new List<string>();
        var root = host.App.Scenes.Root;
        AddButton(root, "Below", taps, Vector2.Zero);
        // Shifted by 50, it covers x from 490 to 690. Both buttons contain 540, and 680 lies on
        // this one alone.
        var above = AddButton(root, "Above", taps, new Vector2(50, 0));

        host.TapAt(new Vector2(540, 960));
        Assert.Equal(["Above"], taps);

        // Siblings added later lie on top, so moving the lower button to the end swaps the two
        // without moving either on screen.
        host.Get("Below").SetAsLastSibling();
        host.TapAt(new Vector2(540, 960));
        Assert.Equal(["Above", "Below"], taps);

        host.TapAt(new Vector2(540 + 140, 960)); // only the right button covers this point
        Assert.Equal(["Above", "Below", "Above"], taps);
        Assert.Same(above, host.App.Input.HitTest(new Vector2(680, 960)));
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("hidden parent")]
    [InlineData("not interactable")]
    [InlineData("destroyed")]
    public void A_hidden_or_disabled_button_never_receives_a_tap_and_lets_it_through(string state)
    {
        using var host = new HeadlessHost();
        var taps = new List<string>();
        var root = host.App.Scenes.Root;
        AddButton(root, "Below", taps, Vector2.Zero);
        var holder = root.CreateChild("Holder");
        // Fills the root, so a button centred in the holder sits exactly over the one centred in
        // the root.
        holder.Rect.Stretch();
        var top = AddButton(holder, "Top", taps, Vector2.Zero);
        switch (state)
        {
            case "hidden": top.Owner.SetActive(false); break;
            case "hidden parent": holder.SetActive(false); break;
            case "not interactable": top.Interactable = false; break;
            default: top.Owner.Destroy(); break;
        }

        host.TapAt(new Vector2(540, 960));
        Assert.Equal(["Below"], taps);
        // Calling the button directly is refused too, so the rule does not depend on the pointer
        // search skipping it. The unchanged list afterwards confirms that no listener ran.
        Assert.False(top.Tap());
        Assert.Equal(["Below"], taps);
    }

    [Fact]
    public void A_veil_that_blocks_taps_protects_what_lies_beneath()
    {
        using var host = new HeadlessHost();
        var taps = new List<string>();
        var root = host.App.Scenes.Root;
        AddButton(root, "Menu", taps, Vector2.Zero);
        // Created after the button, so it lies above it. It has no button of its own, yet it stops
        // the tap instead of passing it down, and the result is null.
        var veil = root.CreateChild("Veil");
        veil.Rect.Stretch();
        veil.AddComponent<Image>(i => i.BlocksTaps = true);

        Assert.Null(host.TapAt(new Vector2(540, 960)));
        Assert.Empty(taps);
    }

    [Fact]
    public void Press_and_release_on_different_buttons_is_no_tap()
    {
        using var host = new HeadlessHost();
        var taps = new List<string>();
        var root = host.App.Scenes.Root;
        var a = AddButton(root, "A", taps, new Vector2(0, -300));
        AddButton(root, "B", taps, new Vector2(0, 300));
        // The offsets of -300 and 300 put the button centres at y 660 and 1260. A frame is stepped
        // after the press and again after the release, so the pressed state can be checked in
        // between.
        host.App.Input.PressPointer(new Vector2(540, 660));
        host.Step();
        Assert.True(a.IsPressed);
        host.App.Input.ReleasePointer(new Vector2(540, 1260));
        host.Step();
        Assert.Empty(taps);
        Assert.False(a.IsPressed);
    }

    [Fact]
    public void Clearing_listeners_leaves_a_silent_button()
    {
        using var host = new HeadlessHost();
        var taps = new List<string>();
        var b = AddButton(host.App.Scenes.Root, "B", taps, Vector2.Zero);
        b.OnTap.RemoveAllListeners();
        // A non-null result shows that the tap did land on the button, so the empty list is due to
        // the missing listeners and not to a miss.
        Assert.NotNull(host.Tap("B"));
        Assert.Empty(taps);
    }

    /// <summary>
    /// The optional init sets up the component while it is being added, so a test can have text,
    /// content kind or length limit in place before the field gets focus.
    /// </summary>
    private static InputField AddField(HeadlessHost host, Action<InputField>? init = null)
    {
        var o = host.App.Scenes.Root.CreateChild("Field");
        o.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100));
        return o.AddComponent<InputField>(init);
    }

    [Fact]
    public void Input_field_types_at_the_caret_backspaces_pastes_and_reports_changes()
    {
        using var host = new HeadlessHost();
        var field = AddField(host);
        var changes = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);

        host.Tap("Field");
        Assert.True(field.IsFocused);
        // Typing four letters at once reports one change, not four. Left then puts the caret
        // before the "o", so the next "l" turns "Helo" into "Hello".
        host.Type("Helo");
        host.PressKey(Key.Left);
        host.Type("l");
        Assert.Equal("Hello", field.Text);
        host.PressKey(Key.End);
        host.PressKey(Key.Backspace);
        Assert.Equal("Hell", field.Text);
        host.Device.ClipboardText = "o world";
        host.PressKey(Key.V, KeyModifiers.Control);
        Assert.Equal("Hello world", field.Text);
        host.PressKey(Key.Home);
        host.PressKey(Key.Delete);
        Assert.Equal("ello world", field.Text);
        // Enter ends the edit: focus goes and the final text is reported once. It adds no entry to
        // the changes, and neither do the keys that just move the caret.
        host.PressKey(Key.Enter);

        Assert.False(field.IsFocused);
        Assert.Equal(["Helo", "Hello", "Hell", "Hello world", "ello world"], changes);
        Assert.Equal(["ello world"], ended);
    }

    [Theory]
    // what happens after the field with "Player 1" gets focus, and the text then
    [InlineData("type", "Ann")]
    [InlineData("backspace", "")]
    [InlineData("paste", "Bob")]
    [InlineData("end then type", "Player 1Ann")]
    [InlineData("end then ctrl+a then type", "Ann")]
    [InlineData("backspace then type then type", "AnnAnn")]
    public void Focus_and_ctrl_a_select_the_whole_text_so_typing_replaces_it(string steps, string expected)
    {
        using var host = new HeadlessHost();
        var field = AddField(host, f => f.Text = "Player 1");
        host.Device.ClipboardText = "Bob";
        host.Tap("Field");
        // Getting focus selects the existing text. End drops that selection, which is why "end
        // then type" appends while plain "type" replaces.
        Assert.True(field.AllSelected);
        // A row such as "end then ctrl+a then type" becomes three steps. The row that types twice
        // shows that the selection is gone after the first edit, because the second "Ann" is
        // added.
        foreach (var step in steps.Split(" then "))
        {
            switch (step)
            {
                case "type": host.Type("Ann"); break;
                case "backspace": host.PressKey(Key.Backspace); break;
                case "paste": host.PressKey(Key.V, KeyModifiers.Control); break;
                case "end": host.PressKey(Key.End); break;
                case "ctrl+a": host.PressKey(Key.A, KeyModifiers.Control); break;
            }
        }
        Assert.Equal(expected, field.Text);
        Assert.False(field.AllSelected);
    }

    [Fact]
    public void Text_typed_into_an_empty_field_is_not_selected_and_typing_goes_on_after_it()
    {
        using var host = new HeadlessHost();
        var field = AddField(host);
        host.Tap("Field");
        host.Type("1234");
        // Would replace "1234" if focusing an empty field left it marked as selected. After Ctrl+A
        // the same check is made the other way: "9" replaces the text and "8" follows it, giving
        // "98".
        host.Type("5");
        Assert.Equal("12345", field.Text);
        host.PressKey(Key.A, KeyModifiers.Control);
        host.Type("9");
        host.Type("8");
        Assert.Equal("98", field.Text);
    }

    /// <summary>
    /// A maximum length of 0 means no limit, as the rows using it keep texts longer than that. The
    /// integer row drops the letter and also a minus in the middle, and the last row drops the line
    /// break.
    /// </summary>
    [Theory]
    [InlineData(InputContent.Standard, 5, "abcdefgh", "abcde")]
    [InlineData(InputContent.Integer, 0, "12a3-4", "1234")]
    [InlineData(InputContent.Standard, 0, "line\nbreak", "linebreak")]
    public void Input_field_limits_and_filters_what_is_typed(InputContent content, int maxLength, string typed, string expected)
    {
        using var host = new HeadlessHost();
        var field = AddField(host, f => { f.Content = content; f.MaxLength = maxLength; });
        host.Tap("Field");
        host.Type(typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Typing_without_focus_changes_nothing_and_a_password_is_masked()
    {
        using var host = new HeadlessHost();
        var field = AddField(host, f => f.Content = InputContent.Password);
        // Letters typed with no field in focus are lost, not kept for later. Otherwise the text
        // after the tap would hold the word twice.
        host.Type("secret");
        Assert.Equal("", field.Text);
        host.Tap("Field");
        host.Type("secret");
        Assert.Equal("secret", field.Text);
        Assert.Equal("••••••", field.DisplayText);
    }

    [Fact]
    public void Keys_reach_the_game_unless_a_field_takes_them()
    {
        using var host = new HeadlessHost();
        var seen = new List<Key>();
        host.App.Input.KeyDown += (k, _) => seen.Add(k);
        AddField(host);
        host.PressKey(Key.Space);
        host.Tap("Field");
        // The focused field takes Backspace even though it is empty and has nothing to delete.
        // Escape still gets through to the game, so the list holds Space and Escape.
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Escape);
        Assert.Equal([Key.Space, Key.Escape], seen);
    }

    [Fact]
    public void Toggles_of_a_group_keep_one_on()
    {
        using var host = new HeadlessHost();
        var group = new ToggleGroup();
        var changes = new List<string>();
        var toggles = new[] { "Classic", "Master", "Quick" }.Select((name, i) =>
        {
            var o = host.App.Scenes.Root.CreateChild(name);
            // Gives y offsets of -200, 0 and 200. With a height of 100 the toggles do not overlap,
            // and a tap hits the one meant.
            o.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, i * 200 - 200), new Vector2(300, 100));
            var t = o.AddComponent<Toggle>();
            group.Add(t);
            t.OnValueChanged.AddListener(on => changes.Add($"{name}:{on}"));
            return t;
        }).ToArray();
        // Sets the starting choice without calling listeners, so the first entries come from the
        // tap. That tap reports the old toggle going off before the new one comes on.
        toggles[0].SetWithoutNotify(true);

        host.Tap("Master");
        Assert.Equal(["Classic:False", "Master:True"], changes);
        // Tapping the toggle that is already on does not switch it off, since that would leave the
        // group with none chosen.
        host.Tap("Master");
        Assert.True(toggles[1].IsOn);
        Assert.Same(toggles[1], group.ActiveToggle);
    }
}

public class ButtonFocusTests
{
    [Fact]
    public void Tab_walks_the_reachable_buttons_and_enter_taps_the_chosen_one()
    {
        using var host = new HeadlessHost();
        var taps = new List<string>();
        var root = host.App.Scenes.Root;
        // "Hidden" is created last but lies between "Middle" and "Bottom". Two Tabs reaching
        // "Bottom" therefore show that both the hidden and the non-interactable button are passed
        // over.
        foreach (var (name, y) in new[] { ("Top", -400f), ("Middle", 0f), ("Bottom", 400f), ("Hidden", 200f) })
        {
            var o = root.CreateChild(name);
            o.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(300, 100));
            o.AddComponent<Button>().OnTap.AddListener(() => taps.Add(name));
        }
        host.Get("Hidden").SetActive(false);
        host.Get("Middle").GetComponent<Button>()!.Interactable = false;

        host.PressKey(Key.Tab);
        host.PressKey(Key.Tab);
        Assert.Equal("Bottom", host.App.Input.FocusedButton?.Owner.Name);
        host.PressKey(Key.Enter);
        // Goes back one reachable button, from "Bottom" to "Top", and Space then taps it just as
        // Enter did.
        host.PressKey(Key.Tab, KeyModifiers.Shift);
        host.PressKey(Key.Space);
        Assert.Equal(["Bottom", "Top"], taps);
    }

    [Fact]
    public void Buttons_under_a_veil_cannot_take_focus()
    {
        using var host = new HeadlessHost();
        var root = host.App.Scenes.Root;
        var below = root.CreateChild("Below");
        below.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100));
        below.AddComponent<Button>();
        var dialog = root.CreateChild("Dialog");
        dialog.Rect.Stretch();
        // The veil takes the button below out of the Tab order as well as out of reach of the
        // pointer. Its own child lies above it and can still be chosen.
        dialog.AddComponent<Image>(i => i.BlocksTaps = true);
        var close = dialog.CreateChild("Close");
        close.Rect.Place(new Vector2(0.9f, 0.1f), Vector2.Zero, new Vector2(100, 100));
        close.AddComponent<Button>();

        host.PressKey(Key.Tab);
        // With one reachable button there is nowhere else to go, so a second Tab leaves "Close" in
        // focus instead of slipping to the button beneath.
        host.PressKey(Key.Tab);
        Assert.Equal("Close", host.App.Input.FocusedButton?.Owner.Name);
    }

    [Fact]
    public void Decorations_rest_after_a_while_without_input_and_move_again_at_the_next()
    {
        using var host = new HeadlessHost();
        // The moment the decorations began. Resting is judged from the later of this time and the
        // last input, which is why the caller passes it in.
        var since = host.App.Time.Clock.RealTime;

        // Stops one second short of the limit. The next advance of 2 s ends one second past it, so
        // the two checks bracket the switch.
        host.Advance((float)InputSystem.DecorationSeconds - 1f);
        Assert.False(host.App.Input.DecorationsResting(since));
        host.Advance(2f);
        Assert.True(host.App.Input.DecorationsResting(since));

        host.App.Input.MovePointer(new Vector2(10, 10));
        host.Step();
        Assert.False(host.App.Input.DecorationsResting(since));

        // Decorations that start late move for their own while, even with no input since long before.
        host.Advance((float)InputSystem.DecorationSeconds + 1f);
        var late = host.App.Time.Clock.RealTime;
        Assert.True(host.App.Input.DecorationsResting(since));
        Assert.False(host.App.Input.DecorationsResting(late));
    }
}
