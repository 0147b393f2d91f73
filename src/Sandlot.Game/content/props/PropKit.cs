using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.Sandbox;
using Sandlot.Net;

namespace Sandlot.Game.Content.Props;

/// <summary>
/// What every prop template shares: the root with its body, view and stream, and the helpers that
/// give a model its solid parts. Solid parts carry the prop's tag and layer, so rays that look for
/// props find whichever part they strike.
/// </summary>
internal static class PropKit
{
    public static (SceneObject Root, Prop Prop) Root(World world, string name, float mass)
    {
        var root = world.Create(name);
        root.Tag = Tags.Prop;
        root.Layer = SandboxLayers.Prop;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.Drag = 0.05f;
        body.AngularDrag = 0.1f;
        var view = root.AddComponent<NetworkView>();
        // A gravity gun asks for the prop; the owner's client hands it over unless it is set Fixed.
        view.OwnershipTransfer = OwnershipOption.Request;
        var prop = root.AddComponent<Prop>();
        view.ObservedComponents.Add(prop);
        // The prop decides when its body is kinematic (held, frozen, replica); the pose follows the owner.
        root.AddComponent<TransformSync>().kinematicWhenRemote = false;
        return (root, prop);
    }

    /// <summary>A visible part that also collides, as a box of the part's own size.</summary>
    public static SceneObject SolidBox(Transform parent, string name, Vector3 position, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var r = MapKit.Shape(parent, name, MeshShape.Cube, position, size, color, rotation);
        Solid(r.SceneObject).AddComponent<BoxCollider>();
        return r.SceneObject;
    }

    /// <summary>A collider with no look, for shapes whose model is round or detailed.</summary>
    public static T Hull<T>(Transform parent, string name, Vector3 position, Quaternion? rotation = null) where T : Collider, new()
    {
        var obj = parent.SceneObject.World.Create(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return Solid(obj).AddComponent<T>();
    }

    public static MeshRenderer Look(Transform parent, string name, MeshShape shape, Vector3 position, Vector3 scale, Color color,
        Quaternion? rotation = null)
    {
        var r = MapKit.Shape(parent, name, shape, position, scale, color, rotation);
        r.SceneObject.Layer = SandboxLayers.Prop;
        return r;
    }

    public static void Explosive(Prop prop, float damage, float radius)
    {
        prop.prop_type = PropType.Explode;
        prop.explode_setup = new ExplodeSetup { chain_reaction = true, damage = damage, radius = radius, explosion_particle = PropBlast.Template };
    }

    private static SceneObject Solid(SceneObject obj)
    {
        obj.Tag = Tags.Prop;
        obj.Layer = SandboxLayers.Prop;
        return obj;
    }
}
