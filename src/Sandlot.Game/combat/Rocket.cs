using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.PlayerCharacter;

namespace Sandlot.Game.Combat;

/// <summary>
/// A rocket or grenade. Not networked: every client flies its own copy from the launch message and
/// applies the blast on its own, so the damage counts where the victim is owned and the push moves
/// only the owner's body (the other copies are kinematic).
/// </summary>
public sealed class Rocket : Component
{
    /// <summary>Units: within this distance of the blast a character takes the full damage.</summary>
    public const float FullDamageDistance = 3f;

    /// <summary>Seconds the exploded projectile stays (effect and sound) before it goes.</summary>
    public const float RemoveDelay = 3f;

    /// <summary>The shooter's player name: the damage source.</summary>
    public string from_player_id = "";

    /// <summary>Units per second.</summary>
    public float speed = 30f;
    public float damage = 300f;

    /// <summary>Units.</summary>
    public float radius = 8f;

    /// <summary>Seconds of flight after which it explodes by itself.</summary>
    public float life_time = 10f;

    /// <summary>The visible body, hidden at the blast.</summary>
    public SceneObject? rocket;
    public Rigidbody? body;
    public AudioSource? audio_source;

    /// <summary>Seconds flown.</summary>
    public float timer;
    public bool explode;

    protected override void OnCreate()
    {
        body = GetComponent<Rigidbody>();
        audio_source = GetComponent<AudioSource>();
    }

    protected override void OnFrame()
    {
        if (body != null && !body.IsKinematic)
        {
            body.Velocity = Transform.Forward * speed;
            // A slow, growing bend of the nose about its right axis.
            body.AngularVelocity += Transform.Right * 0.0001f;
        }
        timer += Time.Delta;
        if (timer >= life_time && !explode) BlowUp();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!explode) BlowUp();
    }

    public void BlowUp()
    {
        if (explode) return;
        explode = true;
        if (body != null) body.IsKinematic = true;
        rocket?.SetActive(false);
        var centre = Transform.Position;
        var fx = CombatFx.Of(World);
        fx.Explosion(centre, radius);
        foreach (var collider in Physics.OverlapSphere(centre, radius, LayerMask.Everything))
        {
            var target = collider.SceneObject;
            if (target == SceneObject || target.Tag != Tags.Player) continue;
            var to = target.Transform.Position - centre;
            float distance = to.Length();
            float dealt = distance <= FullDamageDistance ? damage : damage / distance;
            target.GetComponent<PlayerManager>()?.TakeDamage(dealt, from_player_id, centre);
            var push = (Mathx.NormalizeOrZero(to) * 1.5f + Vector3.UnitY) * 1000f;
            target.GetComponent<Rigidbody>()?.AddForce(push, ForceMode.Impulse);
        }
        audio_source?.Play();
        fx.PlaySound(CombatSounds.Explosion, centre);
        fx.CameraShake(centre, 1f);
        World.Destroy(SceneObject, RemoveDelay);
    }
}
