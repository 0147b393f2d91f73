using Sandlot.Engine;

namespace Sandlot.Game.Combat.Fx;

/// <summary>
/// The scene's light flares with a blast: ambient and sun brighten and fall back over
/// <see cref="Duration"/>. One per scene; it restores the light it found when the flash is over.
/// </summary>
public sealed class FxLightFlash : Component
{
    public const float Duration = 0.35f;

    private Color ambient;
    private Color sun;
    private float left;
    private float strength;

    public bool Flashing => left > 0f;

    public void Flash(float amount)
    {
        if (!Flashing)
        {
            ambient = World.Environment.AmbientColor;
            sun = World.Environment.LightColor;
        }
        strength = MathF.Max(strength * (left / Duration), amount);
        left = Duration;
    }

    protected override void OnFrame()
    {
        if (!Flashing) return;
        left -= World.Clock.Delta;
        float k = left <= 0f ? 0f : strength * left / Duration;
        World.Environment.AmbientColor = Warmed(ambient, k);
        World.Environment.LightColor = Warmed(sun, k * 0.5f);
    }

    private static Color Warmed(Color c, float k) => new(c.R + k, c.G + 0.7f * k, c.B + 0.35f * k, c.A);

    protected override void OnDestroy()
    {
        if (!Flashing) return;
        World.Environment.AmbientColor = ambient;
        World.Environment.LightColor = sun;
    }
}
