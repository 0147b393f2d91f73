using Sandlot.Engine;
using Sandlot.Game.Common;

namespace Sandlot.Game.Sandbox;

/// <summary>
/// A trigger volume that tells whether a spot is taken by a prop, a car or an object on the sensor
/// layer (vehicles read it before they put a driver out, and the helicopter as its ground flag).
/// </summary>
public sealed class IsInsideObject : Component
{
    public bool InsideObject;

    protected override void OnStart() => InsideObject = false;

    // Each staying collider overwrites the flag: the last one reported in a step decides.
    protected override void OnTriggerStay(Collider other)
    {
        var o = other.SceneObject;
        InsideObject = o.Layer == Tags.SensorLayer || o.Tag == Tags.Prop || o.Tag == Tags.Car;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var o = other.SceneObject;
        if (o.Layer == Tags.SensorLayer || o.Tag == Tags.Prop || o.Tag == Tags.Car) InsideObject = false;
    }
}
