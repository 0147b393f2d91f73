using Sandlot.Game.Combat;
using Sandlot.Game.Pickups;
using Sandlot.Game.PlayerCharacter;
using static Sandlot.Game.Tests.Pickups.RoomOfThree;

namespace Sandlot.Game.Tests.Pickups;

public class BonusEffectTests
{
    [Fact]
    public void On_the_game_character_health_heals_by_50_up_to_100_and_weapons_are_given_then_topped_up()
    {
        var room = new RoomOfThree(probeSkin: false);
        var me = Me(room.B);
        var health = me.GetComponent<PlayerManager>()!;
        var weapons = me.GetComponent<WeaponManager>()!;
        var manager = Bonuses(room.B);

        In(room.B, () =>
        {
            // Health is set by hand before each use: 30 + 50 gives 80, 80 + 50 would give 130 but
            // stops at 100, and 100 stays 100.
            foreach (var (before, after) in new[] { (30f, 80f), (80f, 100f), (100f, 100f) })
            {
                health.current_hp = before;
                manager.UseBonus((int)BonusType.Hp);
                Assert.Equal(after, health.current_hp);
            }

            const int shotgun = (int)BonusType.Shotgun;
            // Starting without the gun and with no ammo shows what each use adds: two clips with
            // the gun, then two more.
            weapons.has_weapons[shotgun] = false;
            weapons.weapons[shotgun].HAS_AMMO = 0;
            manager.UseBonus(shotgun);
            Assert.True(weapons.has_weapons[shotgun]);
            int clip = weapons.weapons[shotgun].CLIP_SIZE;
            Assert.Equal(2 * clip, weapons.weapons[shotgun].HAS_AMMO);
            manager.UseBonus(shotgun);
            Assert.Equal(4 * clip, weapons.weapons[shotgun].HAS_AMMO);

            // A value no bonus has gives nothing.
            health.current_hp = 50f;
            manager.UseBonus(7);
            manager.UseBonus(-1);
            Assert.Equal(50f, health.current_hp);
        });
        // Only the taker's own character changes: the copies elsewhere keep their numbers.
        Assert.Equal(PlayerManager.MaxHp, Characters(room.A).Single(c => c.GetComponent<Sandlot.Net.NetworkView>()!.IsMine).GetComponent<PlayerManager>()!.current_hp);
    }
}
