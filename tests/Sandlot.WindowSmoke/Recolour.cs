using Sandlot.Engine;

namespace Sandlot.WindowSmoke;

/// <summary>Repaints its mesh once, a few frames in, so the picture shows whether the host re-uploads changed meshes.</summary>
public sealed class Recolour : Component
{
    public Color To { get; set; } = Color.Magenta;
    public long AtFrame { get; set; } = 5;

    protected override void OnFrame()
    {
        if (World.Clock.FrameCount != AtFrame) return;
        var mesh = GetComponent<MeshRenderer>()?.Mesh;
        if (mesh?.Colors == null) return;
        Array.Fill(mesh.Colors, To);
        mesh.MarkChanged();
    }
}
