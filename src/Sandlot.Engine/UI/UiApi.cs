using System.Numerics;

namespace Sandlot.Engine;

// The widget model's public surface. Widgets are components on scene objects placed under an
// object with a Canvas; a UiRect on each places it. Screen space: pixels, (0, 0) top left, y down.

/// <summary>Listeners of a widget event; buttons are re-bound by removing all, then adding one.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = [];

    public int ListenerCount => listeners.Count;
    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.ToArray()) l();
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray()) l(value);
    }
}

/// <summary>A pointer (the mouse stands in for a finger) over the interface.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; init; }

    /// <summary>Movement since the previous event of this pointer, in pixels, y down.</summary>
    public Vector2 Delta { get; init; }
    public Vector2 PressPosition { get; init; }
    public MouseButton Button { get; init; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }

/// <summary>Places a widget inside its parent's rectangle by anchors, pivot, size and offset.</summary>
public sealed class UiRect : Component
{
    /// <summary>Anchors as fractions of the parent rectangle, (0, 0) top left.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of this rectangle that sits at the anchored position, as fractions.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size added to the anchors' span, in reference pixels.</summary>
    public Vector2 Size { get; set; } = new(100, 30);

    /// <summary>Offset of the pivot from the anchor point, in reference pixels.</summary>
    public Vector2 Position { get; set; }

    /// <summary>The rectangle in screen pixels after the last layout pass.</summary>
    public UiRectangle ScreenRect { get; internal set; }
}

public readonly record struct UiRectangle(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>Root of a widget tree: scales its reference resolution to the window.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>Higher canvases draw on top and get the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Pixels per reference pixel after the last layout pass.</summary>
    public float Scale { get; internal set; } = 1f;
}

/// <summary>Fades and locks a subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

public enum TextAlign { Left, Center, Right }

/// <summary>Text with rich-text colour tags (&lt;color=red&gt;, &lt;color=#RRGGBB&gt;).</summary>
public sealed class UiText : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 20f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Left;
    public bool VerticalCenter { get; set; } = true;
    public bool RichText { get; set; } = true;
    public bool Bold { get; set; }
}

public enum ImageShape { Rectangle, Rounded, Circle }

/// <summary>A filled shape; <see cref="Sprite"/> names a built-in icon drawn over it.</summary>
public sealed class UiImage : Component
{
    public Color Color { get; set; } = Color.White;
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    public float CornerRadius { get; set; } = 8f;
    public string Sprite { get; set; } = "";
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

    /// <summary>Receives pointer events (blocks widgets beneath it).</summary>
    public bool RaycastTarget { get; set; } = true;
}

public sealed class UiButton : Component
{
    public bool Interactable { get; set; } = true;
    public UiEvent OnClick { get; } = new();
    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(0.9f, 0.9f, 0.9f);
    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>True while the pointer is held on it.</summary>
    public bool IsPressed { get; internal set; }
    public bool IsHovered { get; internal set; }

    /// <summary>Clicks it as the pointer would (tests, key shortcuts).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }
}

public sealed class UiToggle : Component
{
    private bool isOn;

    public bool Interactable { get; set; } = true;
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    public void SetWithoutNotify(bool value) => isOn = value;
}

public sealed class UiSlider : Component
{
    private float value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(value, MinValue, MaxValue);
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public void SetWithoutNotify(float v) => value = Math.Clamp(v, MinValue, MaxValue);
}

/// <summary>Single-line text entry: focus by click, type, Backspace/Delete/arrows, Enter submits.</summary>
public sealed class UiInputField : Component
{
    private string text = "";

    public string Placeholder { get; set; } = "";
    public int CharacterLimit { get; set; }
    public bool IsPassword { get; set; }
    public bool Interactable { get; set; } = true;
    public float FontSize { get; set; } = 20f;
    public Color TextColor { get; set; } = Color.Black;

    /// <summary>Every edit, with the new text.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Enter pressed or focus lost, with the final text.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; internal set; }
    public int Caret { get; internal set; }

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value) return;
            text = value;
            Caret = Math.Min(Caret, text.Length);
            OnValueChanged.Invoke(text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        text = value ?? "";
        Caret = Math.Min(Caret, text.Length);
    }
}

public sealed class UiDropdown : Component
{
    private int value;

    public List<string> Options { get; } = [];
    public bool Interactable { get; set; } = true;
    public UiEvent<int> OnValueChanged { get; } = new();
    public bool IsOpen { get; internal set; }

    public int Value
    {
        get => value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int v) => value = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
}

/// <summary>Stacks the active children top to bottom inside this rectangle.</summary>
public sealed class VerticalLayout : Component
{
    public float Spacing { get; set; } = 4f;
    public float PaddingTop { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }

    /// <summary>Stretch children to the full width.</summary>
    public bool ExpandWidth { get; set; } = true;
}

public enum UiDrawKind { Rect, RoundedRect, Circle, Outline, Text, Line, Icon }

/// <summary>One item of the frame's interface drawing, in screen pixels, back to front.</summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    UiRectangle Rect,
    Color Color,
    string? Text = null,
    float FontSize = 0f,
    float Radius = 0f,
    UiRectangle? Clip = null,
    bool Bold = false);
