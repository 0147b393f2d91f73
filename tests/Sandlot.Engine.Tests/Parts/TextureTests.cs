/*
 * Checks that texture and mesh constructors reject data whose sizes don't agree, and that
 * generated textures lay out their pixels in row order.
 */
using System.Numerics;

namespace Sandlot.Engine.Tests.Parts;

public sealed class TextureTests
{
    /// <summary>
    /// Each case is a delegate, so the constructor throws inside the assertion and not while the
    /// table is being built.
    /// </summary>
    public static TheoryData<string, Action> Rejected => new()
    {
        { "zero width", () => _ = new Texture(0, 4, []) },
        { "side past the limit", () => _ = new Texture(Texture.MaxSize + 1, 1, new Color[Texture.MaxSize + 1]) },
        { "too few pixels", () => _ = new Texture(4, 4, new Color[15]) },
        { "too many pixels", () => _ = new Texture(2, 2, new Color[5]) },
        { "one uv short", () => _ = new MeshData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], uvs: [Vector2.Zero, Vector2.One]) },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void Bad_sizes_are_refused_when_made_not_when_drawn(string what, Action make)
    {
        Assert.ThrowsAny<ArgumentException>(make);
        Assert.NotEmpty(what);
    }

    [Fact]
    public void Generated_pixels_run_row_by_row_from_the_top_left()
    {
        // The index is y * 3 + x: 2 is (2, 0), where red is 2 / 2 = 1, and 3 is (0, 1).
        var t = Texture.Generate(3, 2, (x, y) => new Color(x / 2f, y, 0));
        Assert.Equal(new Color(1, 0, 0), t.Pixels[2]);
        Assert.Equal(new Color(0, 1, 0), t.Pixels[3]);
        Assert.Equal(t.Pixels[5], t[2, 1]);
    }
}
