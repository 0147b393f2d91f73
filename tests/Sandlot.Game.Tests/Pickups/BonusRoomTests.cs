/*
 * Runs the whole life of a bonus across three networked clients: the master's loop places it, a
 * player touches it, one gift is granted and the object goes away in each world. Each test builds
 * a RoomOfThree with A as the first master, waits for events with Require, and then compares the
 * worlds. The probe characters record what they receive, so gifts are counted without health or
 * weapon rules getting in the way.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Pickups;
using static Sandlot.Game.Tests.Pickups.RoomOfThree;

namespace Sandlot.Game.Tests.Pickups;

public class BonusRoomTests
{
    [Fact]
    public void The_master_fills_free_points_one_every_five_seconds_up_to_the_limit_and_every_client_counts_them()
    {
        var room = new RoomOfThree(maxBonus: 2);
        room.Require(() => room.Joined.All(w => Standing(w).Count == 1), "the first bonus, placed at once");

        room.Step(3f);
        Assert.All(room.Joined, w => Assert.Single(Standing(w))); // the loop waits 5 s between two
        room.Require(() => room.Joined.All(w => Standing(w).Count == 2), "the second bonus", BonusManager.LoopSeconds);
        // Twelve seconds cover at least two more turns of the loop, and the third default point is
        // still free, so only the limit of 2 can hold back another bonus.
        room.Step(12f);

        foreach (var w in room.Joined)
        {
            var standing = Standing(w);
            Assert.Equal(2, standing.Count);
            var manager = Bonuses(w);
            Assert.Equal(2, manager.number_bonus);
            Assert.Equal(2, standing.Select(b => b.spawn_point).Distinct().Count());
            for (int p = 0; p < manager.spawn_points.Length; p++)
            {
                // Compares the flag of every point, so both a taken point left unmarked and a free
                // point left marked would fail.
                Assert.Equal(standing.Any(b => b.spawn_point == p), manager.spawn_points_bool[p]);
            }
            foreach (var b in standing)
            {
                Assert.Equal(manager.spawn_points[b.spawn_point].Position, b.Transform.Position);
                Assert.True(b.visual_objects[(int)b.type].ActiveSelf);
                Assert.Single(b.visual_objects, v => v.ActiveSelf);
            }
        }
        // The same bonuses everywhere: one decision, the master's.
        var onA = Standing(room.A).Select(b => (b.spawn_point, b.type)).Order().ToList();
        // Both lists are sorted because the order in which a world lists its bonuses is not what
        // is being compared.
        Assert.Equal(onA, Standing(room.C).Select(b => (b.spawn_point, b.type)).Order().ToList());
    }

    [Fact]
    public void With_every_point_taken_the_loop_skips_its_step_and_never_stacks_two_on_a_point()
    {
        // The limit of 5 is out of reach with two points, so the lack of a free point is what must
        // stop the loop during its later turns.
        var room = new RoomOfThree(bonusPoints: [new(-4, 0), new(4, 0)], maxBonus: 5);
        room.Step(22f);

        foreach (var w in room.Joined)
        {
            Assert.Equal(2, Standing(w).Count);
            Assert.Equal(2, Bonuses(w).number_bonus);
            Assert.Equal(0, w.Log.ErrorCount);
        }
    }

    [Fact]
    public void Two_players_touching_one_bonus_at_once_get_it_once_and_it_vanishes_everywhere()
    {
        var room = new RoomOfThree(bonusPoints: [new(0, 0)], maxBonus: 1);
        room.Require(() => room.Joined.All(w => Standing(w).Count == 1), "the bonus everywhere");
        var spot = Standing(room.A)[0].Transform.Position;

        // Both characters are moved before the next step, so neither client gets a head start and
        // two claims can compete for one bonus.
        Place(room.B, spot);
        Place(room.C, spot);
        room.Require(() => room.Joined.All(w => Standing(w).Count == 0), "the bonus gone everywhere", 3f);
        // The extra half second gives a wrong second gift time to arrive before the gifts are
        // counted.
        room.Step(0.5f);

        // Either player may win, so the sum is checked and not a particular winner.
        Assert.Equal(1, Body(room.B).Gifts + Body(room.C).Gifts);
        Assert.Equal(0, Body(room.A).Gifts);
        Assert.All(room.Joined, w => Assert.Equal(0, Bonuses(w).number_bonus));
        Assert.All(room.Joined, w => Assert.False(Bonuses(w).spawn_points_bool[0]));
    }

    [Fact]
    public void A_bonus_gives_its_own_effect_once_and_a_freed_point_is_refilled_within_five_seconds()
    {
        var room = new RoomOfThree(bonusPoints: [new(0, 0)], maxBonus: 1);
        room.Require(() => Standing(room.B).Count == 1, "the bonus on B");
        var bonus = Standing(room.B)[0];
        // The type is read before the pickup, since the bonus object is gone when the gift is
        // checked.
        var type = bonus.type;

        Place(room.B, bonus.Transform.Position);
        room.Require(() => Body(room.B).Gifts == 1, "B's gift", 3f);
        room.Step(1f);

        var body = Body(room.B);
        Assert.Equal(1, body.Gifts);
        // The type differs from run to run of the loop, so the expected gift depends on it;
        // comparing whole lists also proves that nothing else was given.
        if (type == BonusType.Hp) Assert.Equal([BonusManager.HpAmount], body.Hp);
        else Assert.Equal([(int)type], body.Weapons);
        // The sender and the rest heard the chime where it was taken.
        Assert.All(room.Joined, w => Assert.Contains(w.Objects, o => o.Exists && o.Name == "BonusPickup"
            && o.GetComponent<AudioSource>()!.Played.Contains("bonus-chime") && o.GetComponent<ParticleBurst>() != null));

        // B has to leave the point first, or it would touch the refill as soon as it appears.
        Place(room.B, new Vector3(-20, 0, -20));
        room.Require(() => room.Joined.All(w => Standing(w).Count == 1), "the refill", BonusManager.LoopSeconds + 0.2f);
    }

    [Fact]
    public void A_late_joiner_sees_every_standing_bonus_and_counts_them()
    {
        var room = new RoomOfThree(maxBonus: 2, joinCLate: true);
        room.Require(() => Standing(room.B).Count == 2, "two bonuses before C joins", 12f);

        room.JoinC();
        room.Step(0.5f);

        Assert.Equal(Standing(room.A).Select(b => (b.spawn_point, b.type)).Order(), Standing(room.C).Select(b => (b.spawn_point, b.type)).Order());
        Assert.Equal(2, Bonuses(room.C).number_bonus);
    }

    [Fact]
    public void A_new_master_takes_over_the_loop_and_grants_a_pickup_the_old_master_never_answered()
    {
        // Three points with a limit of 2 keep one point free, so the new master can refill even
        // while the taken point is still being cleared.
        var room = new RoomOfThree(bonusPoints: [new(-6, 0), new(0, 0), new(6, 0)], maxBonus: 2);
        room.Require(() => room.Joined.All(w => Standing(w).Count == 2), "two bonuses", 12f);

        // The master drops off the network without a word; C takes a bonus while nobody can answer.
        room.Harness.Transport(room.A).Cut();
        var taken = Standing(room.C)[0];
        Place(room.C, taken.Transform.Position);
        // The claim reaches B without the master: the look is switched off and got is set, but the
        // object still stands because no one has granted the pickup.
        room.Require(() => Standing(room.B).Any(b => b.got && !b.visual_objects[(int)b.type].ActiveSelf), "the bonus hidden on B", 2f);
        Assert.Equal(0, Body(room.C).Gifts);

        // The long limit leaves time for the lost connection to be noticed before the role moves
        // to B.
        room.Require(() => room.Harness.Client(room.B).IsMasterClient, "B as master client", 30f);
        room.Require(() => Body(room.C).Gifts == 1, "C's gift from the new master", 3f);
        Assert.Equal(1, room.B.Log.Count("SwithMasterClient"));
        Place(room.C, new Vector3(-20, 0, -20));
        // One full turn of the new master's loop, with half a second to spare, brings the number
        // back to two.
        room.Step(BonusManager.LoopSeconds + 0.5f);

        foreach (var w in new[] { room.B, room.C })
        {
            Assert.Equal(2, Standing(w).Count);
            Assert.Equal(2, Bonuses(w).number_bonus);
            Assert.Equal(2, Standing(w).Select(b => b.spawn_point).Distinct().Count());
        }
        // Two further turns would reveal a loop running past the limit or a pickup granted a
        // second time.
        room.Step(12f);
        Assert.Equal(2, Standing(room.B).Count);
        Assert.Equal(1, Body(room.C).Gifts);
    }
}
