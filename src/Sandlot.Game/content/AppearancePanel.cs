using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Appearance;
using Sandlot.Game.Content.Appearance;
using Sandlot.Game.Content.Ui;
using Sandlot.Game.Content.Weapons;
using Sandlot.Game.Social;

namespace Sandlot.Game.Content;

/// <summary>
/// The main menu's appearance choosers beside the main panel: the character on its stand with the
/// skin arrows under it, and a weapon turning in its camouflage with the weapon and camouflage
/// arrows. The stands ride on the menu camera, so the models keep their place on screen while
/// the camera circles the island; a drag over a model turns it.
/// </summary>
public static class AppearancePanel
{
    public const string Name = "Appearance";

    // The character stands on its area's bottom edge; its height, with the cap, fills the area.
    private static readonly Vector2 characterSize = new(1.1f, 1.9f);

    // The weapon turns about its grip: the sniper's muzzle, the farthest point from it, sweeps a
    // circle of about 0.9 m, kept a little inside the area's width (its near side looms larger).
    private static readonly Vector2 weaponSize = new(2.1f, 0.9f);

    /// <summary>Weapons a camouflage suits: every slot but the two tools.</summary>
    public static readonly string[] CamoWeapons = ["M4A1", "AK47", "Shotgun", "RPG", "GrenadeLauncher", "Sniper", "FlameThrower"];

    public static void Build(World world, SceneObject page)
    {
        ArgumentNullException.ThrowIfNull(page);
        var camera = world.Objects.First(o => o.Name == "MenuCamera" && o.Exists).GetComponent<Camera>()!;
        var panel = UiKit.Node(page.Transform, Name, UiPlacement.Fill());

        var skins = panel.AddComponent<SkinChanger>();
        skins.skins = [.. SkinCatalog.Skins.Select(s => new SkinData(s.SkinID, SkinCatalog.MenuModelPrefix + s.SkinID, s.DisplayName))];
        skins.skinsSocket = Stand(world, camera.Transform, "SkinStand");
        var skinRow = Row(panel.Transform, "SkinRow", "Character", 760, 566, skins.Prev, skins.Next);
        skins.skinName = skinRow;
        TouchArea(panel.Transform, "SkinTouchArea", new Vector2(660, 210), new Vector2(200, 320), () => skins.skinGM)
            .Hold(skins.skinsSocket, camera, 4.6f, new Vector2(0.5f, 1f), characterSize);

        var camo = panel.AddComponent<CamoChanger>();
        camo.weapons = [.. WeaponSlots.Slots.Where(s => CamoWeapons.Contains(s.Name)).Select(s => (s.Name, s.Model))];
        camo.weaponSocket = Stand(world, camera.Transform, "WeaponStand");
        camo.weaponName = Row(panel.Transform, "WeaponRow", "Weapon", 1110, 506, camo.PrevWeapon, camo.NextWeapon);
        camo.camoName = Row(panel.Transform, "CamoRow", "Camouflage", 1110, 586, camo.PrevCamo, camo.NextCamo);
        TouchArea(panel.Transform, "WeaponTouchArea", new Vector2(960, 300), new Vector2(300, 170), () => camo.weaponGM)
            .Hold(camo.weaponSocket, camera, 3.5f, new Vector2(0.5f, 0.5f), weaponSize);

        panel.AddComponent<StandsFollowPanel>().stands = [skins.skinsSocket.SceneObject, camo.weaponSocket.SceneObject];
    }

    private static Transform Stand(World world, Transform camera, string name)
    {
        var stand = world.Create(name, camera);
        // Facing the camera, turned a little to show the model's side.
        stand.Transform.LocalRotation = Mathx.Euler(0, 160f, 0);
        return stand.Transform;
    }

    private static void Hold(this SceneObject area, Transform stand, Camera camera, float depth, Vector2 anchor, Vector2 modelSize)
    {
        var hold = area.AddComponent<StandOverArea>();
        (hold.stand, hold.camera, hold.depth, hold.anchor, hold.modelSize) = (stand, camera, depth, anchor, modelSize);
    }

    /// <summary>A caption, then previous, the current name and next; returns the name label.</summary>
    private static UiText Row(Transform parent, string name, string caption, float centerX, float top, Action prev, Action next)
    {
        const float width = 300f, height = 44f;
        // One dark card for the caption and the arrows: a dim caption straight on the bright island could hardly be read.
        var row = UiKit.Node(parent, name, UiPlacement.At(UiPlacement.TopLeft, width, height + 30f, centerX - width / 2f, top - 28f));
        UiKit.Rounded(row, UiTheme.Panel, outline: UiTheme.PanelOutline);
        UiKit.Caption(row.Transform, "Caption", caption, UiPlacement.TopStrip(6, 20, 12));
        var body = UiKit.Node(row.Transform, "Body", UiPlacement.TopStrip(28, height));
        UiKit.IconButton(body.Transform, "Prev", UiIcons.Back, UiPlacement.At(UiPlacement.Left, height, height), prev, ButtonStyle.Secondary);
        var text = UiKit.Label(body.Transform, "Name", "", UiPlacement.Fill() with { Size = new Vector2(-2 * height - 16, 0) }, UiTheme.BodySize, UiTheme.Text,
            TextAlign.Center, bold: true);
        UiKit.IconButton(body.Transform, "Next", UiIcons.Link, UiPlacement.At(UiPlacement.Right, height, height), next, ButtonStyle.Secondary);
        return text;
    }

    private static SceneObject TouchArea(Transform parent, string name, Vector2 topLeft, Vector2 size, Func<SceneObject?> model)
    {
        var area = UiKit.Node(parent, name, UiPlacement.At(UiPlacement.TopLeft, size.X, size.Y, topLeft.X, topLeft.Y));
        var image = area.AddComponent<UiImage>();
        image.Color = Color.Clear;
        area.AddComponent<TouchAreaRelay>().target = model;
        return area;
    }
}
