/*
 * Checks which code points the font reader reports for the shipped faces, and that it rejects
 * truncated font data. Both tests load the real font bytes from the engine assembly's embedded
 * resources; the second keeps only a prefix of them.
 */
using Sandlot.Engine.Raylib;

namespace Sandlot.Engine.Tests.Window;

public sealed class FontCoverageTests
{
    private static byte[] Shipped(string file)
    {
        using var s = typeof(FontCoverage).Assembly.GetManifestResourceStream("Sandlot.Fonts." + file);
        Assert.NotNull(s);
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void The_shipped_faces_cover_latin_greek_cyrillic_and_the_box_but_not_cjk(string file)
    {
        var covered = FontCoverage.Read(Shipped(file));
        foreach (var c in "Aé€ŁΩλЖжЁ★✓→▯".EnumerateRunes()) Assert.True(covered.Contains(c.Value), $"{file} lacks U+{c.Value:X4}");
        // These must be absent, so a reader that reported everything as covered would fail here.
        foreach (var c in "中あ한⌚".EnumerateRunes()) Assert.False(covered.Contains(c.Value), $"{file} claims U+{c.Value:X4}");
        Assert.Contains(FontFace.Box, covered);
    }

    public static TheoryData<string, int> Damaged => new()
    {
        { "cut inside the table directory", 40 },
        { "cut after the table directory", 20_000 },
        { "empty", 0 },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_face_is_refused_with_a_reason_not_read_past_its_end(string what, int keep)
    {
        var bytes = Shipped("DejaVuSans.ttf").AsSpan(0, keep).ToArray();
        // Assert.Throws accepts only this exact exception type, so an index or end-of-stream error
        // from reading too far fails the test.
        var e = Assert.Throws<InvalidDataException>(() => FontCoverage.Read(bytes));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }
}
