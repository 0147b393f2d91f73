using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Net;

namespace Sandlot.Game.Sandbox;

/// <summary>
/// The gun's look and sound while it holds a prop: a beam from its muzzle to the held point, a
/// brighter core and a hum, then a thud or a whoosh as it lets go. On the holder's client the gun
/// says what it holds; every other copy reads it from the props themselves: a held prop streams its
/// hold flag and belongs to the holder's client, so no extra state goes over the wire.
/// </summary>
public sealed class GraviGunBeam : Component
{
    /// <summary>Seconds between two looks for a held prop on a copy that holds nothing.</summary>
    public const float SearchInterval = 0.2f;

    /// <summary>Seconds a copy watches a released prop: one flying off faster than half a throw was thrown.</summary>
    public const float ReleaseWatch = 0.15f;

    public GraviGun? gun;
    public Transform? muzzle;
    public MeshRenderer? beam;
    public MeshRenderer? core;
    public AudioSource? hum;
    public Color idleCore = Color.Hex(0x5FD7FF);
    public Color holdingCore = Color.Hex(0xC8F4FF);

    private NetworkView? characterView;
    private Prop? seen;
    private Prop? lastSeen;
    private double nextSearch;
    private Prop? released;
    private Vector3 releasedFrom;
    private double releasedAt;
    private bool wasHolding;

    private bool IsOwner => characterView == null || characterView.IsMine;

    protected override void OnStart() => characterView = Transform.Root.SceneObject.GetComponent<NetworkView>();

    // The beam leaves the gun's hierarchy to span world space, so it goes with the gun by hand.
    protected override void OnDestroy()
    {
        if (beam != null && beam.SceneObject.Exists) World.Destroy(beam.SceneObject);
    }

    protected override void OnDisable()
    {
        beam?.SceneObject.SetActive(false);
        hum?.Stop();
        wasHolding = false;
        seen = null;
        lastSeen = null;
        released = null;
    }

    protected override void OnAfterFrame()
    {
        var end = HeldPoint();
        bool holding = end != null && muzzle != null;
        if (core != null) core.Color = holding ? holdingCore : idleCore;
        Sound(holding);
        if (beam == null) return;
        beam.SceneObject.SetActive(holding);
        if (!holding) return;
        var from = muzzle!.Position;
        var along = end!.Value - from;
        float length = along.Length();
        if (length < 1e-3f) return;
        // The unit cylinder stands on Y: turn Y onto the beam and stretch it to the held point.
        var t = beam.Transform;
        if (t.Parent != null) t.SetParent(null);
        t.Position = (from + end.Value) / 2f;
        t.Rotation = FromTo(Vector3.UnitY, along / length);
        t.LocalScale = new Vector3(0.035f, length, 0.035f);
    }

    private Vector3? HeldPoint()
    {
        if (IsOwner) return gun is { take: true, point: not null } ? gun.point.Position : null;
        if (seen != null && !HeldByThisCharacter(seen))
        {
            lastSeen = seen;
            seen = null;
        }
        if (seen == null && World.Clock.Time >= nextSearch)
        {
            nextSearch = World.Clock.Time + SearchInterval;
            seen = FindHeld();
        }
        return seen?.Transform.Position;
    }

    private Prop? FindHeld()
    {
        foreach (var o in World.FindAllWithTag(Tags.Prop))
        {
            if (o.GetComponent<Prop>() is { } prop && HeldByThisCharacter(prop)) return prop;
        }
        return null;
    }

    private bool HeldByThisCharacter(Prop prop) =>
        prop.Exists && prop.take && characterView != null
        && prop.GetComponent<NetworkView>() is { } view && view.OwnerActorNr == characterView.OwnerActorNr;

    private void Sound(bool holding)
    {
        if (holding && !wasHolding)
        {
            released = null;
            if (hum != null && !hum.IsPlaying)
            {
                hum.Clip = GraviGunSounds.HumClip;
                hum.Loop = true;
                hum.Play();
            }
        }
        else if (!holding && wasHolding)
        {
            hum?.Stop();
            if (IsOwner) PlayRelease(gun?.thrown == true);
            else WatchRelease();
        }
        wasHolding = holding;
        if (released != null) JudgeRelease();
    }

    private void WatchRelease()
    {
        var last = lastSeen;
        lastSeen = null;
        if (last == null || !last.Exists)
        {
            PlayRelease(false);
            return;
        }
        released = last;
        releasedFrom = last.Transform.Position;
        releasedAt = World.Clock.Time;
    }

    private void JudgeRelease()
    {
        var prop = released!;
        double elapsed = World.Clock.Time - releasedAt;
        bool fast = prop.Exists && elapsed > 0 && Vector3.Distance(prop.Transform.Position, releasedFrom) / elapsed > GraviGun.ThrowSpeed / 2f;
        if (!fast && elapsed < ReleaseWatch && prop.Exists) return;
        released = null;
        PlayRelease(fast);
    }

    private void PlayRelease(bool thrown) => hum?.PlayOneShot(thrown ? GraviGunSounds.ThrowClip : GraviGunSounds.DropClip);

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float dot = Vector3.Dot(a, b);
        if (dot < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }
}
