using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Common;
using Sandlot.Game.PlayerCharacter;

namespace Sandlot.Game.Tests.Combat;

public class ScopeTests
{
    private sealed record View(float FieldOfView, float Sensitivity, float TurnSpeed, bool Overlay);

    private static View Read(World w)
    {
        var controller = CombatRoom.Own(w)!.GetComponent<PlayerMyController>()!;
        Assert.Equal(controller.mouseXSens, controller.mouseYSens);
        return new View(Camera.MainOf(w)!.FieldOfView, controller.mouseXSens, w.FindComponent<FreeLookCam>()!.turnSpeed,
            FindObject.InHud(w, SniperScopeToggle.PanelName)!.ActiveSelf);
    }

    private static SniperScopeToggle Scope(World w) => FindObject.InHud(w, SniperScopeToggle.ControlName)!.GetComponent<SniperScopeToggle>()!;

    [Fact]
    public void The_scope_steps_through_four_magnifications_and_back_with_their_sensitivities()
    {
        var room = new CombatRoom();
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
        var seen = new List<View> { Read(w) };
        for (int i = 0; i < 4; i++)
        {
            CombatRoom.In(w, Scope(w).ZoomButton);
            seen.Add(Read(w));
        }
        Assert.Equal(
            [new(15f, 0.15f, 0.3f, true), new(10f, 0.1f, 0.2f, true), new(5f, 0.05f, 0.1f, true), new(1f, 0.01f, 0.02f, true), new(15f, 0.15f, 0.3f, true)],
            seen);
        Assert.False(FindObject.InHud(w, "Jump")!.ActiveSelf);
        Assert.True(FindObject.InHud(w, "ZoomButton")!.ActiveInHierarchy);
        Assert.Single(w.Log.Lines, l => l == "gfgggg");

        // Scoped, fire shoots with the aim toggle off again.
        var controller = CombatRoom.Own(w)!.GetComponent<PlayerMyController>()!;
        Assert.True(controller.IS_AIMING);

        // Another weapon: the character's own look again, however far the scope had zoomed.
        CombatRoom.In(w, Scope(w).ZoomButton);
        room.Select(w, 1);
        Assert.Equal(unzoomed, Read(w));
        Assert.False(control.ActiveSelf);
        Assert.True(FindObject.InHud(w, "Jump")!.ActiveSelf);
        Assert.False(FindObject.InHud(w, "ZoomButton")!.ActiveInHierarchy);
        Assert.Equal(10, Scope(w).zoomlvl);
    }

    [Fact]
    public void Dying_scoped_in_leaves_the_next_character_with_a_plain_view()
    {
        var room = new CombatRoom();
        var w = room.Ann;
        var unzoomed = Read(w);
        room.Select(w, WeaponManager.SniperSlot);
        CombatRoom.Tap(w, "Aim");
        room.Harness.Step(0.1f);
        Assert.Equal(15f, Read(w).FieldOfView);
        CombatRoom.In(w, () => CombatRoom.Health(w).TakeDamage(200f, "Ben"));
        room.Harness.Step(0.1f);
        Assert.Equal(unzoomed, Read(w));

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
    public void The_zoom_button_does_nothing_before_the_scope_was_first_used()
    {
        var room = new CombatRoom();
        var w = room.Ann;
        room.Select(w, WeaponManager.SniperSlot);
        var before = Read(w);
        CombatRoom.In(w, Scope(w).ZoomButton);

        Assert.Equal(0, Scope(w).zoomlvl);
        Assert.Equal(before, Read(w));
    }

    [Fact]
    public void The_scoped_rifle_hits_the_exact_centre_whatever_its_spread()
    {
        var room = new CombatRoom();
        room.LineUp(room.Ann, room.Ben, 30f);
        room.Select(room.Ann, WeaponManager.SniperSlot);
        var sniper = CombatRoom.Weapons(room.Ann).CurrentWeapon!;
        sniper.random = 0.2f;
        sniper.ATTACK_RATE = 0.2f;
        room.Fire(room.Ann, 4);
        room.Harness.Step(0.3f);

        Assert.True(CombatRoom.Health(room.Ben).death);
        Assert.Equal(0, CombatRoom.Fx(room.Ann).Count("HitSpark"));
    }
}
