/*
 * Follows the sniper scope through its effects on the local view: camera field of view, mouse
 * sensitivity, camera turn speed and the overlay. Read gathers these into one value, so a test can
 * compare the whole view before and after zooming, switching weapon, dying or another player's
 * respawn. "Aim" has to be tapped before ZoomButton steps through the magnifications. The last
 * test turns to shooting and checks that the scoped slot ignores the rifle's spread.
 */
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Common;
using Sandlot.Game.PlayerCharacter;

namespace Sandlot.Game.Tests.Combat;

public class ScopeTests
{
    /// <summary>
    /// A record, so Assert.Equal compares all four values, and a single setting left unrestored
    /// fails the test.
    /// </summary>
    private sealed record View(float FieldOfView, float Sensitivity, float TurnSpeed, bool Overlay);

    private static View Read(World w)
    {
        var controller = CombatRoom.Own(w)!.GetComponent<PlayerMyController>()!;
        // Both axes must agree, which lets mouseXSens stand for the pair in the result.
        Assert.Equal(controller.mouseXSens, controller.mouseYSens);
        return new View(Camera.MainOf(w)!.FieldOfView, controller.mouseXSens, w.FindComponent<FreeLookCam>()!.turnSpeed,
            FindObject.InHud(w, SniperScopeToggle.PanelName)!.ActiveSelf);
    }

    private static SniperScopeToggle Scope(World w) => FindObject.InHud(w, SniperScopeToggle.ControlName)!.GetComponent<SniperScopeToggle>()!;

    [Fact]
    public void The_scope_steps_through_four_magnifications_and_back_with_their_sensitivities()
    {
        using var room = new CombatRoom();
        var w = room.Ann;
        room.Select(w, WeaponManager.SniperSlot);
        var control = FindObject.InHud(w, SniperScopeToggle.ControlName)!;
        Assert.True(control.ActiveInHierarchy);
        var unzoomed = Read(w);
        Assert.Equal(60f, unzoomed.FieldOfView);
        Assert.False(unzoomed.Overlay);

        // The aim button works the scope while the rifle offers it.
        CombatRoom.Tap(w, "Aim");
        room.Harness.Step(0.1f);
        // The first entry is the view right after the aim tap; the four presses add 10, 5, 1 and
        // then 15 again.
        var seen = new List<View> { Read(w) };
        for (int i = 0; i < 4; i++)
        {
            CombatRoom.In(w, Scope(w).ZoomButton);
            seen.Add(Read(w));
        }
        // Sensitivity is the field of view divided by 100 and turn speed is it divided by 50: 15
        // gives 0.15 and 0.3, 1 gives 0.01 and 0.02.
        Assert.Equal(
            [new(15f, 0.15f, 0.3f, true), new(10f, 0.1f, 0.2f, true), new(5f, 0.05f, 0.1f, true), new(1f, 0.01f, 0.02f, true), new(15f, 0.15f, 0.3f, true)],
            seen);
        Assert.False(FindObject.InHud(w, "Jump")!.ActiveSelf);
        Assert.True(FindObject.InHud(w, "ZoomButton")!.ActiveInHierarchy);
        // Five views were passed through, yet this line may be logged only once.
        Assert.Single(w.Log.Lines, l => l == "gfgggg");

        // Scoped, fire shoots with the aim toggle off again.
        var controller = CombatRoom.Own(w)!.GetComponent<PlayerMyController>()!;
        Assert.True(controller.IS_AIMING);

        // Another weapon: the character's own look again, however far the scope had zoomed.
        CombatRoom.In(w, Scope(w).ZoomButton);
        // The loop ended at 15 and the extra press moved to 10, so the view is restored from a
        // step other than the first.
        room.Select(w, 1);
        Assert.Equal(unzoomed, Read(w));
        Assert.False(control.ActiveSelf);
        Assert.True(FindObject.InHud(w, "Jump")!.ActiveSelf);
        Assert.False(FindObject.InHud(w, "ZoomButton")!.ActiveInHierarchy);
        // The last magnification is kept after the scope is put away; only the view goes back.
        Assert.Equal(10, Scope(w).zoomlvl);
    }

    [Fact]
    public void Dying_scoped_in_leaves_the_next_character_with_a_plain_view()
    {
        using var room = new CombatRoom();
        var w = room.Ann;
        var unzoomed = Read(w);
        room.Select(w, WeaponManager.SniperSlot);
        CombatRoom.Tap(w, "Aim");
        room.Harness.Step(0.1f);
        Assert.Equal(15f, Read(w).FieldOfView);
        CombatRoom.In(w, () => CombatRoom.Health(w).TakeDamage(200f, "Ben"));
        room.Harness.Step(0.1f);
        // Checked before any respawn, so death itself has to restore the view and not the new
        // character.
        Assert.Equal(unzoomed, Read(w));

        // Kept so that the wait below can tell the new character from this one.
        var dead = CombatRoom.Own(w);
        room.Harness.Step(2.1f);
        CombatRoom.In(w, w.GetSingleton<Sandlot.Game.Hud.GuiManager>()!.OnClickRespawnButton);
        room.Require(() => CombatRoom.Own(w) is { } c && c != dead, "the new character");
        room.Harness.Step(0.5f);
        Assert.Equal(unzoomed, Read(w));
        Assert.False(FindObject.InHud(w, SniperScopeToggle.ControlName)!.ActiveSelf);
        Assert.True(FindObject.InHud(w, "Jump")!.ActiveInHierarchy);
    }

    [Fact]
    public void Another_players_new_character_leaves_the_master_clients_scope_alone()
    {
        using var room = new CombatRoom();
        var w = room.Ann;
        room.Select(w, WeaponManager.SniperSlot);
        CombatRoom.Tap(w, "Aim");
        room.Harness.Step(0.1f);
        var zoomed = Read(w);
        Assert.Equal(15f, zoomed.FieldOfView);

        // A copy's weapon first shows before the service has said whose it is.
        var dead = CombatRoom.Own(room.Ben);
        CombatRoom.In(room.Ben, () => CombatRoom.Health(room.Ben).TakeDamage(200f, "Cat"));
        room.Harness.Step(2.1f);
        CombatRoom.In(room.Ben, room.Ben.GetSingleton<Sandlot.Game.Hud.GuiManager>()!.OnClickRespawnButton);
        // Three characters were there before the death too, so the count on Ann's client is paired
        // with the end of the old character in Ben's world.
        room.Require(() => CombatRoom.Characters(w).Count == 3 && !dead!.Exists, "Ben's new character on Ann's client");
        room.Harness.Step(0.5f);

        Assert.Equal(zoomed, Read(w));
    }

    [Fact]
    public void The_zoom_button_does_nothing_before_the_scope_was_first_used()
    {
        using var room = new CombatRoom();
        var w = room.Ann;
        room.Select(w, WeaponManager.SniperSlot);
        var before = Read(w);
        CombatRoom.In(w, Scope(w).ZoomButton);

        // zoomlvl is still 0 because "Aim" was never tapped, and a press in that state must
        // neither advance it nor touch the view.
        Assert.Equal(0, Scope(w).zoomlvl);
        Assert.Equal(before, Read(w));
    }

    [Theory]
    [InlineData(WeaponManager.SniperSlot, true)]
    [InlineData(1, false)]
    public void Only_the_rifle_in_the_scoped_slot_hits_the_exact_centre_whatever_its_spread(int slot, bool allHit)
    {
        using var room = new CombatRoom();
        room.LineUp(room.Ann, room.Ben, 30f);
        room.Select(room.Ann, slot);
        // Whatever the slot holds is given the same rifle settings, so the slot number is the only
        // difference between the two rows.
        var rifle = CombatRoom.Weapons(room.Ann).CurrentWeapon!;
        rifle.type = WeaponType.Rifle;
        rifle.random = 0.2f;
        // Eight hits at 1 damage leave Ben alive at 92, so he remains a target for the whole clip.
        rifle.damage = 1f;
        rifle.ATTACK_RATE = 0.2f;
        rifle.CLIP_SIZE = rifle.AMMO_IN_CLIP = 8;
        room.Fire(room.Ann, 8);
        room.Harness.Step(0.3f);

        // Each shot that hits a character shows blood on the shooter's client, so this counts hits
        // without reading Ben's health.
        int hits = CombatRoom.Fx(room.Ann).Count("Blood");
        // Spread is random and some shots still land, so the ordinary slot is only required to
        // miss at least two of eight.
        if (allHit) Assert.Equal(8, hits);
        else Assert.InRange(hits, 0, 6);
    }
}
