/*
 * Turns one frame of mouse state into hover, press, drag, release, click and wheel events for
 * interface objects. ProcessPointer runs after the frame's layout, because HitTest reads the
 * laid-out nodes; it settles hover first, then press or drag, then release, then wheel.
 * FindHandler climbs from the object hit to the nearest one that can take the event, and Send
 * delivers it there. The press fields carry the targets from frame to frame until release or
 * cursor capture ends the press. An open drop-down list takes press, release and wheel itself.
 */
using System.Numerics;

namespace Sandlot.Engine;

public sealed partial class UiSystem
{
    /// <summary>
    /// Runs from the object hit up to the root, and keeps the previous path until UpdateHover has
    /// sent its exits and enters.
    /// </summary>
    private readonly List<SceneObject> hoverPath = [];
    private readonly List<SceneObject> newHoverPath = [];
    private SceneObject? pressTarget;
    /// <summary>
    /// Found separately from pressTarget, so one press can click a button and drag the panel around
    /// it.
    /// </summary>
    private SceneObject? dragTarget;
    /// <summary>
    /// True from press to release even when the press hit no object; both targets are then null.
    /// </summary>
    private bool pressing;
    private Vector2 pressPosition;
    private Vector2 lastPosition;
    /// <summary>
    /// False at first and after cursor capture, so the next delta is zero instead of a jump.
    /// </summary>
    private bool hasLastPosition;

    /// <summary>The object that got the current press (it gets drag and up), if any.</summary>
    public SceneObject? PressTarget => pressTarget;

    /// <summary>The pointer is over this object or over one of its descendants that takes pointer events.</summary>
    public bool IsHovered(SceneObject obj) => hoverPath.Contains(obj);

    private void ProcessPointer(World world)
    {
        var raw = world.RawInput;
        // An open list whose options were all removed, or whose widget was faded out or locked, would
        // be an invisible or dead modal that eats the next click.
        if (openDropdown != null && (!openDropdown.IsInteractable || openDropdown.Options.Count == 0 || !IsLaidOut(openDropdown))) CloseDropdown();
        if (raw.CursorCaptured)
        {
            CancelPointer(world);
            PointerOverUi = false;
            hasLastPosition = false;
            return;
        }

        var pos = raw.MousePosition;
        var delta = hasLastPosition ? pos - lastPosition : Vector2.Zero;
        lastPosition = pos;
        hasLastPosition = true;

        bool overList = openDropdown != null;
        // An open list is modal: with no hit, the objects beneath it lose hover and cannot be
        // pressed.
        var hit = overList ? null : HitTest(pos);
        UpdateHover(world, hit, pos);
        if (openDropdown != null) HoverDropdown(pos);

        // The press frame sends no drag. Release is tested on its own below, so a press and
        // release within one frame still make a click.
        if (raw.MousePressed(MouseButton.Left)) PointerDown(world, hit, pos);
        else if (pressing && delta != Vector2.Zero && raw.MouseHeld(MouseButton.Left)) PointerDrag(world, hit, pos, delta);
        if (raw.MouseReleased(MouseButton.Left) && pressing) PointerUp(world, pos);
        if (raw.Wheel != 0) Scroll(world, hit, pos, raw.Wheel);

        // The hit dates from before the handlers ran; the other terms show the state they left.
        PointerOverUi = hit != null || pressTarget != null || dragTarget != null || openDropdown != null || (pressing && dropdownSwallowed);
    }

    /// <summary>
    /// Target is the object under the pointer, not necessarily the receiver: it may be a descendant
    /// or, in a drag, unrelated. PressPosition is that of the latest press, for hover and wheel
    /// events too.
    /// </summary>
    private PointerEvent Event(Vector2 pos, Vector2 delta, SceneObject? target, float scroll = 0f) => new()
    {
        Position = pos,
        Delta = delta,
        PressPosition = pressPosition,
        Button = MouseButton.Left,
        ScrollDelta = scroll,
        Target = target,
    };

    private void PointerDown(World world, SceneObject? hit, Vector2 pos)
    {
        pressing = true;
        pressPosition = pos;
        // Cleared before the drop-down branch returns, or the previous press's targets could
        // receive this one's drags.
        pressTarget = null;
        dragTarget = null;
        dropdownSwallowed = false;
        if (openDropdown != null)
        {
            DropdownPress(pos);
            return;
        }
        var down = FindHandler<IPointerDownHandler>(hit);
        var click = FindHandler<IPointerClickHandler>(hit);
        // A down handler wins even when a click handler is nearer to the hit.
        pressTarget = down ?? click;
        dragTarget = FindHandler<IDragHandler>(hit);
        // Blurring comes before the down event, so focus set by a down handler survives.
        if (Focused != null && (pressTarget == null || pressTarget != Focused.SceneObject)) Blur(world);
        var e = Event(pos, Vector2.Zero, hit);
        if (down != null) Send<IPointerDownHandler>(world, down, e, static (h, ev) => h.OnPointerDown(ev));
    }

    private void PointerDrag(World world, SceneObject? hit, Vector2 pos, Vector2 delta)
    {
        // The target was fixed at the press, so a drag continues when the pointer leaves it, and
        // stops if it is destroyed.
        if (dragTarget is not { Exists: true } target) return;
        Send<IDragHandler>(world, target, Event(pos, delta, hit), static (h, ev) => h.OnDrag(ev));
    }

    private void PointerUp(World world, Vector2 pos)
    {
        pressing = false;
        // The release belongs to the list here: no object gets up or click.
        if (dropdownSwallowed || openDropdown != null)
        {
            DropdownRelease(pos);
            dropdownSwallowed = false;
            return;
        }
        var target = pressTarget;
        // Cleared before the handlers run, so PressTarget is already null inside OnPointerUp and
        // OnPointerClick.
        pressTarget = null;
        dragTarget = null;
        // Layout may have moved since the press: hit-test again under the release point.
        var hit = HitTest(pos);
        var e = Event(pos, Vector2.Zero, hit);
        if (target is not { Exists: true }) return;
        Send<IPointerUpHandler>(world, target, e, static (h, ev) => h.OnPointerUp(ev));
        // Pressing button A and releasing on its label climbs to A and clicks; releasing on button
        // B gives A the up event only.
        if (FindHandler<IPointerClickHandler>(hit) == target)
        {
            Send<IPointerClickHandler>(world, target, e, static (h, ev) => h.OnPointerClick(ev));
        }
    }

    private void Scroll(World world, SceneObject? hit, Vector2 pos, float wheel)
    {
        if (openDropdown != null)
        {
            ScrollDropdown(wheel);
            return;
        }
        if (FindHandler<IScrollHandler>(hit) is { } target)
        {
            Send<IScrollHandler>(world, target, Event(pos, Vector2.Zero, hit, wheel), static (h, ev) => h.OnScroll(ev));
        }
    }

    /// <summary>Ends a press without a click and leaves every hovered object (the cursor was captured).</summary>
    private void CancelPointer(World world)
    {
        if (pressing && pressTarget is { Exists: true } target)
        {
            // A null Target tells the handler that the pointer is over nothing.
            Send<IPointerUpHandler>(world, target, Event(lastPosition, Vector2.Zero, null), static (h, ev) => h.OnPointerUp(ev));
        }
        pressing = false;
        pressTarget = null;
        dragTarget = null;
        dropdownSwallowed = false;
        UpdateHover(world, null, lastPosition);
    }

    /// <summary>
    /// Only the difference between the paths is notified. Moving from child B to child C of panel A
    /// sends exit to B and enter to C; A is on both paths and hears nothing.
    /// </summary>
    private void UpdateHover(World world, SceneObject? hit, Vector2 pos)
    {
        newHoverPath.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) newHoverPath.Add(t.SceneObject);
        var e = Event(pos, Vector2.Zero, hit);
        foreach (var o in hoverPath)
        {
            if (!newHoverPath.Contains(o) && o.Exists) Send<IPointerExitHandler>(world, o, e, static (h, ev) => h.OnPointerExit(ev));
        }
        foreach (var o in newHoverPath)
        {
            if (!hoverPath.Contains(o)) Send<IPointerEnterHandler>(world, o, e, static (h, ev) => h.OnPointerEnter(ev));
        }
        // Copied only now, because the handlers run inside the loops over these lists, and
        // changing a list there would break its enumeration.
        hoverPath.Clear();
        hoverPath.AddRange(newHoverPath);
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with an enabled handler of kind T.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.SceneObject;
            }
        }
        return null;
    }

    /// <summary>Delivers an event to every enabled handler of kind T on the object; a throwing handler is logged.</summary>
    private static void Send<T>(World world, SceneObject obj, PointerEvent e, Action<T, PointerEvent> deliver) where T : class
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // The enabled state is read just before each delivery, so a component disabled by an
            // earlier handler is skipped.
            if (c is T h && c.IsActiveAndEnabled) world.Call(c, _ => deliver(h, e));
        }
    }
}
