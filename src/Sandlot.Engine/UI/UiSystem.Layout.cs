/*
 * Works out the screen rectangle of every reachable UI object and fills the node list that drawing
 * and hit testing use. LayoutAll starts at each outermost enabled canvas, and Visit goes down the
 * tree, handing rectangle, scale, alpha and group flags from parent to child. A VerticalLayout
 * sends its children through StackChildren, which measures rows and gives each a forced rectangle
 * before calling Visit again. Nodes are stored parent first and canvas by canvas, so their order
 * in the array is the draw order. A pass starts the list over, and objects it does not reach keep
 * their earlier rectangles.
 */
namespace Sandlot.Engine;

public sealed partial class UiSystem
{
    private bool layingOut;
    private long onDemandFrame = -1;

    /// <summary>A layout pass for a rectangle read before it was ever placed; at most once a frame.</summary>
    internal void LayoutOnDemand(World world)
    {
        // A ScreenRect read during a pass must not start another, which would reset the node list
        // halfway through. The frame check matters for rectangles that a pass cannot reach, such
        // as those on inactive objects: each read of them would otherwise lay out everything
        // again.
        if (layingOut || onDemandFrame == world.Clock.FrameCount) return;
        onDemandFrame = world.Clock.FrameCount;
        Layout(world);
    }

    private void Layout(World world)
    {
        layingOut = true;
        try
        {
            LayoutAll(world);
        }
        finally
        {
            // Cleared even if the pass throws; left set, it would make LayoutOnDemand return
            // without doing anything.
            layingOut = false;
        }
    }

    private void LayoutAll(World world)
    {
        nodeCount = 0;
        CollectRoots();
        var screen = world.ScreenSize;
        // Kept for the drop-down list, which needs the screen's height to choose its side.
        lastScreen = screen;
        var full = new UiRectangle(0, 0, screen.X, screen.Y);
        foreach (var canvas in roots)
        {
            float scale = Canvas.ScaleFor(screen, canvas.ReferenceResolution);
            canvas.Scale = scale;
            Visit(world, canvas.SceneObject, full, null, scale, 1f, true, true, isRoot: true);
        }
    }

    private void CollectRoots()
    {
        roots.Clear();
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            bool nested = false;
            for (var t = c.Transform.Parent; t != null && !nested; t = t.Parent)
            {
                // A canvas below another enabled canvas is laid out as part of that one, with the
                // outer scale. If the outer canvas is disabled, the inner one becomes a root
                // itself.
                nested = FindEnabled<Canvas>(t.SceneObject) != null;
            }
            if (!nested) roots.Add(c);
        }
        // Higher SortOrder comes later and so draws on top. List.Sort does not keep equal items in
        // order, so Sequence settles ties and stops canvases from swapping places between frames.
        roots.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence));
    }

    /// <summary>
    /// Alpha and the two flags are passed by value, so a canvas group affects its own object and
    /// what lies below, but not its siblings. The forced rectangle, if given, is a row already
    /// placed by a stack and overrides the object's anchors.
    /// </summary>
    private void Visit(World world, SceneObject obj, UiRectangle parentRect, UiRectangle? forced, float scale,
        float alpha, bool blocks, bool interactable, bool isRoot = false)
    {
        if (!obj.ActiveSelf || !obj.Exists) return;
        UiRect? rectComp = null;
        UiImage? image = null;
        UiText? text = null;
        UiSelectable? widget = null;
        UiStrokes? strokes = null;
        VerticalLayout? layout = null;
        bool handler = false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                // The first enabled component of each kind counts and further ones are ignored.
                case UiRect r: rectComp ??= r; break;
                case UiImage im: image ??= im; break;
                case UiText t: text ??= t; break;
                case UiSelectable s: widget ??= s; break;
                case UiStrokes st: strokes ??= st; break;
                case VerticalLayout v: layout ??= v; break;
                case CanvasGroup g:
                    // Groups multiply: 0.5 inside 0.5 gives 0.25. The node is built after this
                    // loop, so the order of components on the object does not matter.
                    alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                    blocks &= g.BlocksRaycasts;
                    interactable &= g.Interactable;
                    break;
            }
            handler |= c is IPointerDownHandler or IPointerUpHandler or IDragHandler or IPointerClickHandler
                or IPointerEnterHandler or IPointerExitHandler or IScrollHandler;
        }
        // A fully faded subtree is hidden: neither drawn nor hit.
        if (alpha <= 0f) return;

        // An object without a UiRect takes no space of its own; its children are placed against
        // the parent's rectangle.
        UiRectangle rect = parentRect;
        if (rectComp != null)
        {
            if (isRoot)
            {
                // A root canvas fills the screen whatever its anchors say. Compute is skipped
                // here, so the values it would record are set by hand, as they are for a forced
                // row.
                rectComp.ParentRect = parentRect;
                rectComp.Scale = scale;
            }
            else if (forced is { } f)
            {
                rectComp.ParentRect = parentRect;
                rectComp.Scale = scale;
                rect = f;
            }
            else
            {
                rect = rectComp.Compute(parentRect, scale);
                if (text is { FitHeight: true })
                {
                    float h = TextLayoutFor(world, text, rect.Width, scale).Height;
                    float pivotY = rect.Y + rectComp.Pivot.Y * rect.Height;
                    // The height becomes that of the text while the pivot stays put: a box at y
                    // 100, 30 high with pivot 0.5, has its pivot at 115, so text 50 high moves the
                    // top to 90.
                    rect = new UiRectangle(rect.X, pivotY - rectComp.Pivot.Y * h, rect.Width, h);
                }
            }
            // Set before the children are visited, which also marks the rectangle as laid out.
            rectComp.ScreenRect = rect;
        }
        if (widget != null) widget.GroupInteractable = interactable;

        if (image != null || text != null || widget != null || strokes != null || handler)
        {
            // The array grows by doubling and is reused by later passes; only the first nodeCount
            // entries are current.
            if (nodeCount == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
            nodes[nodeCount++] = new UiNode
            {
                Object = obj,
                Rect = rect,
                Alpha = alpha,
                Scale = scale,
                Hittable = blocks && (handler || image is { RaycastTarget: true }),
                Image = image,
                Text = text,
                Widget = widget,
                Strokes = strokes,
            };
        }

        var children = obj.Transform.Children;
        if (layout == null)
        {
            for (int i = 0; i < children.Count; i++)
            {
                Visit(world, children[i].SceneObject, rect, null, scale, alpha, blocks, interactable);
            }
            return;
        }
        StackChildren(world, layout, rect, scale, alpha, blocks, interactable);
    }

    private void StackChildren(World world, VerticalLayout layout, UiRectangle rect, float scale, float alpha, bool blocks, bool interactable)
    {
        var children = layout.Transform.Children;
        float x = rect.X + layout.PaddingLeft * scale;
        // Padding wider than the container leaves a width of zero, not a negative one.
        float innerW = MathF.Max(0, rect.Width - (layout.PaddingLeft + layout.PaddingRight) * scale);
        float gap = layout.Spacing * scale;
        float y = rect.Y + layout.PaddingTop * scale;
        if (layout.FromBottom)
        {
            // Stacking from the bottom needs the total height before the first row can be placed,
            // so the rows are measured once here and again below.
            float total = 0;
            int rows = 0;
            for (int i = 0; i < children.Count; i++)
            {
                if (RowOf(children[i].SceneObject) is not { } r) continue;
                total += RowHeight(world, r, RowWidth(layout, r, innerW, scale), scale);
                rows++;
            }
            if (rows > 1) total += gap * (rows - 1);
            // With the bottom at 300, padding 10, rows of 40 and 60 and a gap of 5, the total is
            // 105 and the first row starts at 185; the last one ends at 290.
            y = rect.Bottom - layout.PaddingBottom * scale - total;
        }
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (RowOf(child) is { } r)
            {
                float w = RowWidth(layout, r, innerW, scale);
                float h = RowHeight(world, r, w, scale);
                Visit(world, child, rect, new UiRectangle(x, y, w, h), scale, alpha, blocks, interactable);
                // The row's space is used up even if Visit hid the child because it was fully
                // faded.
                y += h + gap;
            }
            else
            {
                // A child that is no row is placed by the usual rules and does not move the rows
                // after it.
                Visit(world, child, rect, null, scale, alpha, blocks, interactable);
            }
        }
    }

    /// <summary>The rect of a child that takes part in the stack: active, with an enabled UiRect.</summary>
    private static UiRect? RowOf(SceneObject child) => child.ActiveSelf && child.Exists ? FindEnabled<UiRect>(child) : null;

    /// <summary>
    /// Only Size counts here; a row's anchors add nothing to its width.
    /// </summary>
    private static float RowWidth(VerticalLayout layout, UiRect r, float innerW, float scale) =>
        layout.ExpandWidth ? innerW : r.Size.X * scale;

    /// <summary>
    /// Text height depends on where lines wrap, so the width must be settled first.
    /// </summary>
    private float RowHeight(World world, UiRect r, float width, float scale)
    {
        var text = FindEnabled<UiText>(r.SceneObject);
        return text is { FitHeight: true } ? TextLayoutFor(world, text, width, scale).Height : r.Size.Y * scale;
    }

    /// <summary>
    /// Measuring, placing and drawing all come through here, so they work from the same font size,
    /// width and measurer.
    /// </summary>
    private static TextLayout TextLayoutFor(World world, UiText text, float width, float scale) =>
        text.Cache.Get(text, text.FontSize * scale, width, world.TextMeasurer);

    /// <summary>
    /// Takes the first match, the same choice Visit makes, so a row is measured by the components
    /// it is later laid out with.
    /// </summary>
    private static T? FindEnabled<T>(SceneObject obj) where T : Component
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T t && t.IsActiveAndEnabled) return t;
        }
        return null;
    }
}
