using System.Numerics;

namespace Sandlot.Engine;

// Shared types of the widget model. Widgets are components on scene objects placed under an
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
        // A copy, so a listener may re-bind the event while it runs.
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

    /// <summary>Wheel movement of a scroll event (positive away from the user).</summary>
    public float ScrollDelta { get; init; }

    /// <summary>The object under the pointer that the event was first aimed at, before bubbling.</summary>
    public SceneObject? Target { get; init; }
}

// Handlers receive events for their own object and, by bubbling, for descendants that have no
// handler of that kind themselves.
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e); }

public readonly record struct UiRectangle(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

public enum TextAlign { Left, Center, Right }

public enum ImageShape { Rectangle, Rounded, Circle }

/// <summary>
/// What to draw. Rect, RoundedRect (corner <see cref="UiDrawCommand.Radius"/>) and Circle (centre of
/// Rect, radius <see cref="UiDrawCommand.Radius"/>) are filled; Outline strokes the Rect's border
/// (rounded by Radius when Radius &gt; 0) with <see cref="UiDrawCommand.Thickness"/> (repeated in
/// FontSize); Text draws
/// <see cref="UiDrawCommand.Text"/> with its top left at Rect's corner; Line runs from Rect's top-left
/// to its bottom-right corner (same width fields); Icon draws the built-in icon named by Text inside
/// Rect (the drop-down uses "arrow-down" and "arrow-up").
/// </summary>
public enum UiDrawKind { Rect, RoundedRect, Circle, Outline, Text, Line, Icon }

/// <summary>
/// One item of the frame's interface drawing, in screen pixels, back to front. Colours already
/// carry the alpha of enclosing canvas groups. A command with a Clip is drawn only inside it.
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    UiRectangle Rect,
    Color Color,
    string? Text = null,
    float FontSize = 0f,
    float Radius = 0f,
    UiRectangle? Clip = null,
    bool Bold = false,
    float Thickness = 0f);
