/*
 * Drives the UI tests: it owns a world with one canvas, builds widgets on it and plays scripted
 * input frame by frame. Press, Release, MoveTo, Type and Tap go through Step, which runs one frame
 * of 1/60 s, so what they write takes effect before they return. Draw and Texts read the draw list
 * without advancing time. PointerLog is a component that notes the pointer events reaching its
 * object, for tests that check their order.
 */
using System.Numerics;

namespace Sandlot.Engine.Tests.UI;

/// <summary>A world with one canvas, stepped frame by frame with scripted raw input.</summary>
internal sealed class UiFixture
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// The default size gives a canvas scale of 1, so reference units and screen pixels agree
    /// unless a test passes another size.
    /// </summary>
    public UiFixture(float width = 1280, float height = 720)
    {
        World = TestWorld.Create();
        World.ScreenSize = new Vector2(width, height);
        Root = World.Create("Canvas");
        Canvas = Root.AddComponent<Canvas>();
    }

    public World World { get; }
    public SceneObject Root { get; }
    public Canvas Canvas { get; }
    public RawInput Raw => World.RawInput;
    public UiSystem Ui => World.Ui;

    /// <summary>An object with a UiRect pinned at <paramref name="anchor"/> (pivot there too).</summary>
    public SceneObject Add(string name, Vector2 anchor, Vector2 size, Vector2 offset = default, SceneObject? parent = null)
    {
        var o = World.Create(name, (parent ?? Root).Transform);
        // The anchor runs from (0, 0) at the parent's top left to (1, 1) at its bottom right, and
        // the offset follows the same axes: anchor (1, 0) with offset (-10, 10) sits 10 in from
        // the right and 10 down.
        o.AddComponent<UiRect>().Place(anchor, size, offset);
        return o;
    }

    /// <summary>A button with an image, centred at a point of the reference layout.</summary>
    public UiButton Button(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        var o = World.Create(name, (parent ?? Root).Transform);
        var r = o.AddComponent<UiRect>();
        // Both anchors at the parent's top left together with a centred pivot make Position the
        // button's centre, measured from that corner.
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.Size = size;
        r.Position = center;
        o.AddComponent<UiImage>();
        return o.AddComponent<UiButton>();
    }

    public void Step(Action<RawInput>? write = null)
    {
        // The order matters: the script writes after NewFrame has opened the frame and before
        // World.Step consumes it. With no script the frame still runs, and held keys and buttons
        // stay held.
        Raw.NewFrame();
        write?.Invoke(Raw);
        World.Step(Frame);
    }

    public void MoveTo(Vector2 p) => Step(r => r.MoveMouse(p));

    public void Press(Vector2 p) => Step(r =>
    {
        // Position and button change in the same frame, so the press lands at the new point
        // without a hover frame first.
        r.MoveMouse(p);
        r.SetMouseButton(MouseButton.Left, true);
    });

    public void Release(Vector2 p) => Step(r =>
    {
        r.MoveMouse(p);
        r.SetMouseButton(MouseButton.Left, false);
    });

    /// <summary>
    /// Takes two frames, one down and one up; tests that count frames rely on that.
    /// </summary>
    public void Click(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    public void Type(string text) => Step(r => r.Type(text));

    /// <summary>Presses a key for one frame and releases it on the next.</summary>
    public void Tap(Key key)
    {
        Step(r => r.SetKey(key, true));
        Step(r => r.SetKey(key, false));
    }

    public IReadOnlyList<UiDrawCommand> Draw() => Ui.BuildDrawList(World);

    public List<UiDrawCommand> Texts() => [.. Draw().Where(c => c.Kind == UiDrawKind.Text)];
}

/// <summary>Records every pointer event it receives, as "kind" strings.</summary>
internal sealed class PointerLog : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IScrollHandler
{
    public List<string> Events { get; } = [];
    /// <summary>
    /// Keeps the drag events themselves, in the order of the "drag" entries, so that tests can read
    /// Delta and PressPosition.
    /// </summary>
    public List<PointerEvent> Drags { get; } = [];

    public void OnPointerDown(PointerEvent e) => Events.Add("down");
    public void OnPointerUp(PointerEvent e) => Events.Add("up");
    public void OnPointerClick(PointerEvent e) => Events.Add("click");
    public void OnPointerEnter(PointerEvent e) => Events.Add("enter");
    public void OnPointerExit(PointerEvent e) => Events.Add("exit");
    public void OnScroll(PointerEvent e) => Events.Add($"scroll {e.ScrollDelta}");

    public void OnDrag(PointerEvent e)
    {
        Events.Add("drag");
        Drags.Add(e);
    }
}
