/*
 * Checks that quality profiles grow dearer from level to level and that the level scales particle
 * output. The first test reads the static profile table; the second runs a world at a given level
 * and counts live particles from a steady stream and a single burst.
 */
using Sandlot.Engine;

namespace Sandlot.Engine.Tests.Parts;

public sealed class QualityProfileTests
{
    [Fact]
    public void Each_level_up_costs_at_least_as_much_in_every_respect_and_the_ends_differ_in_all()
    {
        var levels = QualityProfile.Levels;
        Assert.Equal(new QualitySettings().Names.Count, levels.Count);
        // Comparing neighbours is enough, since an order that holds for each pair holds across the
        // table.
        for (int i = 1; i < levels.Count; i++)
        {
            var (lower, higher) = (levels[i - 1], levels[i]);
            // Shadows compare by enum value, so the order of ShadowKind matters. The last term
            // fails only if multisampling is on at the lower level and off at the higher.
            Assert.True(higher.RenderScale >= lower.RenderScale && higher.DrawDistance >= lower.DrawDistance
                && higher.Shadows >= lower.Shadows && higher.ShadowMapSize >= lower.ShadowMapSize
                && higher.ShadowSoftness >= lower.ShadowSoftness && higher.Particles >= lower.Particles
                && (higher.Multisampling || !lower.Multisampling), $"level {i} is cheaper than level {i - 1} somewhere");
        }
        var (veryLow, ultra) = (levels[0], levels[^1]);
        Assert.True(veryLow.RenderScale < 1f && ultra.RenderScale >= 1f);
        Assert.Equal((ShadowKind.Blob, ShadowKind.Map), (veryLow.Shadows, ultra.Shadows));
        Assert.True(veryLow.DrawDistance < ultra.DrawDistance && veryLow.Particles < ultra.Particles && !veryLow.Multisampling);
    }

    // A stream of 200 particles a second for one second, and a burst of 12 (emitted as it is enabled).
    [Theory]
    [InlineData(0, 50, 3)]
    [InlineData(1, 100, 6)]
    [InlineData(2, 150, 9)]
    [InlineData(5, 200, 12)]
    public void Particles_are_emitted_in_the_level_s_share_even_from_a_steady_stream(int level, int streamed, int burst)
    {
        using var world = TestWorld.Create();
        world.Quality.SetLevel(level);
        var stream = world.Create("fire").AddComponent<ParticleBurst>();
        stream.Continuous = true;
        stream.EmitPerSecond = 200f;
        stream.Lifetime = 5f;
        // One second at 200 a second, scaled by the level: a quarter share at level 0 gives 50.
        // That is about 0.83 a frame, so fractions must carry over between frames. The 5 s
        // lifetime keeps early particles in the count.
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);

        var holder = world.Create("sparks");
        // Kept inactive during set-up, so that the burst fires with Count already at 12.
        holder.SetActive(false);
        var sparks = holder.AddComponent<ParticleBurst>();
        sparks.Count = 12;
        sparks.Lifetime = 5f;
        holder.SetActive(true);

        // The stream may be off by two through fractions, but the burst must match exactly: a
        // quarter of 12 is 3.
        Assert.InRange(stream.Particles.Count, streamed - 2, streamed + 2);
        Assert.Equal(burst, sparks.Particles.Count);
    }
}
