/*
 * Checks the ammunition, timing and slot rules of weapons at two levels. The reload arithmetic and
 * the weapon queries run on a bare Weapon in an empty world, while pickups, slot cycling,
 * reloading and firing run in a CombatRoom, where virtual buttons drive a player's WeaponManager.
 * The room tests write clip and reserve counts directly and then step the harness, since button
 * input takes effect only as time advances.
 */
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Content.Weapons;

namespace Sandlot.Game.Tests.Combat;

public class WeaponRulesTests
{
    /// <summary>
    /// Refill moves the smaller of the clip's gap and the reserve. With 10 of 30 loaded the gap is
    /// 20: a reserve of 5 gives 15 and 0, a reserve of 40 gives 30 and 20. A full clip takes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(10, 30, 5, 15, 0)]
    [InlineData(10, 30, 40, 30, 20)]
    [InlineData(0, 30, 30, 30, 0)]
    [InlineData(30, 30, 12, 30, 12)]
    public void A_reload_moves_what_the_clip_lacks_from_the_reserve(int clip, int size, int reserve, int clipAfter, int reserveAfter)
    {
        using var world = new World("rules", new WorldOptions { EchoLog = false });
        var w = world.Create("Gun").AddComponent<Weapon>();
        (w.AMMO_IN_CLIP, w.CLIP_SIZE, w.HAS_AMMO) = (clip, size, reserve);
        WeaponManager.Refill(w);

        Assert.Equal((clipAfter, reserveAfter), (w.AMMO_IN_CLIP, w.HAS_AMMO));
    }

    [Fact]
    public void Weapon_queries_read_the_clip_and_compare_the_step_clock_strictly()
    {
        using var world = new World("rules", new WorldOptions { EchoLog = false });
        var w = world.Create("Gun").AddComponent<Weapon>();
        // With a size of zero and no bullets the clip counts as full and empty at once.
        w.CLIP_SIZE = 0;
        Assert.True(w.CLIP_FULL && w.CLIP_EMPTY);
        Assert.False(w.HAS_AMMO_BOOL);

        world.Step(0.1f);
        using var _ = world.Enter();
        // An event time equal to the present moment is already over; only a later one, here by
        // 0.01 seconds, still counts as in progress.
        w.NEXT_ATTACK_EVENT = Time.FixedNow;
        w.NEXT_RELOAD_EVENT = Time.FixedNow + 0.01f;
        Assert.False(w.IS_ATTACKING);
        Assert.True(w.IS_RELOADING);
    }

    [Fact]
    public void Every_slot_has_a_distinct_model_and_the_documented_kinds()
    {
        // Slot numbers serve as indexes into the weapons, so the order of this list matters as
        // much as its contents.
        Assert.Equal(9, WeaponSlots.Slots.Length);
        Assert.Equal(["GravityGun", "M4A1", "AK47", "Shotgun", "RPG", "GrenadeLauncher", "Sniper", "ConstructionTool", "FlameThrower"],
            WeaponSlots.Slots.Select(s => s.Name));
        Assert.Equal(WeaponType.Shootgun, WeaponSlots.Slots[3].Type);
        Assert.Equal(WeaponType.RPG, WeaponSlots.Slots[4].Type);
        Assert.Equal(WeaponType.GrenadeLauncher, WeaponSlots.Slots[5].Type);
        Assert.Equal(WeaponType.FlameThrower, WeaponSlots.Slots[WeaponManager.FlameThrowerSlot].Type);
        // The slots that never fire hold no bullets.
        Assert.All(new[] { 0, 7 }, i => Assert.Equal(0, WeaponSlots.Slots[i].Clip));
    }

    [Fact]
    public void Pickups_grant_then_top_up_and_the_slot_cycle_wraps_to_the_gravity_gun()
    {
        using var room = new CombatRoom();
        var wm = CombatRoom.Weapons(room.Ann);
        var ak = wm.weapons[2];
        ak.HAS_AMMO = 7;
        // The first pickup puts the weapon in hand and leaves its reserve of 7 as it was.
        CombatRoom.In(room.Ann, () => wm.AddWeapon(2));
        Assert.Equal((2, 7), (wm.current_local_weapon, ak.HAS_AMMO));
        Assert.Equal($"{ak.AMMO_IN_CLIP}/7", CombatRoom.AmmoText(room.Ann));

        room.Select(room.Ann, 1);
        // With slot 1 in hand, picking up slot 2 again leaves the hand alone and adds two clips to
        // the reserve, on top of the 7.
        CombatRoom.In(room.Ann, () => wm.AddWeapon(2));
        Assert.Equal((1, 7 + 2 * ak.CLIP_SIZE), (wm.current_local_weapon, ak.HAS_AMMO));

        var shotgun = wm.weapons[3];
        shotgun.HAS_AMMO = 0;
        CombatRoom.In(room.Ann, () => wm.AddWeapon(3));
        Assert.Equal(2 * shotgun.CLIP_SIZE, shotgun.HAS_AMMO);

        // Starts from the last slot, so one step forward has to wrap round.
        room.Select(room.Ann, wm.weapons.Length - 1);
        CombatRoom.Tap(room.Ann, "NextWeapon");
        room.Harness.Step(0.1f);
        Assert.Equal(WeaponManager.GravityGunSlot, wm.current_local_weapon);
    }

    [Fact]
    public void Reload_needs_room_in_the_clip_and_a_reserve_and_refills_the_weapon_held_when_it_ends()
    {
        using var room = new CombatRoom();
        var wm = CombatRoom.Weapons(room.Ann);
        room.Select(room.Ann, 1);
        var m4 = wm.weapons[1];
        // Reload stays held through the next three situations: a full clip, an empty reserve, and
        // at last a part-filled clip with a reserve. Only the last may start a reload, and it does
        // so without a new press.
        CombatRoom.Hold(room.Ann, "Reload");
        room.Harness.Step(0.3f);
        Assert.False(wm.reload);
        Assert.DoesNotContain("StartReload", room.Ann.Log.Lines);

        m4.AMMO_IN_CLIP = 10;
        m4.HAS_AMMO = 0;
        room.Harness.Step(0.3f);
        Assert.False(wm.reload);
        // Out of everything: the trigger only clicks.
        m4.AMMO_IN_CLIP = 0;
        CombatRoom.Tap(room.Ann, "Fire");
        room.Harness.Step(0.1f);
        Assert.Equal(1, CombatRoom.Fx(room.Ann).Count("sound:" + CombatSounds.EmptyClick));
        m4.AMMO_IN_CLIP = 10;

        m4.HAS_AMMO = 50;
        room.Harness.Step(0.1f);
        CombatRoom.Release(room.Ann, "Reload");
        Assert.True(wm.reload);
        var ak = wm.weapons[2];
        ak.AMMO_IN_CLIP = 1;
        ak.HAS_AMMO = 100;
        // Switches weapons in mid-reload. The refill goes to whatever is in hand when the time is
        // up, so the first weapon keeps its 10, while the second shares out its 1 + 100 = 101
        // bullets between clip and reserve.
        room.Select(room.Ann, 2);
        room.Harness.Step(m4.RELOAD_RATE + 0.2f);

        Assert.Equal(10, m4.AMMO_IN_CLIP);
        Assert.Equal(ak.CLIP_SIZE, ak.AMMO_IN_CLIP);
        Assert.Equal($"{ak.CLIP_SIZE}/{101 - ak.CLIP_SIZE}", CombatRoom.AmmoText(room.Ann));
        Assert.False(wm.reload);
    }

    [Fact]
    public void A_weapon_of_no_known_kind_spends_and_sounds_but_hits_nothing()
    {
        using var room = new CombatRoom();
        room.LineUp(room.Ann, room.Ben, 5f);
        room.Select(room.Ann, 1);
        var m4 = CombatRoom.Weapons(room.Ann).CurrentWeapon!;
        // An enum variable can hold a number outside its named values, which lets the shot reach
        // the firing code with a kind it has no case for. The bullet and the sound must not depend
        // on the kind.
        m4.type = (WeaponType)9;
        int clip = m4.AMMO_IN_CLIP;
        room.Fire(room.Ann, 1);

        Assert.Equal(clip - 1, m4.AMMO_IN_CLIP);
        Assert.Equal(1, CombatRoom.Fx(room.Ann).Count("sound:" + m4.fire_sound));
        Assert.Equal(100f, CombatRoom.Health(room.Ben).current_hp);
        Assert.Equal(0, CombatRoom.Fx(room.Ann).Count("Blood") + CombatRoom.Fx(room.Ann).Count("HitSpark"));
    }
}
