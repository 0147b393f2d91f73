/*
 * Checks the camouflage textures themselves, without a room or a player. Names are matched
 * exactly, and each texture must tile sideways, hold several colours and differ from the others in
 * its mean colour. Mean and Distance supply the measures for that. The last test dresses a small
 * object tree to show which meshes Apply reaches and that a failed Apply leaves them alone.
 */
using Sandlot.Engine;
using Sandlot.Game.Appearance;

namespace Sandlot.Game.Tests.Appearance;

public class CamoMaterialTests
{
    /// <summary>
    /// The first name is the default one, for which Load gives null; the theory reads the texture
    /// of each name it gets, so that one is skipped.
    /// </summary>
    public static TheoryData<string> Materials => [.. CamoMaterials.Names.Skip(1)];

    [Fact]
    public void The_six_required_camouflages_exist_by_their_exact_names_and_default_names_none()
    {
        foreach (var name in new[] { "Woodland", "Desert", "Urban", "TigerStripe", "Arctic", "Gold" }) Assert.NotNull(CamoMaterials.Load(name));
        Assert.Null(CamoMaterials.Load("default"));
        Assert.Null(CamoMaterials.Load("woodland"));
        Assert.Null(CamoMaterials.Load(null));
        Assert.Same(CamoMaterials.Load("Gold"), CamoMaterials.Load("Gold"));
    }

    [Theory]
    [MemberData(nameof(Materials))]
    public void Each_camouflage_is_a_seamless_texture_of_its_own_colours(string name)
    {
        var t = CamoMaterials.Load(name)!.Texture;
        Assert.Equal(CamoMaterials.TextureSize, t.Width);
        // Repeated across a part the edges meet: the last column continues into the first.
        float seam = 0f, inner = 0f;
        for (int y = 0; y < t.Height; y++)
        {
            // One pair per row goes into the seam, while the inner pairs of a row are averaged, so
            // both sums weigh one step between neighbours per row and can be compared.
            seam += Distance(t[t.Width - 1, y], t[0, y]);
            for (int x = 1; x < t.Width; x++) inner += Distance(t[x - 1, y], t[x, y]) / (t.Width - 1);
        }
        // An inner sum of 2 allows a seam of up to 6.5; the constant keeps a nearly even texture
        // from failing over a tiny seam.
        Assert.True(seam <= inner * 3f + 0.5f, $"{name}: seam {seam} against {inner} between inner columns");
        Assert.True(t.Pixels.Distinct().Count() >= 3, $"{name} is nearly flat");

        // Told apart from every other one by its mean colour.
        var mean = Mean(t);
        foreach (var other in CamoMaterials.Names.Skip(1).Where(n => n != name))
        {
            Assert.True(Distance(mean, Mean(CamoMaterials.Load(other)!.Texture)) > 0.04f, $"{name} looks like {other}");
        }
    }

    [Fact]
    public void Applying_dresses_the_object_and_its_active_descendants_only_and_an_unknown_name_changes_nothing()
    {
        using var world = new World("camo", new WorldOptions { EchoLog = false });
        var gun = world.Create("Gun");
        var body = gun.AddComponent<MeshRenderer>();
        var barrel = world.Create("Barrel", gun.Transform).AddComponent<MeshRenderer>();
        var hidden = world.Create("Hidden", gun.Transform);
        var flash = hidden.AddComponent<MeshRenderer>();
        hidden.SetActive(false);
        // A colour of its own shows that a refused name resets nothing, not just that it sets no
        // texture.
        barrel.Color = Color.Red;

        Assert.False(CamoMaterials.Apply(gun, "Nope"));
        Assert.Null(body.Texture);
        Assert.Equal(Color.Red, barrel.Color);

        Assert.True(CamoMaterials.Apply(gun, "Urban"));
        var urban = CamoMaterials.Load("Urban")!.Texture;
        Assert.Same(urban, body.Texture);
        Assert.Same(urban, barrel.Texture);
        Assert.Null(flash.Texture);
    }

    private static Color Mean(Texture t) => new(t.Pixels.Average(p => p.R), t.Pixels.Average(p => p.G), t.Pixels.Average(p => p.B));

    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}
