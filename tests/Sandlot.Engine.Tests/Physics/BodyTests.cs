using System.Numerics;
using static Sandlot.Engine.Tests.Physics.PhysicsFixture;

namespace Sandlot.Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    public void Box_DroppedOnGround_ComesToRestOnItsFace(float side, float restY)
    {
        var w = TestWorld.Create();
        Ground(w);
        var rb = DynamicBox(w, "box", new Vector3(0, 4, 0), 10f, new Vector3(side));
        w.Run(4f);
        Assert.InRange(rb.Transform.Position.Y, restY - 0.03f, restY + 0.01f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving: {rb.Velocity}");
        Assert.True(Vector3.Dot(rb.Transform.Up, Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void SettingTransform_TeleportsBody_AndKeepsItThere()
    {
        var w = TestWorld.Create();
        Ground(w);
        var rb = DynamicBox(w, "box", new Vector3(0, 0.5f, 0));
        w.Run(0.5f);
        rb.Transform.Position = new Vector3(5, 0.5f, 3);
        w.Run(0.5f);
        Assert.InRange(rb.Transform.Position.X, 4.95f, 5.05f);
        Assert.InRange(rb.Transform.Position.Z, 2.95f, 3.05f);
        Assert.True(w.Physics.Raycast(new Vector3(5, 5, 3), -Vector3.UnitY, out var hit, 10f, LayerMask.Everything, TriggerInteraction.Ignore));
        Assert.Equal("box", hit.Collider.Name);
    }

    [Fact]
    public void DeactivatingObject_RemovesBodyFromSimulation_AndReactivatingRestoresIt()
    {
        var w = TestWorld.Create();
        Ground(w);
        var rb = DynamicBox(w, "box", new Vector3(0, 0.5f, 0));
        w.Run(0.2f);
        rb.SceneObject.SetActive(false);
        Assert.False(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, LayerMask.Everything, TriggerInteraction.Ignore) && hit.Collider.Name == "box");
        rb.SceneObject.SetActive(true);
        Assert.True(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f, LayerMask.Everything, TriggerInteraction.Ignore));
        Assert.Equal("box", hit.Collider.Name);
    }
}
