/*
 * Follows a weapon camouflage from the owner's settings to the other players in a room of three.
 * Only client A stores names, one with a material and one without. When A's weapon is first shown,
 * its ApplyCamoInGame takes the stored name, dresses the weapon and puts the name in curCamo,
 * which the stream carries to the copies on B and C. A name with no material must leave the look
 * alone at either end and be logged once.
 */
using Sandlot.Engine;
using Sandlot.Game.Appearance;
using Sandlot.Game.Combat;
using Sandlot.Game.Tests.Pickups;
using Sandlot.Net;
using static Sandlot.Game.Tests.Pickups.RoomOfThree;

namespace Sandlot.Game.Tests.Appearance;

public class CamoRoomTests
{
    /// <summary>
    /// Indices into the weapons array, which AddWeapon takes as well.
    /// </summary>
    private const int M4 = 1, Ak = 2;

    private static RoomOfThree Room() => new(probeSkin: false, configure: w =>
    {
        // The callback runs for each world; B and C store nothing, so a camouflage seen there can
        // only have come from A.
        if (w.Name != "A") return;
        w.Settings.SetString("CurCamoM4A1", "Woodland");
        w.Settings.SetString("CurCamoAK47", "Camo2019"); // a name this build has no material for
    });

    /// <summary>
    /// Finds the owner's character as another client sees it: the view ID is the same number on
    /// each client, and Single fails the test if the copy is missing or doubled.
    /// </summary>
    private static WeaponManager Copy(World w, World owner)
    {
        int id = Me(owner).GetComponent<NetworkView>()!.ViewID;
        return Characters(w).Single(c => c.GetComponent<NetworkView>()!.ViewID == id).GetComponent<WeaponManager>()!;
    }

    /// <summary>
    /// Judges by the first mesh alone; null means the weapon wears no camouflage.
    /// </summary>
    private static Texture? Look(WeaponManager m, int slot) => CamoMaterials.Meshes(m.weapons[slot].SceneObject).First().Texture;

    [Fact]
    public void The_owner_dresses_a_weapon_when_first_shown_and_the_others_see_the_same_camouflage()
    {
        var room = Room();
        var mine = Me(room.A).GetComponent<WeaponManager>()!;
        var woodland = CamoMaterials.Load("Woodland")!.Texture;
        Assert.Null(Look(mine, M4)); // not shown yet: not dressed

        In(room.A, () => mine.AddWeapon(M4));
        room.Require(() => room.Joined.All(w => Look(Copy(w, room.A), M4) == woodland), "the M4A1 in woodland on every client", 3f);

        var camo = mine.weapons[M4].GetComponent<ApplyCamoInGame>()!;
        Assert.Equal("Woodland", camo.curCamo);
        Assert.True(camo.doOnce);
        Assert.All(CamoMaterials.Meshes(mine.weapons[M4].SceneObject), r => Assert.Same(woodland, r.Texture));
        Assert.Equal("Woodland", Copy(room.C, room.A).weapons[M4].GetComponent<ApplyCamoInGame>()!.curCamo);
        // The other weapons wear nothing they were not given.
        Assert.Null(Look(Copy(room.B, room.A), Ak));
    }

    [Fact]
    public void A_stored_name_with_no_material_keeps_the_weapon_look_and_streams_no_name()
    {
        var room = Room();
        var mine = Me(room.A).GetComponent<WeaponManager>()!;
        // The list is built now; a lazy query would read the meshes after the change and compare
        // them with themselves.
        var before = CamoMaterials.Meshes(mine.weapons[Ak].SceneObject).Select(r => (r.Color, r.Texture)).ToList();

        In(room.A, () => mine.AddWeapon(Ak));
        room.Step(1f);

        Assert.Null(mine.weapons[Ak].GetComponent<ApplyCamoInGame>()!.curCamo);
        Assert.Equal(before, CamoMaterials.Meshes(mine.weapons[Ak].SceneObject).Select(r => (r.Color, r.Texture)));
        // Once, although the weapon stayed in hand for a whole second of frames.
        Assert.Equal(1, room.A.Log.Count("ApplyCamoInGame: no camouflage \"Camo2019\" for AK47; its own look kept"));
        Assert.Null(Look(Copy(room.B, room.A), Ak));
    }

    [Fact]
    public void A_streamed_name_that_names_no_material_leaves_the_look_it_had()
    {
        var room = Room();
        var mine = Me(room.A).GetComponent<WeaponManager>()!;
        In(room.A, () => mine.AddWeapon(M4));
        var woodland = CamoMaterials.Load("Woodland")!.Texture;
        // B must wear woodland first, or there would be no look for the bad name to leave in
        // place.
        room.Require(() => Look(Copy(room.B, room.A), M4) == woodland, "woodland on B", 3f);

        // Set straight on the component, past the owner's check of the stored name, so that a bad
        // name really goes out on the stream.
        mine.weapons[M4].GetComponent<ApplyCamoInGame>()!.curCamo = "Plaid";
        room.Step(1.5f);

        // The name did arrive, so the unchanged texture below is B's own refusal and not a lost
        // update.
        Assert.Equal("Plaid", Copy(room.B, room.A).weapons[M4].GetComponent<ApplyCamoInGame>()!.curCamo);
        Assert.Same(woodland, Look(Copy(room.B, room.A), M4));
        Assert.Equal(1, room.B.Log.Count("ApplyCamoInGame: no camouflage \"Plaid\" from the stream; M4A1 unchanged"));
    }
}
