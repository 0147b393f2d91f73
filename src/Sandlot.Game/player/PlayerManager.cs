using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Hud;
using Sandlot.Game.Lobby;
using Sandlot.Net;

namespace Sandlot.Game.PlayerCharacter;

/// <summary>
/// A character's health. Damage reaches every copy, but only the owner's copy subtracts it, shows
/// it and decides the death: it then announces the kill, plays the death everywhere, counts it and
/// opens the respawn panel. Also carries the removal tool (see the partial file).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "the flag death and the step Death are both names peers and the wire know")]
public sealed partial class PlayerManager : Component, ICharacterHealth, Common.IAddHp
{
    public const float MaxHp = 100f;

    public float current_hp = MaxHp;

    /// <summary>The character's camera rig and name tag are started by <see cref="CharacterStartup"/> on the health component's behalf.</summary>
    public Transform? look_camera;

    /// <summary>Name of the death sound.</summary>
    public string death_audio = CombatSounds.Death;
    public Rigidbody? rig;
    public Animator? animator;
    public GameManager? game_manager;
    public AudioSource? audio_source;

    /// <summary>Set once, when the owner's character dies; a respawn makes a new character.</summary>
    public bool death { get; set; }
    public WeaponManager? weapon_manager;
    public int propLayer = LayerMask.Everything;
    public int build_prefabsLayer = LayerMask.Everything;

    private readonly DamageGuard guard = new();

    private bool IsMine => CharacterOwnership.IsMine(this);

    protected override void OnStart()
    {
        rig = GetComponent<Rigidbody>();
        animator = GetComponent<Animator>();
        audio_source = GetComponent<AudioSource>();
        game_manager = World.GetSingleton<GameManager>();
        weapon_manager ??= GetComponent<WeaponManager>();
        var startup = GetComponent<CharacterStartup>();
        if (IsMine)
        {
            startup?.StartOwnRig();
            look_camera ??= startup?.camera?.GetComponentInChildren<Camera>()?.Transform;
            ShowHp();
        }
        else startup?.StartRemoteCopy();
    }

    protected override void OnFrame()
    {
        if (IsMine && Input.GetButtonDown("Remove")) RemoveObject();
    }

    /// <summary>Heals (or, with a negative amount, hurts) up to the maximum; a dead character stays dead.</summary>
    public void AddHp(float amount)
    {
        current_hp = Math.Clamp(current_hp + amount, 0f, MaxHp);
        ShowHp();
    }

    /// <summary>A hit from another client: bounded, and credited to the sender the server stamped.</summary>
    [RemoteCall]
    public void TakeDamage(float damage, string killer, MessageInfo info)
    {
        var sender = info.Sender;
        if (sender == null)
        {
            World.Log.Write("TakeDamage: no sender; dropped");
            return;
        }
        double now = World.Clock.RealTime;
        if (!guard.Allow(damage, sender.ActorNumber, weapon_manager, now, out var why))
        {
            if (guard.ShouldLog(sender.ActorNumber, now, out int unsaid))
            {
                string more = unsaid > 0 ? $" ({unsaid} more since the last line)" : "";
                World.Log.Write($"TakeDamage: {why} from player {sender.ActorNumber}; dropped{more}");
            }
            return;
        }
        if (killer != sender.NickName)
        {
            World.Log.Write($"TakeDamage: player {sender.ActorNumber} named the shooter \"{LogText(killer)}\"; credited to \"{LogText(sender.NickName)}\"");
        }
        // Only the owner shows where a hit came from; the others need not look for the shooter.
        TakeDamage(damage, sender.NickName, IsMine ? CharacterOf(sender)?.Transform.Position : null);
    }

    private SceneObject? CharacterOf(Player player)
    {
        foreach (var other in World.FindComponents<PlayerManager>())
        {
            if (other.GetComponent<NetworkView>() is { } view && view.OwnerActorNr == player.ActorNumber) return other.SceneObject;
        }
        return null;
    }

    /// <summary>Damage from this client's own view of the world (explosions); only the owner's copy counts it.</summary>
    public void TakeDamage(float damage, string killer) => TakeDamage(damage, killer, (System.Numerics.Vector3?)null);

    /// <summary>As <see cref="TakeDamage(float, string)"/>, with where the damage came from for the victim's screen.</summary>
    public void TakeDamage(float damage, string killer, System.Numerics.Vector3? from)
    {
        if (IsMine)
        {
            current_hp -= damage;
            ShowHp();
            World.GetSingleton<IHitFeedback>()?.ShowDamage(from);
            if (current_hp <= 0f && !death) Die(killer);
        }
        animator?.SetTrigger("Damaged");
    }

    private void Die(string killer)
    {
        var client = Network.ClientOrNull;
        string victim = client?.LocalPlayer?.NickName ?? "";
        client?.FindView(Common.SceneViewIds.ScoreManager)?.RPC(KillMessageRule.Call, RpcTarget.All, killer, victim);
        Death();
        GetComponent<NetworkView>()?.RPC(nameof(Death), RpcTarget.Others);
        game_manager?.reklama?.ShowInterstitialTimer();
        GuiManager.Instance?.RespawnPanelActive();
    }

    /// <summary>The death on every copy: its sound and the weapons' stop; the flag, pose and count only on the owner.</summary>
    [RemoteCall]
    public void Death()
    {
        CombatFx.Of(World).PlaySound(death_audio, Transform.Position);
        weapon_manager?.OnPlayerDeath();
        if (!IsMine) return;
        death = true;
        animator?.SetBool("death", true);
        if (Network.LocalPlayer is { } me) PlayerProperties.AddDeaths(me, 1);
    }

    private void ShowHp()
    {
        if (!IsMine) return;
        var text = GuiManager.Instance?.hp_text;
        if (text != null) text.Text = ((int)MathF.Truncate(current_hp)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string LogText(string? s) => Sandlot.Net.Protocol.LogText.Printable(s ?? "");
}
