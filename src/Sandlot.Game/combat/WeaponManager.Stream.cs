using System.Collections;
using Sandlot.Engine;
using Sandlot.Net;

namespace Sandlot.Game.Combat;

// What the owner streams of its weapons, and how the other copies replay the firing from it.
public sealed partial class WeaponManager : IStreamObserver
{
    /// <summary>The camouflage name of the selected weapon, streamed third; the camouflage component reads and writes it.</summary>
    public Func<Weapon, string?> CurrentCamo { get; set; } = static _ => null;

    /// <summary>Receives the streamed camouflage name of a slot's weapon.</summary>
    public Action<Weapon, string?> ReceiveCamo { get; set; } = static (_, _) => { };

    // Wire order: attack (bool), current_local_weapon (int), the selected weapon's camouflage (string or null).
    public void OnSerializeView(StateStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(attack);
            stream.SendNext(current_local_weapon);
            stream.SendNext(CurrentWeapon is { } w ? CurrentCamo(w) : null);
            return;
        }
        network_attack = stream.ReceiveBool();
        int n = stream.ReceiveInt();
        if (n != current_network_weapon) ChangeWeapon(n);
        string? camo = stream.ReceiveString();
        if (n >= 0 && n < weapons.Length) ReceiveCamo(weapons[n], camo);
    }

    /// <summary>On the copies: one fire sound and flash per shot interval while the owner fires.</summary>
    public void UpdateNetworkAttack()
    {
        var w = CurrentWeapon;
        if (w == null || !network_attack || network_local_attack || Time.FixedNow < w.NEXT_ATTACK_EVENT) return;
        network_local_attack = true;
        PlayFire(w);
        w.NEXT_ATTACK_EVENT = Time.FixedNow + w.ATTACK_RATE;
        StartRoutine(Delayed_AttackFinish_Network(w.ATTACK_RATE - 0.05f));
    }

    public IEnumerator Delayed_AttackFinish_Network(float time)
    {
        yield return Wait.Seconds(time);
        network_local_attack = false;
    }
}
