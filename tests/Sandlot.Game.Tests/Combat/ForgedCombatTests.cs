/*
 * Sends remote calls straight through network views, skipping the weapons code, and checks what
 * the receiving clients accept. Damage, kill announcements, launches and a streamed weapon slot
 * are each given values that normal play would not produce. The receivers must go by the real
 * sender instead of the name in the arguments, drop impossible or too frequent damage, and keep
 * their last valid state. Two cases guard the other side: the strongest ray and the fastest
 * legitimate pace must still land in full.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Lobby;
using Sandlot.Game.Common;
using Sandlot.Game.PlayerCharacter;
using Sandlot.Net;

namespace Sandlot.Game.Tests.Combat;

/// <summary>What a broken or hostile client can send directly, bypassing its own weapons.</summary>
public class ForgedCombatTests
{
    private static NetworkView ViewOf(SceneObject character) => character.GetComponent<NetworkView>()!;

    /// <summary>On <paramref name="sender"/>: a remote call on its copy of <paramref name="victim"/>'s character.</summary>
    private static void SendTakeDamage(CombatRoom room, World sender, World victim, float damage, string name) =>
        CombatRoom.In(sender, () => ViewOf(room.CopyOf(sender, victim)).RPC(nameof(PlayerManager.TakeDamage), RpcTarget.All, damage, name));

    [Fact]
    public void A_hit_naming_someone_else_as_the_shooter_is_credited_to_its_real_sender()
    {
        using var room = new CombatRoom();
        // With 5 health left the single 10-point hit kills, so the kill announcement reveals who
        // was credited.
        CombatRoom.Health(room.Ben).current_hp = 5f;
        SendTakeDamage(room, room.Cat, room.Ben, 10f, "Ann");
        room.Harness.Step(0.5f);

        Assert.True(CombatRoom.Health(room.Ben).death);
        Assert.All(room.All, w => Assert.Equal([("Cat", "Ben", true)], CombatRoom.Kills(w).Received));
        // Ben's log quotes the claimed name, so the mismatch can be traced even though the kill
        // went to Cat.
        Assert.Contains(room.Ben.Log.Lines, l => l.Contains("named the shooter \"Ann\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// NaN needs its own row because it compares false with every bound, so a plain range check
    /// written as two rejections would let it through. The 80.5 row assumes the strongest ray stays
    /// below that; a weapon raised to 80.5 or more would break it.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-5f)]
    [InlineData(80.5f)]
    [InlineData(10000f)]
    public void Damage_that_no_ray_of_the_game_can_deal_is_dropped(float damage)
    {
        using var room = new CombatRoom();
        SendTakeDamage(room, room.Cat, room.Ben, damage, "Cat");
        room.Harness.Step(0.5f);

        Assert.Equal(100f, CombatRoom.Health(room.Ben).current_hp);
        Assert.Equal("100", CombatRoom.HpText(room.Ben));
        Assert.Contains(room.Ben.Log.Lines, l => l.StartsWith("TakeDamage:", StringComparison.Ordinal) && l.Contains("dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void The_strongest_ray_of_the_game_still_lands()
    {
        using var room = new CombatRoom();
        // Read from the victim's weapons instead of written as a number, so the test follows
        // changes to the weapon table.
        float strongest = CombatRoom.Weapons(room.Ben).LargestRayDamage;
        SendTakeDamage(room, room.Cat, room.Ben, strongest, "Cat");
        room.Harness.Step(0.5f);

        Assert.Equal(100f - strongest, CombatRoom.Health(room.Ben).current_hp);
    }

    [Fact]
    public void Hits_faster_than_any_weapon_fires_are_dropped_and_a_fair_pace_lands()
    {
        using var room = new CombatRoom();
        var wm = CombatRoom.Weapons(room.Ben);
        // Enough health to survive all the hits, and at 1 damage each the health lost equals the
        // number of hits that landed.
        CombatRoom.Health(room.Ben).current_hp = 10_000f;
        for (int i = 0; i < 40; i++) SendTakeDamage(room, room.Cat, room.Ben, 1f, "Cat");
        room.Harness.Step(0.3f);
        float landed = 10_000f - CombatRoom.Health(room.Ben).current_hp;
        // The ceiling is the burst allowance, MostRaysPerShot times BurstShots, plus what the
        // widened rate adds during the 0.3 s stepped, plus one hit of slack. The lower bound of 1
        // rules out dropping the whole flood.
        Assert.InRange(landed, 1f, wm.MostRaysPerShot * DamageGuard.BurstShots + 0.3f * wm.FastestHitRate * DamageGuard.RateMargin + 1f);
        // One line for the flood, not one for every dropped hit.
        Assert.Single(room.Ben.Log.Lines, l => l.Contains("faster than any weapon", StringComparison.Ordinal));

        // Another sender has its own allowance; and a pace the weapons allow is never cut.
        SendTakeDamage(room, room.Ann, room.Ben, 1f, "Ann");
        room.Harness.Step(0.3f);
        Assert.Equal(10_000f - landed - 1f, CombatRoom.Health(room.Ben).current_hp);
        float before = CombatRoom.Health(room.Ben).current_hp;
        // The fastest weapon's own pace: all its rays once per shot interval.
        int rays = wm.MostRaysPerShot;
        // Frames between volleys at 60 frames a second, rounded up so the pace never exceeds the
        // real one. For example, 8 rays at 40 hits a second take 0.2 s, which gives 12 frames.
        int every = (int)MathF.Ceiling((float)(rays / wm.FastestHitRate) * 60f);
        int sent = 0;
        for (int frame = 0; frame < 180; frame++)
        {
            if (frame % every == 0)
            {
                for (int ray = 0; ray < rays; ray++) SendTakeDamage(room, room.Ann, room.Ben, 1f, "Ann");
                sent += rays;
            }
            room.Harness.Step(1f / 60f);
        }
        room.Harness.Step(0.3f);
        // Exact equality: a single dropped hit over the three seconds would leave the health
        // higher than this.
        Assert.Equal(before - sent, CombatRoom.Health(room.Ben).current_hp);
    }

    [Fact]
    public void A_kill_announced_by_anyone_but_its_victim_is_not_taken()
    {
        using var room = new CombatRoom();
        // Cat announces her own kill of Ben, while only the victim's client may announce a death.
        CombatRoom.In(room.Cat, () => room.Harness.Client(room.Cat).FindView(SceneViewIds.ScoreManager)!
            .RPC(KillMessageRule.Call, RpcTarget.All, "Cat", "Ben"));
        room.Harness.Step(0.5f);

        Assert.All(room.All, w => Assert.Empty(CombatRoom.Kills(w).Accepted));
        // The message did arrive everywhere, so the empty Accepted list means it was refused and
        // not lost on the way.
        Assert.All(room.All, w => Assert.Single(CombatRoom.Kills(w).Received));
        Assert.Equal(0, PlayerProperties.GetKills(room.PlayerOf(room.Cat)));
        Assert.All(room.All, w => Assert.DoesNotContain(CombatRoom.ChatLines(w), l => l.Contains("Cat", StringComparison.Ordinal) && l.Contains("Ben", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_streamed_slot_beyond_the_weapons_is_ignored_and_said_once()
    {
        using var room = new CombatRoom();
        // A valid slot first, so that the copies have a known weapon to stay on.
        room.Select(room.Ann, 2);
        // Written straight to the field, past the normal selection, so that 42 goes out with Ann's
        // stream.
        CombatRoom.Weapons(room.Ann).current_local_weapon = 42;
        room.Harness.Step(2f);

        var copy = room.CopyOf(room.Ben, room.Ann).GetComponent<WeaponManager>()!;
        Assert.Equal(2, copy.current_network_weapon);
        Assert.True(copy.weapons[2].SceneObject.ActiveSelf);
        // Two seconds of streaming repeat the bad slot, yet Ben's log may mention it only once.
        Assert.Single(room.Ben.Log.Lines, l => l.StartsWith("ChangeWeapon: no slot 42", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(nameof(WeaponManager.RPGShoot), WeaponManager.RocketTemplate)]
    [InlineData(nameof(WeaponManager.GrenadeLauncherShoot), WeaponManager.GrenadeTemplate)]
    public void A_launch_naming_someone_else_flies_as_its_real_senders(string call, string template)
    {
        using var room = new CombatRoom();
        var launchAt = new Vector3(50f, 30f, 50f);
        // Cat calls through her copy of Ann's character and also passes Ann's name, so both the
        // view and the argument point to the wrong shooter.
        CombatRoom.In(room.Cat, () => ViewOf(room.CopyOf(room.Cat, room.Ann)).RPC(call, RpcTarget.Others, launchAt, new Vector3(-80f, 0f, 0f), "Ann"));
        room.Harness.Step(0.2f);

        // RpcTarget.Others leaves out the sender, so Cat has no projectile to look at.
        foreach (var w in new[] { room.Ann, room.Ben })
        {
            var rocket = w.Objects.Single(o => o.Exists && o.Name == template).GetComponent<Rocket>()!;
            Assert.Equal("Cat", rocket.from_player_id);
        }
    }
}
