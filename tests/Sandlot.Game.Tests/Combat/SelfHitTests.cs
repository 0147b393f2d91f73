/*
 * Fires one weapon at point-blank range into the shooter's own character and checks how many rays
 * bleed and how much health is lost. The spread is almost removed and the eye is placed behind the
 * body, so the outcome depends on the weapon and not on chance. Blood is counted both for the
 * shooter and for another player, because the effect has to reach the rest of the room.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.PlayerCharacter;

namespace Sandlot.Game.Tests.Combat;

public class SelfHitTests
{
    /// <summary>
    /// Slot 3 draws blood three times and costs 54, so 18 a ray; the flamethrower costs 15, so 5 a
    /// ray.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0f)]
    [InlineData(3, 3, 54f)]
    [InlineData(WeaponManager.FlameThrowerSlot, 3, 15f)]
    public void Rays_into_ones_own_character_bleed_and_only_the_spread_weapons_hurt(int slot, int bleeds, float hurt)
    {
        using var room = new CombatRoom();
        room.Place(room.Ann, Vector3.Zero);
        room.Harness.Step(1f);
        room.Select(room.Ann, slot);
        var wm = CombatRoom.Weapons(room.Ann);
        wm.CurrentWeapon!.random = 0.001f;
        var own = CombatRoom.Own(room.Ann)!;
        CombatRoom.In(room.Ann, () =>
        {
            // The view looks straight at the character's own chest from just behind it.
            var eye = Camera.MainOf(room.Ann)!.Transform;
            eye.SetPositionAndRotation(own.Transform.Position + new Vector3(0f, 1.1f, -2f), Quaternion.Identity);
            own.GetComponent<PlayerMyController>()!.aiming = true;
            wm.TryAttack();
        });
        room.Harness.Step(0.3f);

        Assert.Equal(bleeds, CombatRoom.Fx(room.Ann).Count("Blood"));
        Assert.Equal(100f - hurt, CombatRoom.Health(room.Ann).current_hp, 3);
        Assert.Equal(bleeds, CombatRoom.Fx(room.Cat).Count("Blood"));
    }
}
