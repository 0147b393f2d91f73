using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Sandlot.Engine.Raylib;

/// <summary>
/// Where the 3D scene is drawn: straight into the window, or (below full render scale, or
/// without multisampling) into a smaller single-sampled texture that is stretched over the window
/// afterwards, which costs far fewer pixels on slow machines.
/// </summary>
internal sealed class FrameTarget : IDisposable
{
    private RenderTexture2D texture;
    private bool active;

    /// <summary>Starts the scene; returns the pixel size it is drawn at.</summary>
    public (int Width, int Height) Begin(QualityProfile quality, int width, int height)
    {
        active = quality.RenderScale < 0.999f || !quality.Multisampling;
        if (!active) return (width, height);
        int w = Math.Max(1, (int)(width * Math.Clamp(quality.RenderScale, 0.1f, 1f)));
        int h = Math.Max(1, (int)(height * Math.Clamp(quality.RenderScale, 0.1f, 1f)));
        if (texture.Texture.Width != w || texture.Texture.Height != h)
        {
            if (texture.Id != 0) UnloadRenderTexture(texture);
            texture = LoadRenderTexture(w, h);
            SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
        }
        BeginTextureMode(texture);
        return (w, h);
    }

    /// <summary>Ends the scene; a texture target is stretched over the window, replacing what is there.</summary>
    public void End(int width, int height)
    {
        if (!active) return;
        EndTextureMode();
        // Render textures are stored upside down; translucent draws left alpha below 1, which must
        // not let the empty window show through, so the copy does not blend.
        var source = new Rectangle(0, 0, texture.Texture.Width, -texture.Texture.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawTexturePro(texture.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        active = false;
    }

    public void Dispose()
    {
        if (texture.Id != 0) UnloadRenderTexture(texture);
        texture = default;
    }
}
