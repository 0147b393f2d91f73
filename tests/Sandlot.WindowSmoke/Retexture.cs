using Sandlot.Engine;

namespace Sandlot.WindowSmoke;

/// <summary>Repaints its renderer's texture in place a few frames in: the host must upload it again.</summary>
public sealed class Retexture : Component
{
    public Color To { get; set; } = Color.Magenta;
    public long AtFrame { get; set; } = 5;

    protected override void OnFrame()
    {
        if (World.Clock.FrameCount != AtFrame) return;
        var texture = GetComponent<MeshRenderer>()?.Texture;
        if (texture == null) return;
        Array.Fill(texture.Pixels, To);
        texture.MarkChanged();
    }
}
