/*
 * Attaches the beam component to a gravity gun and hands it the parts it works with, looked up by
 * name in the model. The GraviGun must already be on the object, because Add only fetches it.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Content.Maps;
using Sandlot.Game.Sandbox;

namespace Sandlot.Game.Content.Props;

/// <summary>The gravity gun's beam and glowing core, hooked to its model.</summary>
internal static class GravityGunLooks
{
    public static void Add(SceneObject gun)
    {
        var looks = gun.AddComponent<GraviGunBeam>();
        looks.gun = gun.GetComponent<GraviGun>();
        looks.muzzle = FindNamed(gun.Transform, "Muzzle") ?? gun.Transform;
        looks.core = FindNamed(gun.Transform, "Core")?.SceneObject.GetComponent<MeshRenderer>();
        var beam = MapKit.Shape(gun.Transform, "Beam", MeshShape.Cylinder, Vector3.Zero, Vector3.One, Color.Hex(0x8FE8FF).WithAlpha(0.7f));
        beam.Unlit = true;
        beam.CastsShadow = false;
        beam.SceneObject.SetActive(false);
        looks.beam = beam;
        looks.hum = gun.AddComponent<AudioSource>();
    }

    /// <summary>
    /// Searches depth first, starting with the transform itself, and returns the first match in
    /// child order or null. Add falls back to the gun's own transform for the muzzle, while the
    /// core may stay null.
    /// </summary>
    private static Transform? FindNamed(Transform t, string name)
    {
        if (t.Name == name) return t;
        foreach (var c in t.Children)
        {
            if (FindNamed(c, name) is { } found) return found;
        }
        return null;
    }
}
