using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Hud;
using Sandlot.Game.Vehicles;
using Sandlot.Net;

namespace Sandlot.Game.Content.Vehicles;

/// <summary>What every vehicle template starts from: its root and its solid parts.</summary>
internal static class VehicleBody
{
    /// <summary>
    /// The vehicle's root: tagged and layered so sensors see it, a rigid body, a view the driver takes
    /// over (a non-zero <paramref name="viewId"/> places it in the map as one of the room's views),
    /// pose sync, a minimap marker and a silent looping engine sound.
    /// </summary>
    public static SceneObject Root(World world, string name, float mass, float drag, float angularDrag, int viewId)
    {
        var root = world.Create(name);
        root.Tag = Tags.Vehicle;
        root.Layer = Tags.SensorLayer;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.Drag = drag;
        body.AngularDrag = angularDrag;
        var view = root.AddComponent<NetworkView>();
        view.OwnershipTransfer = OwnershipOption.Takeover;
        if (viewId != 0) view.ViewID = viewId;
        root.AddComponent<TransformSync>();
        root.AddComponent<MinimapMarker>();
        var sound = root.AddComponent<AudioSource>();
        sound.Clip = RadioSynth.Engine;
        sound.Loop = true;
        sound.Volume = 0f;
        sound.PlayOnEnable = true;
        return root;
    }

    /// <summary>
    /// A box collider under <paramref name="root"/>. Every solid part is the vehicle's, so a crash
    /// barrier meets whichever part touches first.
    /// </summary>
    public static SceneObject Solid(SceneObject root, string name, Vector3 at, Vector3 size)
    {
        var part = root.World.Create(name, root.Transform);
        part.Tag = Tags.Vehicle;
        part.Layer = Tags.SensorLayer;
        part.Transform.LocalPosition = at;
        part.AddComponent<BoxCollider>().Size = size;
        return part;
    }
}
