namespace Sandlot.Engine;

/// <summary>The physics world of one engine world (filled in by the physics facade).</summary>
public sealed partial class PhysicsScene
{
    private readonly World world;

    internal PhysicsScene(World world) => this.world = world;

    internal void Step(float dt) { }

    internal void DispatchEvents() { }
}
