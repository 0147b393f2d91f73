using System.Numerics;
using Sandlot.Engine;

namespace Sandlot.Game.Sandbox;

/// <summary>
/// The gun's look while it holds a prop: a beam from its muzzle to the anchor and a brighter core.
/// Shown on the holder's screen, where the anchor is.
/// </summary>
public sealed class GraviGunBeam : Component
{
    public GraviGun? gun;
    public Transform? muzzle;
    public MeshRenderer? beam;
    public MeshRenderer? core;
    public Color idleCore = Color.Hex(0x5FD7FF);
    public Color holdingCore = Color.Hex(0xC8F4FF);

    // The beam leaves the gun's hierarchy to span world space, so it goes with the gun by hand.
    protected override void OnDestroy()
    {
        if (beam != null && beam.SceneObject.Exists) World.Destroy(beam.SceneObject);
    }

    protected override void OnDisable() => beam?.SceneObject.SetActive(false);

    protected override void OnAfterFrame()
    {
        bool holding = gun is { take: true, point: not null } && muzzle != null;
        if (core != null) core.Color = holding ? holdingCore : idleCore;
        if (beam == null) return;
        beam.SceneObject.SetActive(holding);
        if (!holding) return;
        var from = muzzle!.Position;
        var to = gun!.point!.Position;
        var along = to - from;
        float length = along.Length();
        if (length < 1e-3f) return;
        // The unit cylinder stands on Y: turn Y onto the beam and stretch it to the anchor.
        var t = beam.Transform;
        if (t.Parent != null) t.SetParent(null);
        t.Position = (from + to) / 2f;
        t.Rotation = FromTo(Vector3.UnitY, along / length);
        t.LocalScale = new Vector3(0.035f, length, 0.035f);
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float dot = Vector3.Dot(a, b);
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }
}
