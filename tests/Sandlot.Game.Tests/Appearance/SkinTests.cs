/*
 * Guards the rule that a skin changes only the look of a player, never how it plays or what it
 * streams. Build makes a character from a template, and Shape writes its components, colliders and
 * observed counts as text to compare with the standard player. A second test measures whether
 * skins can be told apart from afar. The last one runs a room of three clients with different
 * stored skins and checks the name of each character on each client.
 */
using System.Numerics;
using Sandlot.Engine;
using Sandlot.Game.Common;
using Sandlot.Game.Content;
using Sandlot.Game.Content.Appearance;
using Sandlot.Game.Tests.Pickups;
using Sandlot.Net;
using static Sandlot.Game.Tests.Pickups.RoomOfThree;

namespace Sandlot.Game.Tests.Appearance;

public class SkinTests
{
    /// <summary>
    /// Each template is built in a world of its own that is disposed on return; the callers only
    /// read the object.
    /// </summary>
    private static SceneObject Build(string template)
    {
        using var world = new World("skins", new WorldOptions { EchoLog = false, Content = GameContent.Create() });
        using var _ = world.Enter();
        return world.Instantiate(template)!;
    }

    /// <summary>
    /// The root's name is the skin ID and would differ between any two skins, so a collider on it
    /// is written as "root". Child names, collider sizes and the order all count: moving or
    /// renaming a child that has a collider breaks the match.
    /// </summary>
    private static string Shape(SceneObject root) =>
        string.Join(";", root.GetComponents<Component>().Select(c => c.GetType().Name))
        + "|" + string.Join(";", root.GetComponentsInChildren<Collider>().Select(c => $"{c.GetType().Name}:{(c.SceneObject == root ? "root" : c.SceneObject.Name)}:{c.Bounds.Size}"))
        + "|" + string.Join(";", root.GetComponentsInChildren<NetworkView>().Select(v => v.ObservedComponents.Count));

    [Fact]
    public void Every_skin_is_the_whole_character_with_the_same_components_colliders_and_stream()
    {
        Assert.True(SkinCatalog.Skins.Length >= 6);
        Assert.Equal(SkinCatalog.Skins.Length, SkinCatalog.Skins.Select(s => s.SkinID).Distinct().Count());
        // The standard player is the yardstick; a change to it must be made to each skin too.
        var reference = Shape(Build(PlayerTemplate.Name));
        foreach (var skin in SkinCatalog.Skins)
        {
            var character = Build(skin.SkinID);
            Assert.Equal(reference, Shape(character));
            Assert.Equal(Tags.Player, character.Tag);
            Assert.NotNull(Build(SkinCatalog.MenuModelPrefix + skin.SkinID));
        }
    }

    [Fact]
    public void Skins_part_at_a_glance_by_the_colour_of_their_largest_areas_and_their_headgear()
    {
        // What shows from 30 units: the area-weighted colour of the body and what crowns it.
        var looks = SkinCatalog.Skins.Select(s =>
        {
            var model = Build(s.SkinID);
            // Hidden parts add no colour, since nobody sees them.
            var parts = model.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.ActiveInHierarchy).ToList();
            float area = 0f;
            var sum = Vector3.Zero;
            foreach (var r in parts)
            {
                var size = r.Transform.LossyScale;
                // Half the surface of the part's box: 1 × 2 × 0.5 gives 2 + 1 + 0.5 = 3.5. The
                // missing factor of two cancels in the division by the total area.
                float a = size.X * size.Y + size.Y * size.Z + size.X * size.Z;
                area += a;
                sum += new Vector3(r.Color.R, r.Color.G, r.Color.B) * a;
            }
            return (s.SkinID, Colour: sum / area, s.Headgear);
        }).ToList();
        for (int i = 0; i < looks.Count; i++)
        {
            for (int j = i + 1; j < looks.Count; j++)
            {
                float d = Vector3.Distance(looks[i].Colour, looks[j].Colour);
                // A distance of 0.06 passes only with different headgear, 0.09 passes this check
                // with any, and 0.04 fails the next line whatever is worn.
                Assert.True(d > 0.08f || looks[i].Headgear != looks[j].Headgear, $"{looks[i].SkinID} and {looks[j].SkinID} look alike ({d})");
                Assert.True(d > 0.05f, $"{looks[i].SkinID} and {looks[j].SkinID} have nearly one colour ({d})");
            }
        }
        Assert.Equal(looks.Count, looks.Select(l => l.Headgear).Distinct().Count());
    }

    [Fact]
    public void Each_player_is_seen_by_everyone_in_the_skin_it_stored_and_a_vanished_skin_falls_back_to_MyPlayer()
    {
        // Keyed by world name. RetiredSkin is not in the catalogue, like a skin removed after a
        // player chose it.
        var stored = new Dictionary<string, string> { ["A"] = "Commando", ["B"] = "Engineer", ["C"] = "RetiredSkin" };
        var room = new RoomOfThree(probeSkin: false, configure: w => w.Settings.SetString(SettingsKeys.Skin, stored[w.Name]));
        var expected = new Dictionary<int, string>
        {
            [Me(room.A).GetComponent<NetworkView>()!.ViewID] = "Commando",
            [Me(room.B).GetComponent<NetworkView>()!.ViewID] = "Engineer",
            [Me(room.C).GetComponent<NetworkView>()!.ViewID] = PlayerTemplate.Name,
        };

        foreach (var w in room.Joined)
        {
            var seen = Characters(w).ToDictionary(c => c.GetComponent<NetworkView>()!.ViewID, c => c.Name);
            // Both sides are sorted by view ID, because clients may list the characters in
            // different orders.
            Assert.Equal(expected.OrderBy(p => p.Key), seen.OrderBy(p => p.Key));
            var commando = Characters(w).Single(c => c.Name == "Commando");
            // A part found on the copy shows that the skin's own model was built there, not just
            // its name set.
            Assert.NotNull(Sandlot.Game.Common.FindObject.Find(commando, "Helmet"));
        }
    }
}
