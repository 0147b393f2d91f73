using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

/// <summary>
/// Clears to the sky: the sky colour overhead fading to the horizon colour at the horizon line
/// (which moves with the camera's pitch), and the horizon colour below it, where fog meets the ground.
/// </summary>
internal static class SkyRenderer
{
    /// <summary>Elevation, in degrees, where the fade to the horizon colour starts.</summary>
    private const float FadeTop = 50f;

    public static void Draw(SceneEnvironment env, in RenderView view, int width, int height)
    {
        var sky = RenderSpace.ToRl(env.SkyColor);
        var horizon = RenderSpace.ToRl(env.HorizonColor);
        ClearBackground(horizon);
        float forwardElevation = MathF.Asin(Math.Clamp(view.Forward.Y, -1f, 1f)) * 180f / MathF.PI;
        int yHorizon = ScreenY(0f, forwardElevation, view.FovY, height);
        int yTop = ScreenY(FadeTop, forwardElevation, view.FovY, height);
        if (yTop > 0) DrawRectangle(0, 0, width, yTop, sky);
        if (yHorizon <= 0) return;
        var fadeStart = sky;
        if (yTop < 0)
        {
            // The top of the fade is above the screen: start from the colour at the screen's top edge.
            float topElevation = forwardElevation + view.FovY / 2f;
            fadeStart = RenderSpace.ToRl(Color.Lerp(env.HorizonColor, env.SkyColor, topElevation / FadeTop));
            yTop = 0;
        }
        if (yHorizon > yTop) DrawRectangleGradientV(0, yTop, width, yHorizon - yTop, fadeStart, horizon);
    }

    /// <summary>Screen row of a direction at <paramref name="elevation"/> degrees, clamped to just outside the screen.</summary>
    private static int ScreenY(float elevation, float forwardElevation, float fovY, int height)
    {
        float rel = elevation - forwardElevation;
        if (rel >= 89f) return -1;
        if (rel <= -89f) return height + 1;
        float tanHalf = MathF.Tan(fovY * MathF.PI / 360f);
        float y = height / 2f - height / 2f * MathF.Tan(rel * MathF.PI / 180f) / tanHalf;
        return (int)Math.Clamp(y, -1f, height + 1f);
    }
}
