namespace Sandlot.Engine;

public enum ShadowKind
{
    None,

    /// <summary>Soft dark discs under nearby bodies.</summary>
    Blob,

    /// <summary>Shadows of every caster from the directional light, softened by filtering.</summary>
    Map,
}

/// <summary>
/// What one graphics quality level draws. Lower levels trade looks for frame time: a smaller
/// render scale (the scene drawn at a fraction of the window's pixels and stretched), a shorter
/// draw distance (fog pulled in with it), blob shadows instead of shadow maps, no multisampling
/// and fewer particles.
/// </summary>
/// <param name="RenderScale">Fraction of the window's width and height the 3D scene is drawn at (the interface always draws at full size).</param>
/// <param name="DrawDistance">Multiplies the scene's fog distances; nothing past the fog's end is drawn.</param>
/// <param name="ShadowMapSize">Side of the shadow map in texels (with <see cref="ShadowKind.Map"/>).</param>
/// <param name="ShadowSoftness">Filter radius in texels: 1 blends a 3×3 block around each point, 2 a 5×5 block.</param>
/// <param name="ShadowRange">Side, in units, of the square around the viewer that the shadow map covers.</param>
/// <param name="Multisampling">Smooth edges (where the window was made with multisampling).</param>
/// <param name="Particles">Fraction of particles emitted.</param>
public sealed record QualityProfile(
    float RenderScale,
    float DrawDistance,
    ShadowKind Shadows,
    int ShadowMapSize,
    int ShadowSoftness,
    float ShadowRange,
    bool Multisampling,
    float Particles)
{
    /// <summary>Very Low, Low, Medium, High, Very High, Ultra.</summary>
    public static readonly IReadOnlyList<QualityProfile> Levels =
    [
        new(0.5f, 0.5f, ShadowKind.Blob, 0, 0, 0f, false, 0.25f),
        new(0.75f, 0.65f, ShadowKind.Blob, 0, 0, 0f, false, 0.5f),
        new(1f, 0.8f, ShadowKind.Blob, 0, 0, 0f, true, 0.75f),
        new(1f, 0.9f, ShadowKind.Map, 1024, 1, 40f, true, 1f),
        new(1f, 1f, ShadowKind.Map, 2048, 1, 60f, true, 1f),
        new(1f, 1f, ShadowKind.Map, 4096, 2, 80f, true, 1f),
    ];
}
