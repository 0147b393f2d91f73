/*
 * Checks the text field: editing at the caret, the character limit, focus and keyboard capture,
 * and what is drawn. Most tests start from Focused, which builds a field, clicks it and returns it
 * with a list that collects OnEndEdit texts. Input then arrives through the fixture, where a typed
 * string is one frame and a tapped key two. Lengths, limits and caret positions count UTF-16
 * units, although edits work on whole characters.
 */
using System.Numerics;

namespace Sandlot.Engine.Tests.UI;

public class UiInputFieldTests
{
    /// <summary>
    /// Centre of the 400 by 40 field that the tests place at (100, 80).
    /// </summary>
    private static readonly Vector2 at = new(300, 100);

    /// <summary>
    /// A limit of 0 means no limit. The focus is asserted here, so a test that goes on to type
    /// cannot fail merely because the click missed.
    /// </summary>
    private static (UiFixture F, UiInputField Field, List<string> Ended) Focused(int limit = 0)
    {
        var f = new UiFixture();
        var o = f.Add("Nickname", Vector2.Zero, new Vector2(400, 40), new Vector2(100, 80));
        o.AddComponent<UiImage>();
        var field = o.AddComponent<UiInputField>();
        field.CharacterLimit = limit;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        f.Click(at);
        Assert.True(field.IsFocused);
        return (f, field, ended);
    }

    [Fact]
    public void Typing_BackspaceDelete_AndCaretMoves_EditAtTheCaret()
    {
        var (f, field, _) = Focused();
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        f.Type("helo");
        f.Tap(Key.Left);
        f.Type("l");                 // hel|lo
        Assert.Equal(("hello", 4), (field.Text, field.Caret));
        f.Tap(Key.Home);
        f.Tap(Key.Delete);           // |ello
        f.Tap(Key.End);
        f.Tap(Key.Backspace);        // ell|
        f.Tap(Key.Right);            // stays at the end
        f.Type("\b\r\tx");           // control characters are not text

        Assert.Equal(("ellx", 4), (field.Text, field.Caret));
        // One entry per edit that altered the text: a string typed in one frame counts once, and
        // caret moves add nothing.
        Assert.Equal(["helo", "hello", "ello", "ell", "ellx"], changes);
    }

    [Fact]
    public void CharacterLimit_DropsWhatDoesNotFit()
    {
        var (f, field, _) = Focused(limit: 5);
        f.Type("abc");
        // Two units of room are left, so d and e go in and the rest is dropped.
        f.Type("defg");
        Assert.Equal("abcde", field.Text);
        f.Tap(Key.Home);
        // A full field refuses new text even at the front; it does not push the last character
        // out.
        f.Type("z");
        Assert.Equal("abcde", field.Text);
        // Assigning Text from code is cut to the limit as well.
        field.Text = "0123456789";
        Assert.Equal("01234", field.Text);
    }

    // "\U0001F600" is one character of two UTF-16 units; no edit may leave half of it behind.
    [Theory]
    [InlineData(0, "a\U0001F600b", "Left Backspace", "ab", 1)]
    [InlineData(0, "a\U0001F600b", "Home Right Delete", "ab", 1)]
    [InlineData(0, "a\U0001F600b", "Home Right Right", "a\U0001F600b", 3)]
    [InlineData(0, "a\U0001F600b", "Left Left", "a\U0001F600b", 1)]
    [InlineData(2, "a\U0001F600", "", "a", 1)]
    [InlineData(3, "a\U0001F600\U0001F600", "", "a\U0001F600", 3)]
    public void Characters_of_two_units_are_typed_kept_within_the_limit_and_edited_whole(int limit, string typed, string keys, string text, int caret)
    {
        // In the first case the caret starts at 4; Left steps over b to 3, and Backspace removes
        // both units of the emoji, leaving "ab" with the caret at 1. With limit 2 the emoji after
        // a would need a third unit, so it is dropped whole.
        var (f, field, _) = Focused(limit);
        f.Type(typed);
        // The names must match Key members, since Enum.Parse throws on others; an empty string
        // taps nothing.
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) f.Tap(Enum.Parse<Key>(key));
        Assert.Equal((text, caret), (field.Text, field.Caret));
    }

    [Fact]
    public void Text_set_past_the_limit_is_not_cut_inside_a_character()
    {
        var (_, field, _) = Focused(limit: 3);
        // The text has four units and the limit falls between the two halves of the emoji, so the
        // result is one shorter than the limit.
        field.Text = "ab\U0001F600";
        Assert.Equal("ab", field.Text);
    }

    [Fact]
    public void Enter_SubmitsAndBlurs_ClickElsewhereEndsEditToo()
    {
        var (f, field, ended) = Focused();
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        f.Type("hi");
        f.Tap(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Null(f.Ui.Focused);
        Assert.Equal(["hi"], submitted);
        Assert.Equal(["hi"], ended);

        // Typing after the blur must not reach the field.
        f.Type("ignored");
        Assert.Equal("hi", field.Text);

        // The click lands to the right of the short text, which puts the caret at its end, so "!"
        // is appended.
        f.Click(at);
        f.Type("!");
        f.Click(new Vector2(1000, 600));
        Assert.False(field.IsFocused);
        Assert.Equal(["hi", "hi!"], ended);
        // Losing focus to a click ends the edit but is not a submit.
        Assert.Equal(["hi"], submitted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // pressed and released within the frame, as a quick click at a low frame rate arrives
    public void Text_typed_in_the_frame_of_the_click_that_focuses_the_field_is_kept_whole(bool releasedInTheFrame)
    {
        var f = new UiFixture();
        var o = f.Add("Room", Vector2.Zero, new Vector2(400, 40), new Vector2(100, 80));
        o.AddComponent<UiImage>();
        var field = o.AddComponent<UiInputField>();
        f.MoveTo(at);
        // Click and text arrive in one frame, so focus has to be settled before the text is handed
        // out; otherwise its beginning or all of it would be lost.
        f.Step(r =>
        {
            r.SetMouseButton(MouseButton.Left, true);
            if (releasedInTheFrame) r.SetMouseButton(MouseButton.Left, false);
            r.Type("Комната Ω");
        });
        Assert.True(field.IsFocused);
        Assert.Equal("Комната Ω", field.Text);
    }

    [Fact]
    public void KeyboardCaptured_WhileFocused_IncludingTheFrameThatSubmits()
    {
        var (f, _, _) = Focused();
        Assert.True(f.Ui.KeyboardCaptured);
        f.Step(r =>
        {
            r.Type("w");
            r.SetKey(Key.Enter, true);
        });
        // The frame that carries Enter still counts as captured. If the flag fell together with
        // the focus, the same w and Enter would look free to other readers of the keyboard.
        Assert.True(f.Ui.KeyboardCaptured);
        f.Step(r => r.SetKey(Key.Enter, false));
        Assert.False(f.Ui.KeyboardCaptured);
    }

    [Fact]
    public void FocusMovesBetweenFields_AndTheFirstReportsItsText()
    {
        var (f, first, ended) = Focused();
        var o = f.Add("Password", Vector2.Zero, new Vector2(400, 40), new Vector2(100, 200));
        var second = o.AddComponent<UiInputField>();
        f.Type("ab");
        // The second field spans y 200 to 240, so this hits its centre. It has no image; the field
        // component itself takes the click.
        f.Click(new Vector2(300, 220));
        f.Type("cd");

        Assert.Equal(("ab", "cd"), (first.Text, second.Text));
        Assert.Same(second, f.Ui.Focused);
        Assert.Equal(["ab"], ended);
    }

    [Fact]
    public void Click_PlacesTheCaretUnderThePointer()
    {
        var (f, field, _) = Focused();
        f.Type("abcdef");
        // The text starts 8 px inside the field at x 100; each character is 11 px wide.
        f.Click(new Vector2(108 + 11 * 2 + 2, 100));
        Assert.Equal(2, field.Caret);
    }

    [Fact]
    public void HeldBackspace_Repeats()
    {
        var (f, field, _) = Focused();
        f.Type("abcdefghij");
        f.Step(r => r.SetKey(Key.Backspace, true));
        for (int i = 0; i < 30; i++) f.Step(); // half a second held
        // The press itself takes one character and leaves nine, so eight or fewer proves a repeat.
        // The range leaves the exact delay and rate open.
        Assert.InRange(field.Text.Length, 1, 8);
        f.Step(r => r.SetKey(Key.Backspace, false));
        // Read after the release frame, so one more idle frame shows whether the repeat has
        // stopped.
        int left = field.Text.Length;
        f.Step();
        Assert.Equal(left, field.Text.Length);
    }

    [Fact]
    public void Drawing_ShowsPlaceholderPasswordAndABlinkingCaret()
    {
        var f = new UiFixture();
        var o = f.Add("Password", Vector2.Zero, new Vector2(400, 40), new Vector2(100, 80));
        var field = o.AddComponent<UiInputField>();
        field.Placeholder = "Password";
        field.IsPassword = true;
        f.Step();
        var placeholder = f.Texts().Single();
        // The placeholder stays readable although the field is a password; masking applies to
        // typed text.
        Assert.Equal("Password", placeholder.Text);
        Assert.Equal(field.PlaceholderColor, placeholder.Color);

        f.Click(at);
        f.Type("secret");
        var drawn = f.Texts().Single();
        Assert.Equal("******", drawn.Text);
        Assert.Equal(field.TextColor, drawn.Color);

        // The caret blinks on the unscaled clock: visible right after an edit, hidden about half a second later.
        Assert.True(HasCaret(f));
        // 40 frames are about 0.67 s, in the hidden phase; 30 more reach about 1.17 s, in the next
        // visible one. Both points keep clear of the switch, so rounding of the frame time does
        // not matter.
        for (int i = 0; i < 40; i++) f.Step();
        Assert.False(HasCaret(f));
        for (int i = 0; i < 30; i++) f.Step();
        Assert.True(HasCaret(f));

        // The caret is recognised by its width of at most 2 px. That works because this field has
        // no image and nothing else here draws a narrow rectangle.
        static bool HasCaret(UiFixture f) => f.Draw().Any(c => c.Kind == UiDrawKind.Rect && c.Rect.Width <= 2);
    }

    [Fact]
    public void FieldHiddenWhileFocused_LosesFocus()
    {
        var (f, field, ended) = Focused();
        f.Type("x");
        field.SceneObject.SetActive(false);
        // The frame that notices the hidden field must drop the focus without giving it this text.
        f.Type("y");
        Assert.Null(f.Ui.Focused);
        Assert.Equal("x", field.Text);
        Assert.Equal(["x"], ended);
    }

    /// <summary>
    /// In these four cases the field's object stays active, yet it can no longer be used, so the
    /// focus must end just as it does for a hidden one.
    /// </summary>
    [Theory]
    [InlineData("faded field")]
    [InlineData("faded canvas")]
    [InlineData("locked canvas")]
    [InlineData("canvas off")]
    public void FieldFadedOrLockedWhileFocused_GivesTheKeyboardBack(string how)
    {
        var (f, field, ended) = Focused();
        f.Type("x");
        switch (how)
        {
            case "faded field": field.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f; break;
            case "faded canvas": f.Root.AddComponent<CanvasGroup>().Alpha = 0f; break;
            case "locked canvas": f.Root.AddComponent<CanvasGroup>().Interactable = false; break;
            case "canvas off": f.Canvas.Enabled = false; break;
        }
        f.Type("y");
        // Capture outlasts the focus by a frame, so a second frame is needed before the flag can
        // be checked.
        f.Step();

        Assert.Null(f.Ui.Focused);
        Assert.False(f.Ui.KeyboardCaptured);
        Assert.Equal("x", field.Text);
        Assert.Equal(["x"], ended);
    }
}
