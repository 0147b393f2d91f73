using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Net;

namespace Sandlot.Game.Pickups;

/// <summary>
/// A health pack or a weapon standing at a spawn point. The player whose own character walks in
/// asks everyone to take it; the master client grants it to the first asker it hears and then
/// removes it, so two players touching it at once never both get it.
/// </summary>
public sealed class Bonus : Component
{
    public BonusType type;

    /// <summary>One look per type, indexed by type; all hidden in the template.</summary>
    public SceneObject[] visual_objects = [];

    public bool got;

    public int spawn_point;

    /// <summary>Played where the bonus was taken, on every client.</summary>
    public AudioClip? pickupSound;

    /// <summary>The actor whose "PickUp" this client heard first; 0 for none yet.</summary>
    public int claimant;

    /// <summary>The master client has granted the bonus (it is being removed).</summary>
    public bool granted;

    private bool counted;
    private bool applied;

    protected override void OnCreate()
    {
        var data = GetComponent<NetworkView>()?.InstantiationData;
        if (data is [int t, int p, ..] && t is >= 0 and <= (int)BonusType.RPG)
        {
            type = (BonusType)t;
            spawn_point = p;
        }
        else
        {
            // A bonus no rule made: show nothing and let nobody take it.
            World.Log.Write("Bonus: bad instantiation data; shown as taken");
            got = true;
            spawn_point = data is [_, int q, ..] ? q : -1;
            return;
        }
        if ((int)type < visual_objects.Length) visual_objects[(int)type].SetActive(true);
    }

    protected override void OnStart()
    {
        if (spawn_point < 0) return;
        BonusManager.Instance?.AddBonus(spawn_point);
        counted = true;
    }

    protected override void OnDestroy()
    {
        if (counted) BonusManager.Instance?.DeleteBonus(spawn_point);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (got || other.SceneObject.Tag != Tags.Player) return;
        if (other.SceneObject.GetComponent<NetworkView>() is not { IsMine: true }) return;
        got = true;
        GetComponent<NetworkView>()?.RPC(nameof(PickUp), RpcTarget.All);
    }

    /// <summary>Someone took it: hidden at once everywhere; the master client decides who gets it.</summary>
    [RemoteCall]
    public void PickUp(MessageInfo info)
    {
        int sender = info.Sender?.ActorNumber ?? Network.LocalPlayer?.ActorNumber ?? 0;
        if (claimant == 0) claimant = sender;
        if (!got || IsShown()) Taken();
        got = true;
        if (Network.IsMasterClient) Grant();
    }

    /// <summary>The master client's answer: the bonus belongs to <paramref name="actor"/>, whose client applies it.</summary>
    [RemoteCall]
    public void PickedBy(int actor, MessageInfo info)
    {
        if (info.Sender is { } s && s != Network.ClientOrNull?.MasterClient)
        {
            World.Log.Write($"PickedBy: from player {s.ActorNumber}, not the master client; dropped");
            return;
        }
        granted = true;
        if (applied || Network.LocalPlayer?.ActorNumber != actor) return;
        applied = true;
        BonusManager.Instance?.UseBonus((int)type);
    }

    /// <summary>On a new master client: a pickup the old one never answered goes to the first asker this client heard.</summary>
    public void SettleAsNewMaster()
    {
        if (got && claimant != 0 && !granted) Grant();
    }

    private void Grant()
    {
        if (granted) return;
        granted = true;
        var view = GetComponent<NetworkView>();
        view?.RPC(nameof(PickedBy), RpcTarget.All, claimant);
        if (view != null) Network.Destroy(SceneObject);
    }

    private bool IsShown() => (int)type < visual_objects.Length && visual_objects[(int)type].ActiveSelf;

    private void Taken()
    {
        if ((int)type < visual_objects.Length) visual_objects[(int)type].SetActive(false);
        var fx = World.Create("BonusPickup");
        fx.Transform.Position = Transform.Position + System.Numerics.Vector3.UnitY * 0.6f;
        var burst = fx.AddComponent<ParticleBurst>();
        burst.Count = 24;
        burst.Speed = 2.6f;
        burst.Lifetime = 0.7f;
        burst.Size = 0.09f;
        burst.Gravity = 1.5f;
        burst.StartColor = type == BonusType.Hp ? Color.Hex(0x6BFF8E) : Color.Hex(0xFFD54A);
        burst.EndColor = new Color(1f, 1f, 1f, 0f);
        var audio = fx.AddComponent<AudioSource>();
        if (pickupSound != null) audio.PlayOneShot(pickupSound);
        World.Destroy(fx, 1.5f);
    }
}
