/*
 * Checks that a trigger volume reports itself occupied while a matching body is inside it and free
 * again once the body has gone, using Ann's world alone.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Sandbox;

namespace Sandlot.Game.Tests.Sandbox;

public class OccupancySensorTests
{
    [Theory]
    [InlineData("prop", true)]
    [InlineData("car", true)]
    [InlineData("layer9", true)]
    [InlineData("other", false)]
    public void The_sensor_is_taken_by_props_cars_and_layer_nine_and_freed_when_they_leave(string kind, bool taken)
    {
        var room = new SandboxRoom();
        var w = room.Ann;
        IsInsideObject sensor = null!;
        SceneObject visitor = null!;
        SandboxRoom.In(w, () =>
        {
            var spot = w.Create("Respawn");
            spot.Transform.Position = new Vector3(0f, 1f, 60f);
            var volume = spot.AddComponent<BoxCollider>();
            // Centred at (0, 1, 60), the volume reaches from 59 to 61 along Z, so the unit cube
            // placed at the same point lies wholly inside.
            volume.Size = new Vector3(2f, 2f, 2f);
            volume.IsTrigger = true;
            sensor = spot.AddComponent<IsInsideObject>();
            visitor = w.Create("Visitor");
            visitor.Transform.Position = new Vector3(0f, 1f, 60f);
            // Kinematic, so the visitor stays put instead of falling out of the volume.
            visitor.AddComponent<Rigidbody>().IsKinematic = true;
            visitor.AddComponent<BoxCollider>().Size = Vector3.One;
            if (kind == "prop") visitor.Tag = Tags.Prop;
            if (kind == "car") visitor.Tag = Tags.Car;
            if (kind == "layer9") visitor.Layer = Tags.SensorLayer;
        });
        room.Step(0.2f);
        Assert.Equal(taken, sensor.InsideObject);

        // Z = 80 is 19 units past the edge; the step afterwards lets physics notice the exit.
        SandboxRoom.In(w, () => visitor.Transform.Position = new Vector3(0f, 1f, 80f));
        room.Step(0.2f);
        Assert.False(sensor.InsideObject);
    }
}
