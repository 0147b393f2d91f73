namespace Sandlot.Engine;

public sealed partial class UiSystem
{
    private const double RepeatDelay = 0.45;
    private const double RepeatInterval = 0.04;
    private static readonly Key[] editKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End];

    private Key repeatKey;
    private double repeatAt;
    private double caretBlinkStart;

    internal void Focus(UiInputField field, int caret)
    {
        var world = field.World;
        if (Focused != field)
        {
            Blur(world);
            CloseDropdown();
            Focused = field;
            field.IsFocused = true;
        }
        field.MoveCaret(caret);
        caretBlinkStart = world.Clock.RealTime;
    }

    /// <summary>Takes the keyboard from the focused field, which reports its text through OnEndEdit.</summary>
    public void Blur(World world)
    {
        if (Focused is not { } f) return;
        Focused = null;
        f.IsFocused = false;
        repeatKey = Key.None;
        if (f.Exists) world.Call(f, _ => f.OnEndEdit.Invoke(f.Text));
    }

    private void ProcessKeyboard(World world)
    {
        if (Focused is not { } f) return;
        // Faded out or under a canvas that is off, the field is gone from the screen, yet its group
        // flags keep their last laid-out value: it would keep the keyboard and block game keys unseen.
        if (!f.IsInteractable || !IsLaidOut(f))
        {
            Blur(world);
            return;
        }
        var raw = world.RawInput;
        var typed = raw.TypedText;
        if (typed.Count > 0)
        {
            Span<char> buffer = stackalloc char[typed.Count];
            int n = 0;
            foreach (var c in typed)
            {
                if (!char.IsControl(c)) buffer[n++] = c;
            }
            if (n > 0)
            {
                var text = new string(buffer[..n]);
                Edit(world, f, x => x.Insert(text));
            }
        }
        double now = world.Clock.RealTime;
        foreach (var key in editKeys)
        {
            if (!Repeats(raw, key, now)) continue;
            switch (key)
            {
                case Key.Backspace: Edit(world, f, static x => x.Backspace()); break;
                case Key.Delete: Edit(world, f, static x => x.DeleteForward()); break;
                case Key.Left: f.MoveCaret(f.Caret - 1); break;
                case Key.Right: f.MoveCaret(f.Caret + 1); break;
                case Key.Home: f.MoveCaret(0); break;
                case Key.End: f.MoveCaret(f.Text.Length); break;
            }
            caretBlinkStart = now;
        }
        if (raw.KeyPressed(Key.Enter))
        {
            world.Call(f, _ => f.OnSubmit.Invoke(f.Text));
            Blur(world);
        }
        else if (raw.KeyPressed(Key.Escape))
        {
            Blur(world);
        }
    }

    /// <summary>The widget is on screen as of the last layout pass (not faded out, its canvas on).</summary>
    private bool IsLaidOut(UiSelectable widget)
    {
        for (int i = 0; i < nodeCount; i++)
        {
            if (nodes[i].Object == widget.SceneObject) return true;
        }
        return false;
    }

    private void Edit(World world, UiInputField f, Action<UiInputField> edit)
    {
        world.Call(f, _ => edit(f));
        caretBlinkStart = world.Clock.RealTime;
    }

    /// <summary>Pressed this frame, or held long enough to repeat (the host reports presses only once).</summary>
    private bool Repeats(RawInput raw, Key key, double now)
    {
        if (raw.KeyPressed(key))
        {
            repeatKey = key;
            repeatAt = now + RepeatDelay;
            return true;
        }
        if (repeatKey != key) return false;
        if (!raw.KeyHeld(key))
        {
            repeatKey = Key.None;
            return false;
        }
        if (now < repeatAt) return false;
        repeatAt = Math.Max(repeatAt + RepeatInterval, now);
        return true;
    }

    private bool CaretVisible(World world) => (world.Clock.RealTime - caretBlinkStart) % 1.0 < 0.55;
}
