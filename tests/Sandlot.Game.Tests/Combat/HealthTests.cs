/*
 * Covers a character's health on its owner's client, where damage and healing change the value and
 * the HUD text, and on another client's copy, where damage must only trigger the hurt animation.
 * The owner's methods are called directly, without a weapon or a remote call.
 */
using Sandlot.Engine;
using Sandlot.Game.PlayerCharacter;

namespace Sandlot.Game.Tests.Combat;

public class HealthTests
{
    /// <summary>
    /// 100 - 30.5 = 69.5 shows as 69 and 99.6 as 99, so nothing is rounded up; 10 - 25 shows as
    /// -15, unclamped.
    /// </summary>
    [Theory]
    [InlineData(100f, 30.5f, "69")]
    [InlineData(10f, 25f, "-15")]
    [InlineData(100f, 0.4f, "99")]
    public void The_hp_readout_shows_health_truncated_towards_zero(float hp, float damage, string shown)
    {
        using var room = new CombatRoom();
        var ben = CombatRoom.Health(room.Ben);
        ben.current_hp = hp;
        CombatRoom.In(room.Ben, () => ben.TakeDamage(damage, "Ann"));

        Assert.Equal(shown, CombatRoom.HpText(room.Ben));
    }

    /// <summary>
    /// 80 + 50 stops at 100, -15 + 50 gives 35, and a negative amount, 40 - 70, stops at 0.
    /// </summary>
    [Theory]
    [InlineData(80f, 50f, 100f)]
    [InlineData(-15f, 50f, 35f)]
    [InlineData(40f, -70f, 0f)]
    public void Healing_is_capped_at_full_health(float hp, float amount, float after)
    {
        using var room = new CombatRoom();
        var ben = CombatRoom.Health(room.Ben);
        ben.current_hp = hp;
        CombatRoom.In(room.Ben, () => ben.AddHp(amount));

        Assert.Equal(after, ben.current_hp);
        Assert.Equal(((int)after).ToString(System.Globalization.CultureInfo.InvariantCulture), CombatRoom.HpText(room.Ben));
    }

    [Fact]
    public void Healing_the_dead_does_not_revive_and_damage_to_a_copy_only_plays_the_hurt()
    {
        using var room = new CombatRoom();
        var ben = CombatRoom.Health(room.Ben);
        CombatRoom.In(room.Ben, () => ben.TakeDamage(120f, "Ann"));
        CombatRoom.In(room.Ben, () => ben.AddHp(50f));
        Assert.True(ben.death);
        // 100 - 120 + 50 = 30: the number rises, but death stays set.
        Assert.Equal(30f, ben.current_hp);

        var copy = room.CopyOf(room.Cat, room.Ann);
        var triggers = new List<string>();
        copy.GetComponent<Animator>()!.TriggerSet += triggers.Add;
        CombatRoom.In(room.Cat, () => copy.GetComponent<PlayerManager>()!.TakeDamage(500f, "Cat"));
        room.Harness.Step(0.3f);
        Assert.Equal(100f, copy.GetComponent<PlayerManager>()!.current_hp);
        Assert.False(CombatRoom.Health(room.Ann).death);
        Assert.Contains("Damaged", triggers);
    }
}
