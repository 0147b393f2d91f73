using System.Numerics;

namespace Sandlot.Engine;

/// <summary>Sky, fog and light of the loaded scene; scene builders set it, the renderer reads it.</summary>
public sealed class SceneEnvironment
{
    public Color SkyColor { get; set; } = Color.Hex(0x87B5E0);
    public Color HorizonColor { get; set; } = Color.Hex(0xC9DDEB);
    public Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.4f);
    public Color LightColor { get; set; } = new(1f, 0.97f, 0.9f);

    /// <summary>Direction the sunlight travels.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));

    public Color FogColor { get; set; } = Color.Hex(0xC9DDEB);

    /// <summary>Fog starts and reaches full strength at these distances from the camera.</summary>
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 260f;
}

public sealed partial class World
{
    public SceneEnvironment Environment { get; set; } = new();
}
