namespace Sandlot.Engine;

/// <summary>
/// Layout, pointer dispatch and drawing list of the interface widgets of one world. Each pass
/// lays the canvases out afresh (a few hundred widgets take microseconds), so hits and drawing
/// always match the hierarchy as it is.
/// </summary>
public sealed partial class UiSystem
{
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> roots = [];
    private readonly UiDrawContext draw = new();
    private UiNode[] nodes = new UiNode[64];
    private int nodeCount;
    private long canvasSequence;
    private bool keyboardWasCaptured;

    /// <summary>The widget that has keyboard focus, if any.</summary>
    public UiInputField? Focused { get; internal set; }

    /// <summary>
    /// True while the pointer is over a widget that takes pointer events, while a press that began
    /// on one is held, and while a drop-down list is open: the world should not get the click.
    /// </summary>
    public bool PointerOverUi { get; internal set; }

    /// <summary>
    /// True while a text field has the keyboard (including the frame it lost it in): key bindings
    /// of the game must then ignore the keys.
    /// </summary>
    public bool KeyboardCaptured => Focused != null || keyboardWasCaptured;

    /// <summary>The drop-down whose option list is open, if any.</summary>
    public UiDropdown? OpenDropdownWidget => openDropdown;

    /// <summary>Dispatches the frame's pointer and keyboard events (before the frame's moments).</summary>
    internal void ProcessInput(World world)
    {
        keyboardWasCaptured = Focused != null;
        Layout(world);
        ProcessPointer(world);
        ProcessKeyboard(world);
    }

    /// <summary>Lays widgets out for the current screen size (after the frame's moments).</summary>
    internal void Update(World world) => Layout(world);

    /// <summary>The frame's drawing, back to front; the list is reused by the next call.</summary>
    public IReadOnlyList<UiDrawCommand> BuildDrawList(World world)
    {
        Layout(world);
        BuildDraw(world);
        return draw.Commands;
    }

    /// <summary>The topmost object under a screen point that takes pointer events, as of the last layout.</summary>
    public SceneObject? HitTest(System.Numerics.Vector2 point)
    {
        for (int i = nodeCount - 1; i >= 0; i--)
        {
            ref var n = ref nodes[i];
            if (n.Hittable && n.Rect.Contains(point) && n.Object.Exists) return n.Object;
        }
        return null;
    }

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.Sequence = ++canvasSequence;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);
}

public sealed partial class World
{
    public UiSystem Ui { get; } = new();
}
