namespace Sandlot.Engine;

/// <summary>Pointer dispatch and layout of the interface widgets of one world.</summary>
public sealed partial class UiSystem
{
    internal void ProcessInput(World world) { }

    internal void Update(World world) { }
}

public sealed partial class World
{
    public UiSystem Ui { get; } = new();
}
