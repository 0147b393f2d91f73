/*
 * Exercises blasts and the projectiles that cause them, in a three-player room. Some tests call
 * the Blast helper, which sets off a rocket in one client's world only, to measure damage, push
 * and self-kills without any flight. The others select a launcher slot and fire it, so the
 * projectile has to appear, fly and explode on each client. Throughout, a blast changes only the
 * character owned by the client it happens on, and the resulting kill is then checked on all
 * clients.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Common;
using Sandlot.Game.Lobby;
using Sandlot.Game.PlayerCharacter;

namespace Sandlot.Game.Tests.Combat;

public class ExplosionTests
{
    private static readonly Vector3 benAt = new(0f, 0f, 40f);

    /// <summary>A rocket copy of the given blast on <paramref name="w"/> at <paramref name="at"/>, exploded at once.</summary>
    private static Rocket Blast(World w, Vector3 at, string shooter, float damage = 300f, float radius = 8f)
    {
        Rocket rocket = null!;
        CombatRoom.In(w, () =>
        {
            // Instantiated in this world alone, so no other client sees the rocket. Shooter,
            // damage and radius have to be set before BlowUp, which explodes with whatever the
            // fields hold at that moment.
            rocket = w.Instantiate(WeaponManager.RocketTemplate, at, Quaternion.Identity)!.GetComponent<Rocket>()!;
            rocket.from_player_id = shooter;
            rocket.damage = damage;
            rocket.radius = radius;
            rocket.BlowUp();
        });
        return rocket;
    }

    /// <summary>
    /// With 300 damage the falloff rows are 300 / 3.01 = 99.67, 300 / 6 = 50 and 300 / 7.5 = 40.
    /// The pair 3 and 3.01 pins the jump from full damage to the divided value, and 8.6 lies beyond
    /// the radius of 8, so nothing is dealt.
    /// </summary>
    [Theory]
    [InlineData(2f, 300f)]
    [InlineData(3f, 300f)]
    [InlineData(3.01f, 99.67f)]
    [InlineData(6f, 50f)]
    [InlineData(7.5f, 40f)]
    [InlineData(8.6f, 0f)]
    public void Blast_damage_is_full_within_three_units_and_falls_as_one_over_distance_beyond(float distance, float dealt)
    {
        using var room = new CombatRoom();
        room.Place(room.Ben, benAt);
        room.Harness.Step(0.5f);
        Blast(room.Ben, CombatRoom.Own(room.Ben)!.Transform.Position + new Vector3(distance, 0f, 0f), "Ann");
        room.Harness.Step(0.2f);

        // For the full-damage rows this expects 100 - 300 = -200, so health has to run below zero
        // instead of stopping there.
        Assert.Equal(100f - dealt, CombatRoom.Health(room.Ben).current_hp, 1);
    }

    [Fact]
    public void A_blast_pushes_the_owned_character_away_and_up_and_leaves_props_copies_and_others_alone()
    {
        using var room = new CombatRoom();
        room.Place(room.Ben, benAt);
        room.Harness.Step(0.5f);
        var ben = CombatRoom.Own(room.Ben)!;
        var crate = room.Ben.Create("Crate");
        crate.Tag = Tags.Prop;
        // The crate ends up between the blast and Ben, about 5 units from the blast and so inside
        // its radius of 8. Distance therefore cannot explain why it stays still.
        crate.Transform.Position = benAt + new Vector3(-2f, 0.5f, 0f);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        var crateBody = crate.AddComponent<Rigidbody>();
        room.Harness.Step(0.5f);
        var benCopyOnAnn = room.CopyOf(room.Ann, room.Ben);
        var copyBefore = benCopyOnAnn.Transform.Position;

        // Small damage far out, but a push all the same.
        var blastAt = ben.Transform.Position + new Vector3(-7f, 0f, 0f);
        // Damage 7 at distance 7 deals 7 / 7 = 1, which leaves the 99 health asserted below while
        // the push must still exceed 5 on both axes.
        Blast(room.Ben, blastAt, "Ann", damage: 7f);
        room.Harness.Step(0.02f);

        var v = ben.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(v.X > 5f && v.Y > 5f, $"pushed away from the blast and up, velocity {v}");
        Assert.Equal(99f, CombatRoom.Health(room.Ben).current_hp, 2);
        Assert.True(crateBody.Velocity.Length() < 0.5f, $"the crate should not be pushed, velocity {crateBody.Velocity}");
        // A blast on Ben's client is Ben's business: Ann's copy moves only as Ben's character does.
        Blast(room.Ann, benCopyOnAnn.Transform.Position + new Vector3(-2f, 0f, 0f), "Ann", damage: 50f);
        room.Harness.Step(0.02f);
        // A 50-damage blast 2 units away is in the full-damage range, so a copy that took damage
        // would read 50 here.
        Assert.Equal(100f, benCopyOnAnn.GetComponent<PlayerManager>()!.current_hp);
        Assert.True(benCopyOnAnn.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Theory]
    [InlineData(4, WeaponManager.RocketTemplate)]
    [InlineData(5, WeaponManager.GrenadeTemplate)]
    public void A_projectile_fired_into_the_sky_flies_on_every_client_and_explodes_at_the_end_of_its_life(int slot, string template)
    {
        using var room = new CombatRoom();
        room.Place(room.Ann, Vector3.Zero);
        room.Harness.Step(0.5f);
        // Negative look angles point upwards, so the shot meets nothing and only the end of its
        // life can set it off.
        CombatRoom.Own(room.Ann)!.GetComponent<PlayerMyController>()!.V_LookAngle = -45f;
        room.Harness.Step(0.5f);
        room.Select(room.Ann, slot);
        room.Fire(room.Ann, 1);

        // Single also proves that one shot made exactly one projectile on each client.
        var copies = room.All.Select(w => w.Objects.Single(o => o.Exists && o.Name == template).GetComponent<Rocket>()!).ToList();
        var starts = copies.Select(c => c.Transform.Position).ToList();
        var rocket = copies[0];
        Assert.All(copies, c => Assert.Equal("Ann", c.from_player_id));
        // Stops up to 0.2 s before the end of life, so the next check can show that no copy has
        // exploded early.
        room.Require(() => rocket.timer >= rocket.life_time - 0.2f, "most of the flight", rocket.life_time + 2f);
        Assert.All(copies, c => Assert.False(c.explode));
        room.Require(() => copies.All(c => c.explode), "the explosions", 2f);
        float flown = Vector3.Distance(starts[0], rocket.Transform.Position);
        // The start was sampled after Fire returned, so flight before that is missing from the
        // measured distance; the 90 percent lower bound leaves room for it.
        Assert.InRange(flown, rocket.speed * rocket.life_time * 0.9f, rocket.speed * rocket.life_time * 1.01f);
        Assert.All(room.All, w => Assert.Equal(1, CombatRoom.Fx(w).Count("Explosion")));
        // An exploded projectile stays in the world for RemoveDelay, which is why the copies could
        // still be read above and must be gone only now.
        room.Harness.Step(Rocket.RemoveDelay + 0.5f);
        Assert.All(room.All, w => Assert.DoesNotContain(w.Objects, o => o.Exists && o.Name == template));
    }

    [Fact]
    public void A_rocket_into_a_player_kills_on_the_victims_client_with_the_shooter_credited()
    {
        using var room = new CombatRoom();
        room.LineUp(room.Ann, room.Ben, 14f);
        CombatRoom.Own(room.Ann)!.GetComponent<PlayerMyController>()!.V_LookAngle = 0f;
        room.Harness.Step(0.3f);
        room.Select(room.Ann, 4);
        room.Fire(room.Ann, 1);
        room.Require(() => CombatRoom.Health(room.Ben).death, "Ben's death", 3f);
        room.Harness.Step(0.5f);

        Assert.All(room.All, w => Assert.Equal([("Ann", "Ben", true)], CombatRoom.Kills(w).Received));
        // Ann stands 14 units from her victim and must not be hurt by her own rocket.
        Assert.Equal(100f, CombatRoom.Health(room.Ann).current_hp);
    }

    [Fact]
    public void A_player_killed_by_their_own_blast_is_announced_as_their_own_kill_and_counts_one_death()
    {
        using var room = new CombatRoom();
        // One unit is well inside the full-damage range, so the default 300 kills at once.
        Blast(room.Ben, CombatRoom.Own(room.Ben)!.Transform.Position + new Vector3(1f, 0f, 0f), "Ben");
        room.Harness.Step(0.5f);

        Assert.True(CombatRoom.Health(room.Ben).death);
        Assert.All(room.All, w => Assert.Equal([("Ben", "Ben", true)], CombatRoom.Kills(w).Received));
        Assert.Equal(1, PlayerProperties.GetDeaths(room.PlayerOf(room.Ben)));
        // Gives a wrongly counted kill time to reach the player lists before zero is asserted on
        // each client.
        room.Harness.Step(0.5f);
        // One's own death is no kill, on any client.
        Assert.All(room.All, w => Assert.All(room.Harness.Client(w).PlayerList, p => Assert.Equal(0, PlayerProperties.GetKills(p))));
    }
}
