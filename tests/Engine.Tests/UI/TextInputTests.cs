/*
 * Checks how text fields edit, focus and scroll, and how windows animate on showing and hiding.
 * Editing cases hand strokes straight to Apply, while focus cases queue text or set the mouse and
 * then need Runtime.Step, since queued input reaches a field only when a frame runs. Window cases
 * move time forward with Runtime.Advance and read the recorded steps between advances. The
 * clipboard, the stage root and the runtime are process-wide, so the classes share the "Engine"
 * collection, which keeps them from running at the same time, and UiTestBase resets the runtime
 * and UI around each test.
 */
using System.Numerics;
using Engine.UI;
using Engine.Core;
using Engine.Interaction;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class TextInputTests : UiTestBase
{
    /// <summary>
    /// A stroke carries either text or an edit key: T leaves the key at its default, and K passes
    /// null for the text.
    /// </summary>
    private static TextEntry.Stroke T(string s) => new(s, default, false);
    private static TextEntry.Stroke K(EditKey k, bool shift = false) => new(null, k, shift);

    /// <summary>
    /// Carets count UTF-16 units, so in "a\U0001F600b" the caret 3 lies behind the two-unit pair.
    /// In the "help!" row, two shifted Lefts from 5 select "lo", "p!" replaces it, and the caret
    /// ends at 3 + 2 = 5.
    /// </summary>
    public static TheoryData<string, int, TextEntry.Stroke[], string, int> Edits => new()
    {
        // start text, caret, strokes → text, caret
        { "", 0, new[] { T("h"), T("i") }, "hi", 2 },
        { "hello", 5, new[] { K(EditKey.Backspace), K(EditKey.Backspace) }, "hel", 3 },
        { "hello", 0, new[] { K(EditKey.Delete), K(EditKey.Right), T("X") }, "eXllo", 2 },
        { "hello", 5, new[] { K(EditKey.Left, true), K(EditKey.Left, true), T("p!") }, "help!", 5 },
        { "hello", 2, new[] { K(EditKey.Home), T(">"), K(EditKey.End), T("<") }, ">hello<", 7 },
        { "a\U0001F600b", 3, new[] { K(EditKey.Backspace) }, "ab", 1 },          // a pair goes as one
        { "a\U0001F600b", 1, new[] { K(EditKey.Right), T("|") }, "a\U0001F600|b", 4 },
        { "abc", 3, new[] { K(EditKey.SelectAll), T("z") }, "z", 1 },
        { "", 0, new[] { T("two\nlines") }, "two lines", 9 },                     // single line fields flatten breaks
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Strokes_edit_the_text_and_move_the_caret(string start, int caret, TextEntry.Stroke[] strokes, string text, int after)
    {
        var input = new GTextInput { text = start, singleLine = true };
        input.caretPosition = caret;
        foreach (var s in strokes) input.Apply(s);
        Assert.Equal((text, after), (input.text, input.caretPosition));
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_and_max_length_cuts_the_insert()
    {
        // After the cut 6 characters remain; the first paste makes 11, so the second has room for
        // 13 - 11 = 2 and inserts "he".
        var input = new GTextInput { text = "hello world", maxLength = 13 };
        input.SetSelection(0, 5);
        input.Apply(K(EditKey.Cut));
        Assert.Equal((" world", "hello"), (input.text, Clipboard.text));
        // Cutting from the start leaves the caret in front of " world", so End is needed for the
        // pastes to land behind it.
        input.Apply(K(EditKey.End));
        input.Apply(K(EditKey.Paste));
        input.Apply(K(EditKey.Paste)); // only 2 of 5 characters fit
        Assert.Equal(" worldhellohe", input.text);

        var pw = new GTextInput { text = "secret", displayAsPassword = true };
        pw.SetSelection(0, -1);
        // The earlier cut left "hello" on the clipboard; a distinct value shows that this Copy
        // wrote nothing at all.
        Clipboard.text = "kept";
        pw.Apply(K(EditKey.Copy));
        Assert.Equal("kept", Clipboard.text); // a password is never copied out
    }

    [Fact]
    public void Typing_reaches_only_the_focused_input_on_the_stage_and_a_click_places_the_caret()
    {
        var a = new GTextInput { text = "abc", fontSize = 20 };
        a.SetSize(300, 40);
        var b = new GTextInput { fontSize = 20 };
        b.SetSize(300, 40);
        b.y = 100;
        GRoot.inst.AddChild(a);
        GRoot.inst.AddChild(b);
        var changes = 0;
        b.onChanged.Add(() => changes++);

        TextEntry.AddText("lost"); // nobody focused: dropped
        // This frame uses up the queued text while no field has focus; without it "lost" could
        // still be waiting when b is focused.
        Runtime.Step();
        b.RequestFocus();
        TextEntry.AddCodePoint(0x1F600);
        TextEntry.AddText("x");
        Runtime.Step();
        // One change is raised for each queued entry, not for each UTF-16 unit: the text is three
        // units long but came in two calls.
        Assert.Equal(("abc", "\U0001F600x", 2), (a.text, b.text, changes));

        // A press on the left half of "abc" puts the caret before it and moves the focus to a.
        var p = a.LocalToGlobal(new Vector2(1, 20));
        // The mouse has its origin at the bottom left and the UI at the top left, so y is flipped:
        // 20 from the top of a 1334 high screen is 1314. Press and release get a frame each, or
        // the stage would not see the press.
        Input.SetMouse(new Vector2(p.X, Screen.height - p.Y), true);
        Runtime.Step();
        Input.SetMouse(new Vector2(p.X, Screen.height - p.Y), false);
        Runtime.Step();
        Assert.True(a.focused);
        Assert.Equal(0, a.caretPosition);
        Assert.True(a.PositionOf(3).X > a.PositionOf(1).X);
    }
}

[Collection("Engine")]
public sealed class WindowAnimationTests : UiTestBase
{
    /// <summary>
    /// Records when the window reports itself shown or hidden, so a test can tell whether an
    /// animation has finished. OnInit gives the window an empty pane as content.
    /// </summary>
    private sealed class Probe : Window
    {
        public readonly List<string> Steps = new();
        protected override void OnInit() => contentPane = new GComponent();
        protected override void OnShown() => Steps.Add("shown");
        protected override void OnHide() => Steps.Add("hidden");
    }

    [Fact]
    public void Show_and_hide_animations_run_before_their_steps_and_leave_the_window_whole()
    {
        var w = new Probe { showAnimation = WindowAnimation.Scale, hideAnimation = WindowAnimation.Fade, animationDuration = 0.5f };
        w.Show();
        Assert.Empty(w.Steps);
        Assert.True(w.alpha < 0.01f);
        Runtime.Advance(0.25);
        Assert.InRange(w.alpha, 0.1f, 0.99f);
        Assert.InRange(w.scaleX, 0.8f, 0.999f);
        // With the first quarter second this makes 0.75 s, past the 0.5 s animation, so the
        // "shown" step must have run by now.
        Runtime.Advance(0.5);
        Assert.Equal(new[] { "shown" }, w.Steps);
        Assert.Equal((1f, 1f), (w.alpha, w.scaleX));

        w.Hide();
        Runtime.Advance(0.25);
        // Halfway through the fade the window still counts as showing; it leaves only when the
        // animation ends.
        Assert.True(w.isShowing);
        Runtime.Advance(0.5);
        Assert.False(w.isShowing);
        Assert.Equal(new[] { "shown", "hidden" }, w.Steps);
        Assert.Equal(1f, w.alpha); // shown again later it starts from a whole window
    }

    [Fact]
    public void Hiding_immediately_during_an_animation_stops_it()
    {
        var w = new Probe { showAnimation = WindowAnimation.Fade, animationDuration = 1 };
        w.Show();
        Runtime.Advance(0.1);
        w.HideImmediately();
        // Two seconds outlast the one second animation, so if it were still running it would add
        // "shown" after "hidden".
        Runtime.Advance(2);
        Assert.Equal(new[] { "hidden" }, w.Steps);
        Assert.Equal(1f, w.alpha);
    }
}

[Collection("Engine")]
public sealed class TextInputScrollTests : UiTestBase
{
    [Fact]
    public void A_line_wider_than_the_field_scrolls_to_keep_the_caret_inside()
    {
        var input = new GTextInput { fontSize = 20, singleLine = true };
        input.SetSize(100, 30);
        GRoot.inst.AddChild(input);
        input.RequestFocus();
        input.text = new string('m', 40);
        // The scroll is checked after a frame has run. Forty wide letters at size 20 far exceed
        // the 100 wide field, so an unscrolled caret at the end would lie outside it.
        Runtime.Step();
        Assert.InRange(input.PositionOf(input.caretPosition).X, 0, 100);
        input.caretPosition = 0;
        Runtime.Step();
        // Going back to the start must undo the scroll; PositionOf includes the scroll offset, so
        // a stale one would give a position far left of 0.
        Assert.InRange(input.PositionOf(0).X, 0, 5);
    }
}
