/*
 * Plays combat through three simulated clients and checks what each side sees of damage, deaths,
 * kill counts, effects, weapon switches, ammo and respawning. A test builds a CombatRoom, places
 * characters, often with LineUp, picks a weapon with Select and spends bullets with Fire. Health
 * is read on the victim's own client, while effects, chat and counts are compared across clients.
 * The Step and Require calls between an action and its assertion run the clients forward so that
 * messages can arrive, so shortening or dropping them can break a test.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Combat;
using Sandlot.Game.Hud;
using Sandlot.Game.Lobby;
using Sandlot.Game.PlayerCharacter;

namespace Sandlot.Game.Tests.Combat;

public class CombatRoadTests
{
    /// <summary>
    /// A weapon slot, which is an index into WeaponManager.weapons.
    /// </summary>
    private const int M4A1 = 1;

    [Fact]
    public void Rifle_hits_that_kill_are_counted_on_the_victim_once_and_announced_to_everyone()
    {
        using var room = new CombatRoom();
        room.LineUp(room.Ann, room.Ben, 10f);
        room.Select(room.Ann, M4A1);
        var rifle = CombatRoom.Weapons(room.Ann).CurrentWeapon!;
        // Scatter would make the count of hits a matter of luck.
        rifle.random = 0f;
        float damage = rifle.damage;
        // Rounds up so that the last bullet takes health to zero or below. With 30 damage, 100 /
        // 30 gives 4 shots, and the first three leave 10.
        int toKill = (int)MathF.Ceiling(100f / damage);

        room.Fire(room.Ann, toKill - 1);
        float left = 100f - (toKill - 1) * damage;
        // The HUD shows whole numbers cut toward zero, so 10.5 health reads 10; the cast does the
        // same to the expected value.
        Assert.Equal(((int)left).ToString(System.Globalization.CultureInfo.InvariantCulture), CombatRoom.HpText(room.Ben));
        // Health lives on the victim's client: the copies elsewhere never change.
        Assert.Equal(100f, room.CopyOf(room.Ann, room.Ben).GetComponent<PlayerManager>()!.current_hp);
        Assert.Equal(100f, room.CopyOf(room.Cat, room.Ben).GetComponent<PlayerManager>()!.current_hp);
        Assert.Equal("100", CombatRoom.HpText(room.Ann));
        Assert.All(room.All, w => Assert.Empty(CombatRoom.Kills(w).Received));

        room.Fire(room.Ann, 1);
        room.Harness.Step(0.5f);
        var ben = CombatRoom.Health(room.Ben);
        Assert.True(ben.death);
        // Health is not clamped at zero: with 10 left and 30 damage the text reads -20.
        Assert.Equal(((int)(left - damage)).ToString(System.Globalization.CultureInfo.InvariantCulture), CombatRoom.HpText(room.Ben));
        // Comparing the whole list proves there was one announcement per client as well as its
        // content. The true means KillMessageRule accepted the message as sent by the victim.
        Assert.All(room.All, w => Assert.Equal([("Ann", "Ben", true)], CombatRoom.Kills(w).Received));
        const string killLine = "<color=green>Ben</color>  was killed by <color=red>Ann</color> ";
        // Single with an expected value wants exactly one equal line and lets other chat lines be.
        // The double and trailing spaces are part of the text.
        Assert.All(room.All, w => Assert.Single(CombatRoom.ChatLines(w), killLine));
        // The killer's client credits the kill; the counts reach every client.
        room.Require(() => room.All.All(w => PlayerProperties.GetKills(PlayerNamed(room, w, "Ann")) == 1), "Ann's kill everywhere");
        // Deaths are read without another wait, so they must have arrived by the time the kill
        // count has.
        Assert.All(room.All, w => Assert.Equal(1, PlayerProperties.GetDeaths(PlayerNamed(room, w, "Ben"))));
        Assert.All(room.All, w => Assert.Equal(0, PlayerProperties.GetDeaths(PlayerNamed(room, w, "Ann"))));
        Assert.All(room.All, w => Assert.Equal(0, PlayerProperties.GetKills(PlayerNamed(room, w, "Cat")) + PlayerProperties.GetKills(PlayerNamed(room, w, "Ben"))));
        // The death plays on every copy.
        Assert.True(room.CopyOf(room.Cat, room.Ben).GetComponent<Animator>()!.GetBool("death"));
        Assert.Equal(1, CombatRoom.Fx(room.Cat).Count("sound:death"));

        // More hits on the dead: the number falls, nothing is announced or counted again.
        room.Fire(room.Ann, 2);
        room.Harness.Step(0.5f);
        Assert.Single(CombatRoom.Kills(room.Ann).Received);
        Assert.Equal(1, PlayerProperties.GetDeaths(room.PlayerOf(room.Ben)));
        Assert.Equal(1, PlayerProperties.GetKills(room.PlayerOf(room.Ann)));
    }

    [Fact]
    public void A_hit_marks_the_shooters_crosshair_and_shows_the_victim_a_red_edge_towards_the_shooter()
    {
        using var room = new CombatRoom();
        room.LineUp(room.Ann, room.Ben, 10f);
        room.Select(room.Ann, M4A1);
        CombatRoom.Weapons(room.Ann).CurrentWeapon!.random = 0f;
        var annFeedback = room.Ann.FindComponent<HitFeedback>()!;
        var benFeedback = room.Ben.FindComponent<HitFeedback>()!;
        var catFeedback = room.Cat.FindComponent<HitFeedback>()!;
        Assert.False(annFeedback.MarkerShown);
        // Fire is held by hand because CombatRoom.Fire steps a further 0.3 seconds after the
        // release, while the feedback here is read 0.05 seconds after it.
        CombatRoom.Hold(room.Ann, "Fire");
        room.Require(() => CombatRoom.Health(room.Ben).current_hp < 100f, "a hit");
        CombatRoom.Release(room.Ann, "Fire");
        room.Harness.Step(0.05f);

        Assert.True(annFeedback.MarkerShown);
        Assert.Contains("sound:" + CombatSounds.HitMarker, CombatRoom.Fx(room.Ann).Calls);
        Assert.True(benFeedback.vignette!.SceneObject.ActiveSelf && benFeedback.vignette.OutlineColor.A > 0f);
        var mark = benFeedback.directionMark!;
        Assert.True(mark.SceneObject.ActiveSelf);
        // Ben faces away from Ann: the mark sits below the crosshair.
        var at = mark.GetComponent<UiRect>()!.Position;
        // Y grows downward here, so a mark straight below the crosshair is near (0, MarkRadius).
        // With a radius of 100 this accepts Y above 90 and X within 30 of the centre.
        Assert.True(at.Y > HitFeedback.MarkRadius * 0.9f && MathF.Abs(at.X) < HitFeedback.MarkRadius * 0.3f, $"mark at {at}");
        Assert.False(benFeedback.MarkerShown);
        // Cat neither fired nor was hit, so its HUD must show no feedback at all.
        Assert.False(catFeedback.MarkerShown || catFeedback.vignette!.SceneObject.ActiveSelf);

        // Waits just past DamageSeconds, by which time the shooter's marker has to be gone too.
        room.Harness.Step(HitFeedback.DamageSeconds + 0.1f);
        Assert.False(annFeedback.MarkerShown);
        Assert.False(mark.SceneObject.ActiveSelf || benFeedback.vignette!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_rifle_shot_at_a_prop_leaves_an_impact_and_tells_an_explosive_one_it_was_hit(bool explosive, int told)
    {
        using var room = new CombatRoom();
        room.Place(room.Ann, Vector3.Zero);
        room.Harness.Step(1f);
        // The camera has had a second to settle, so a prop placed along its forward direction lies
        // on the centre ray and the view needs no pitching.
        var eye = Camera.MainOf(room.Ann)!.Transform;
        SceneObject prop = null!;
        CombatRoom.In(room.Ann, () => prop = Sandlot.Net.Network.InstantiateSceneObject(RemovalToolTests.Prop, eye.Position + eye.Forward * 12f, Quaternion.Identity)!);
        int id = prop.GetComponent<Sandlot.Net.NetworkView>()!.ViewID;
        room.Require(() => room.All.All(w => room.Harness.Client(w).FindView(id) != null), "the prop everywhere");
        // The flag is set on each client's copy separately, because the assertions read shotAt
        // from each copy.
        foreach (var w in room.All) room.Harness.Client(w).FindView(id)!.GetComponent<StandInProp>()!.explosive = explosive;
        room.Select(room.Ann, M4A1);
        CombatRoom.Weapons(room.Ann).CurrentWeapon!.random = 0f;
        room.Fire(room.Ann, 1);
        room.Harness.Step(0.3f);

        Assert.All(room.All, w =>
        {
            // The spark is expected in both cases; only the count of shotAt depends on the flag.
            // No blood shows that the hit was not taken for a character.
            Assert.Equal(told, room.Harness.Client(w).FindView(id)!.GetComponent<StandInProp>()!.shotAt);
            Assert.Equal(1, CombatRoom.Fx(w).Count("HitSpark"));
            Assert.Equal(0, CombatRoom.Fx(w).Count("Blood"));
        });
    }

    [Fact]
    public void A_rifle_shot_sets_off_a_real_explosive_barrel_of_the_room_on_every_client()
    {
        using var room = new CombatRoom();
        room.Place(room.Ben, Vector3.Zero);
        room.Harness.Step(1f);
        // The view pivot sits to the side of the character. Giving the barrel the pivot's X leaves
        // only the pitch to aim.
        var pivot = room.Ben.FindComponent<FreeLookCam>()!.pivot!.Position;
        SceneObject barrel = null!;
        // Ann creates the barrel and Ben shoots it, so the hit has to work across clients.
        CombatRoom.In(room.Ann, () => barrel = Sandlot.Net.Network.InstantiateSceneObject("ExplosiveBarrel", new Vector3(pivot.X, 0.6f, 12f), Quaternion.Identity)!);
        int id = barrel.GetComponent<Sandlot.Net.NetworkView>()!.ViewID;
        room.Require(() => room.All.All(w => room.Harness.Client(w).FindView(id) != null), "the barrel everywhere");
        room.Harness.Step(1f);
        var settled = barrel.Transform.Position;
        // A positive angle looks down. A pivot 1 unit above the settled barrel and 12 units behind
        // it gives atan2(1, 12), about 4.8 degrees. The settled position is used because the
        // barrel may have moved since it was spawned.
        CombatRoom.Own(room.Ben)!.GetComponent<PlayerMyController>()!.V_LookAngle =
            MathF.Atan2(pivot.Y - settled.Y, settled.Z - pivot.Z) * Mathx.Rad2Deg;
        room.Harness.Step(0.5f);
        room.Select(room.Ben, M4A1);
        CombatRoom.Weapons(room.Ben).CurrentWeapon!.random = 0f;
        room.Fire(room.Ben, 1);

        // A client passes if the barrel's view is already removed or if its copy is marked to
        // explode, since the removal may come before or after this check.
        Assert.All(room.All, w => Assert.True(room.Harness.Client(w).FindView(id) is not { } v || v.GetComponent<Sandlot.Game.Sandbox.Prop>()!.explode_setup.explode, w.Name));
        room.Require(() => room.All.All(w => room.Harness.Client(w).FindView(id) == null), "the barrel gone after its blast");
    }

    [Fact]
    public void The_dead_player_can_respawn_after_two_seconds_with_full_health()
    {
        using var room = new CombatRoom();
        var gui = room.Ben.GetSingleton<GuiManager>()!;
        // 150 damage against 100 health kills in one call. It runs in Ben's world because health
        // is kept by the victim's client.
        CombatRoom.In(room.Ben, () => CombatRoom.Health(room.Ben).TakeDamage(150f, "Ann"));
        // Kept so that the respawn can be told from the old character, which must also stop
        // existing.
        var dead = CombatRoom.Own(room.Ben)!;
        room.Harness.Step(0.1f);
        Assert.True(gui.respawn_panel!.ActiveSelf);
        Assert.False(gui.respawn_button!.Interactable);
        // The checks bracket the two seconds: the button is still locked at about 1.8 seconds and
        // open at about 2.2.
        room.Harness.Step(1.7f);
        Assert.False(gui.respawn_button.Interactable);
        room.Harness.Step(0.4f);
        Assert.True(gui.respawn_button.Interactable);

        CombatRoom.In(room.Ben, gui.OnClickRespawnButton);
        room.Require(() => CombatRoom.Own(room.Ben) is { } c && c != dead && !dead.Exists, "a new character");
        // Exactly three means the new character has arrived and the dead one is gone; a leftover
        // body would make four.
        room.Require(() => room.All.All(w => CombatRoom.Characters(w).Count == 3), "the new character everywhere");
        Assert.Equal(100f, CombatRoom.Health(room.Ben).current_hp);
        Assert.False(CombatRoom.Health(room.Ben).death);
        Assert.Equal("100", CombatRoom.HpText(room.Ben));
    }

    [Fact]
    public void A_shotgun_shot_close_up_lands_three_rays_of_full_damage()
    {
        using var room = new CombatRoom();
        room.LineUp(room.Ann, room.Ben, 3f);
        room.Select(room.Ann, 3);
        var shotgun = CombatRoom.Weapons(room.Ann).CurrentWeapon!;
        // Scatter is kept tiny so that all the rays land on the target at this range.
        shotgun.random = 0.002f;
        room.Fire(room.Ann, 1);
        room.Harness.Step(0.3f);

        // One bullet is spent but three rays hit, each for the full damage. The last argument
        // compares to three decimals.
        Assert.Equal(100f - 3 * shotgun.damage, CombatRoom.Health(room.Ben).current_hp, 3);
        Assert.All(room.All, w => Assert.Equal(3, CombatRoom.Fx(w).Count("Blood")));
    }

    [Theory]
    [InlineData(6.5f, true)]
    [InlineData(7.5f, false)]
    public void The_flamethrower_reaches_seven_units_from_the_view(float distance, bool burns)
    {
        using var room = new CombatRoom();
        // LineUp adds the camera's Z to the distance. With the camera at Z -2, a distance of 6.5
        // puts the target at 4.5, so the reach is measured from the view and not from the
        // character.
        room.LineUp(room.Ann, room.Ben, distance, fromCamera: true);
        room.Select(room.Ann, WeaponManager.FlameThrowerSlot);
        var flamer = CombatRoom.Weapons(room.Ann).CurrentWeapon!;
        flamer.random = 0.002f;
        int clip = flamer.AMMO_IN_CLIP;
        room.Fire(room.Ann, 1);
        room.Harness.Step(0.3f);

        // The shot costs one unit of ammo whether or not the flame reaches the target.
        Assert.Equal(clip - 1, flamer.AMMO_IN_CLIP);
        Assert.Equal(burns ? 100f - 3 * flamer.damage : 100f, CombatRoom.Health(room.Ben).current_hp, 3);
        // The flame leaves no impact marks.
        Assert.Equal(0, CombatRoom.Fx(room.Ann).Count("HitSpark"));
    }

    [Fact]
    public void The_flame_shows_on_every_client_while_the_flamethrower_fires()
    {
        using var room = new CombatRoom();
        room.Select(room.Ann, WeaponManager.FlameThrowerSlot);
        CombatRoom.Hold(room.Ann, "Fire");
        room.Harness.Step(0.5f);
        // Steady, not blinking with each shot's short pause.
        var shown = room.All.ToDictionary(w => w, _ => 0);
        for (int i = 0; i < 60; i++)
        {
            room.Harness.Step(1f / 60f);
            foreach (var w in room.All) if (FlameOf(room, w).ActiveSelf) shown[w]++;
        }
        Assert.All(room.All, w => Assert.Equal(60, shown[w]));
        CombatRoom.Release(room.Ann, "Fire");
        room.Harness.Step(0.5f);
        Assert.All(room.All, w => Assert.False(FlameOf(room, w).ActiveSelf, w.Name));
    }

    [Fact]
    public void A_weapon_switch_shows_the_new_weapon_in_the_hands_on_every_copy()
    {
        using var room = new CombatRoom();
        foreach (int slot in new[] { 2, 6, 0 })
        {
            room.Select(room.Ann, slot);
            room.Harness.Step(0.3f);
            foreach (var w in room.All)
            {
                var wm = room.CopyOf(w, room.Ann).GetComponent<WeaponManager>()!;
                // Collects the index of every visible weapon, so the comparison fails if the old
                // weapon stays in the hands or if none is shown.
                var shown = wm.weapons.Where(x => x.SceneObject.ActiveSelf).Select(x => Array.IndexOf(wm.weapons, x)).ToArray();
                Assert.Equal([slot], shown);
                Assert.Equal(slot, wm.current_weapon);
            }
        }
    }

    [Fact]
    public void While_the_owner_holds_fire_the_other_clients_replay_one_shot_sound_per_interval()
    {
        using var room = new CombatRoom();
        room.Select(room.Ann, M4A1);
        var rifle = CombatRoom.Weapons(room.Ann).CurrentWeapon!;
        // Far more ammo than the test can fire, so no reload interrupts the steady rhythm being
        // counted.
        rifle.AMMO_IN_CLIP = rifle.CLIP_SIZE = 1000;
        CombatRoom.Hold(room.Ann, "Fire");
        room.Harness.Step(0.3f);
        // Shots heard while the attack was still reaching Cat's client are subtracted as a
        // baseline.
        int before = CombatRoom.Fx(room.Cat).Count("sound:fire_M4A1");
        room.Harness.Step(2f);
        int during = CombatRoom.Fx(room.Cat).Count("sound:fire_M4A1") - before;
        CombatRoom.Release(room.Ann, "Fire");
        room.Harness.Step(0.5f);
        int after = CombatRoom.Fx(room.Cat).Count("sound:fire_M4A1");
        room.Harness.Step(1f);

        int expected = (int)(2f / rifle.ATTACK_RATE);
        // An interval of 0.1 seconds would give 20 expected sounds and accept 18 to 21, since the
        // two-second window need not line up with the shots.
        Assert.InRange(during, expected - 2, expected + 1);
        // Nothing may be added during the last second: the replay must have stopped within the
        // half second after the release.
        Assert.Equal(after, CombatRoom.Fx(room.Cat).Count("sound:fire_M4A1"));
        Assert.False(room.CopyOf(room.Cat, room.Ann).GetComponent<WeaponManager>()!.network_attack);
        // Each shot's end leaves the poses playing on every copy.
        Assert.All(room.All, w => Assert.True(room.CopyOf(w, room.Ann).GetComponent<Animator>()!.Playing, w.Name));
    }

    [Fact]
    public void The_last_bullet_of_an_emptied_launcher_falls_back_to_the_gravity_gun_everywhere()
    {
        using var room = new CombatRoom();
        room.Select(room.Ann, 4);
        var wm = CombatRoom.Weapons(room.Ann);
        var rpg = wm.CurrentWeapon!;
        CombatRoom.In(room.Ann, () => wm.AddWeapon(4));
        Assert.True(wm.has_weapons[4]);
        // Set after AddWeapon, so that exactly one rocket is left whatever the pickup did to the
        // ammo.
        rpg.AMMO_IN_CLIP = 1;
        rpg.HAS_AMMO = 0;
        // Fire keeps a reference to the launcher from before the shot, so its wait still watches
        // the right clip after the manager has switched weapons.
        room.Fire(room.Ann, 1);

        Assert.False(wm.has_weapons[4]);
        // The owner's own slot changes without a further wait; the copies are read through
        // current_weapon after half a second more.
        Assert.Equal(WeaponManager.GravityGunSlot, wm.current_local_weapon);
        Assert.Equal("0/0", CombatRoom.AmmoText(room.Ann));
        room.Harness.Step(0.5f);
        Assert.All(room.All, w => Assert.Equal(WeaponManager.GravityGunSlot, room.CopyOf(w, room.Ann).GetComponent<WeaponManager>()!.current_weapon));
        // The rocket was still sent: every client flies its own copy.
        Assert.All(room.All, w => Assert.Contains(w.Objects, o => o.Name == WeaponManager.RocketTemplate));
    }

    [Fact]
    public void Holding_fire_empties_the_clip_shot_by_shot_and_reloads_by_itself()
    {
        using var room = new CombatRoom();
        room.Select(room.Ann, M4A1);
        var rifle = CombatRoom.Weapons(room.Ann).CurrentWeapon!;
        rifle.AMMO_IN_CLIP = 3;
        rifle.HAS_AMMO = 10;
        CombatRoom.Hold(room.Ann, "Fire");
        var shots = new List<float>();
        int last = 3;
        // The condition also records: it notes the fixed time whenever the clip has shrunk since
        // the last look. Two bullets lost between looks would add one entry, and the count of
        // three would then fail.
        room.Require(() =>
        {
            if (rifle.AMMO_IN_CLIP < last)
            {
                shots.Add((float)room.Ann.Clock.FixedTime);
                last = rifle.AMMO_IN_CLIP;
            }
            return rifle.AMMO_IN_CLIP == 0;
        }, "three shots");
        // Released as soon as the clip is empty, because holding on would spend reloaded bullets
        // and spoil the final 10/0.
        CombatRoom.Release(room.Ann, "Fire");
        Assert.Equal(3, shots.Count);
        // Zipping the list with itself shifted by one gives the two gaps between three shots. The
        // lower slack is for rounding; the upper one allows for a shot waiting for the next step.
        Assert.All(shots.Zip(shots.Skip(1)), p => Assert.InRange(p.Second - p.First, rifle.ATTACK_RATE - 0.001f, rifle.ATTACK_RATE + 0.04f));
        room.Require(() => rifle.AMMO_IN_CLIP > 0, "the reload", rifle.RELOAD_RATE + 1f);
        Assert.Contains("StartReload", room.Ann.Log.Lines);
        // The empty clip takes the whole reserve: 0 + 10 in the clip and 10 - 10 left over.
        Assert.Equal((10, 0), (rifle.AMMO_IN_CLIP, rifle.HAS_AMMO));
        Assert.Equal("10/0", CombatRoom.AmmoText(room.Ann));
    }

    [Fact]
    public void A_player_who_asked_for_a_taken_name_plays_by_the_numbered_one_and_gets_its_own_kills()
    {
        using var room = new CombatRoom(benAsks: "Ann");
        room.Require(() => room.PlayerOf(room.Ben).NickName == "Ann (2)", "the numbered name");
        Assert.Equal("Ann", room.PlayerOf(room.Ann).NickName);
        room.Harness.Step(0.1f);
        // Searches all objects of Ben's world; those without a UiText give null and cannot match.
        Assert.Contains("Chatting as Ann (2)", room.Ben.Objects.Select(o => o.GetComponent<UiText>()?.Text));
        // The name tag over Ben's character reads the numbered name on the other clients too.
        Assert.Equal("Ann (2)", room.CopyOf(room.Cat, room.Ben).GetComponentInChildren<WorldLabel>()!.Text);

        room.LineUp(room.Ben, room.Cat, 10f);
        room.Select(room.Ben, M4A1);
        var rifle = CombatRoom.Weapons(room.Ben).CurrentWeapon!;
        rifle.random = 0f;
        room.Fire(room.Ben, (int)MathF.Ceiling(100f / rifle.damage));
        room.Harness.Step(0.5f);

        const string killLine = "<color=green>Cat</color>  was killed by <color=red>Ann (2)</color> ";
        Assert.All(room.All, w => Assert.Single(CombatRoom.ChatLines(w), killLine));
        room.Require(() => room.All.All(w => PlayerProperties.GetKills(PlayerNamed(room, w, "Ann (2)")) == 1), "the kill credited to the numbered name");
        // The name Ben asked for belongs to Ann, so a kill booked under the requested name would
        // show up here.
        Assert.All(room.All, w => Assert.Equal(0, PlayerProperties.GetKills(PlayerNamed(room, w, "Ann"))));
    }

    /// <summary>
    /// The flame object on w's copy of Ann's character, not the one on Ann's own client unless w is
    /// Ann.
    /// </summary>
    private static SceneObject FlameOf(CombatRoom room, World w) => room.CopyOf(w, room.Ann).GetComponent<WeaponManager>()!.FlameThrowerFlame!;

    /// <summary>
    /// Single throws unless exactly one player has this exact name, so "Ann" does not match "Ann
    /// (2)".
    /// </summary>
    private static Sandlot.Net.Player PlayerNamed(CombatRoom room, World w, string name) =>
        room.Harness.Client(w).PlayerList.Single(p => p.NickName == name);
}
