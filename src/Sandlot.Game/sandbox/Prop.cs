using System.Collections;
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Common;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Net;

namespace Sandlot.Game.Sandbox;

/// <summary>
/// A physics object of the room. The owner simulates it and streams whether it is held and frozen;
/// the other copies stay kinematic and follow the owner's pose. Exploding props go off when shot
/// and may set off their neighbours.
/// </summary>
public sealed class Prop : Component, IProp, IStreamObserver, INetworkCallbacks
{
    /// <summary>Seconds from the hit to the blast of an exploding prop.</summary>
    public const float ExplodeDelay = 0.5f;

    /// <summary>Seconds from the hit to the blast of any other kind.</summary>
    public const float OtherDelay = 0.1f;

    /// <summary>Seconds after the blast at which the owner removes the prop for the room.</summary>
    public const float DestroyAfterBlast = 0.1f;

    /// <summary>Force of the push a blast gives every prop in its radius.</summary>
    public const float PushForce = 5000f;

    /// <summary>Impulse per unit of mass-free push a blast gives a character in range (as a launcher's blast does).</summary>
    public const float CharacterPush = 600f;

    public PropType prop_type;
    public bool take;
    public bool local_take;
    public bool is_kinematic;
    public ExplodeSetup explode_setup;
    public Rigidbody? rigidbody;
    public string from_player_id = "Explosion";

    bool IProp.take => take;
    bool IProp.local_take => local_take;
    public bool IsExplosive => prop_type == PropType.Explode;

    private NetworkView? view;

    private bool IsMine => view == null || view.IsMine;

    protected override void OnCreate()
    {
        rigidbody = GetComponent<Rigidbody>();
        view = GetComponent<NetworkView>();
    }

    public bool CanGet() => !take;

    public void SetKinematic(bool kinematic)
    {
        if (rigidbody != null) rigidbody.IsKinematic = kinematic;
        is_kinematic = kinematic;
    }

    public void AddForce(float force, Vector3 positon, float radius)
    {
        if (!IsMine || rigidbody == null || rigidbody.IsKinematic) return;
        rigidbody.AddExplosionForce(force, positon, radius, 0f, ForceMode.Force);
    }

    public void ChangeOwner()
    {
        if (view != null && !view.IsMine) view.RequestOwnership();
    }

    protected override void OnFrame()
    {
        if (local_take || rigidbody == null) return;
        bool kinematic = IsMine ? is_kinematic : true;
        if (rigidbody.IsKinematic != kinematic) rigidbody.IsKinematic = kinematic;
    }

    [RemoteCall]
    public void TakeDamageProp()
    {
        if (!IsMine || explode_setup.explode) return;
        PropExplode();
        view?.RPC(nameof(PropExplode), RpcTarget.Others);
    }

    [RemoteCall]
    public void PropExplode()
    {
        // A second call (a late message, a second hit) must not schedule a second blast.
        if (explode_setup.explode) return;
        explode_setup.explode = true;
        float delay = prop_type == PropType.Explode ? ExplodeDelay : OtherDelay;
        StartRoutine(After(delay, ExplodeDamage));
        if (IsMine) StartRoutine(After(delay + DestroyAfterBlast, Destroy));
    }

    [RemoteCall]
    public void Remove()
    {
        if (view != null && view.IsMine) Network.Destroy(SceneObject);
    }

    private static IEnumerator After(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    public void ExplodeDamage()
    {
        var centre = Transform.Position;
        var setup = explode_setup;
        if (!string.IsNullOrEmpty(setup.explosion_particle) && World.Content.HasTemplate(setup.explosion_particle))
            World.Instantiate(setup.explosion_particle, centre, Quaternion.Identity);
        var fx = CombatFx.Of(World);
        fx.Explosion(centre, setup.radius);
        fx.PlaySound(CombatSounds.Explosion, centre);
        fx.CameraShake(centre, 1f);

        foreach (var collider in Physics.OverlapSphere(centre, setup.radius, LayerMask.Everything))
        {
            var target = collider.SceneObject;
            var root = target.Transform.Root.SceneObject;
            if (root == SceneObject) continue;
            float d = Vector3.Distance(centre, target.Transform.Position);
            if (target.Tag == Tags.Player) HitCharacter(target, centre, d, setup.damage);
            else if (target.Tag == Tags.Prop && root.GetComponent<Prop>() is { } other) HitProp(other, centre, setup);
        }
    }

    private void HitCharacter(SceneObject target, Vector3 centre, float d, float damage)
    {
        var health = target.GetComponent<PlayerManager>() ?? target.Transform.Root.SceneObject.GetComponent<PlayerManager>();
        if (health == null) return;
        health.TakeDamage(d <= 1f ? damage : damage / d, from_player_id, centre);
        // Only the character's owner simulates its body; the copies are kinematic and ignore it.
        if (health.GetComponent<Rigidbody>() is { IsKinematic: false } body)
        {
            var away = Mathx.NormalizeOrZero(health.Transform.Position - centre);
            body.AddForce((away * 1.5f + Vector3.UnitY) * CharacterPush, ForceMode.Impulse);
        }
    }

    private void HitProp(Prop other, Vector3 centre, ExplodeSetup setup)
    {
        other.AddForce(PushForce, centre, setup.radius);
        if (setup.chain_reaction && other.prop_type == PropType.Explode && !other.explode_setup.explode) other.TakeDamageProp();
    }

    private void Destroy() => Network.Destroy(SceneObject);

    public void OnSerializeView(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(local_take);
            stream.SendNext(is_kinematic);
            return;
        }
        take = stream.ReceiveBool();
        is_kinematic = stream.ReceiveBool();
    }

    // A holder that left cannot clear its flag; the prop's new owner does, so it can be grabbed again.
    void INetworkCallbacks.OnPlayerLeftRoom(Player player)
    {
        if (IsMine && !local_take && take) take = false;
    }
}
