namespace Sandlot.Engine;

/// <summary>Layout, pointer dispatch and drawing list of the interface widgets of one world.</summary>
public sealed partial class UiSystem
{
    /// <summary>The widget that has keyboard focus, if any.</summary>
    public UiInputField? Focused { get; internal set; }

    /// <summary>True when the pointer is over a widget that takes pointer events (the world should not get the click).</summary>
    public bool PointerOverUi { get; internal set; }

    /// <summary>Dispatches the frame's pointer and keyboard events (before the frame's moments).</summary>
    internal void ProcessInput(World world) { }

    /// <summary>Lays widgets out for the current screen size (after the frame's moments).</summary>
    internal void Update(World world) { }

    /// <summary>The frame's drawing, back to front.</summary>
    public IReadOnlyList<UiDrawCommand> BuildDrawList(World world) => [];
}

public sealed partial class World
{
    public UiSystem Ui { get; } = new();
}
