/*
 * Maps each engine texture object to one GPU copy and hands that copy to the drawing code. Get
 * uploads or refreshes the copy and stamps it with the current frame number; EndFrame advances
 * that number and periodically unloads copies whose stamp is old. Every method that touches the
 * GPU needs raylib's window to be open, so Dispose has to run before it closes.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Sandlot.Engine.Raylib;

/// <summary>
/// GPU copies of the world's generated textures: uploaded on first draw, updated in place when the
/// texture's version changes, freed once nothing has drawn with them for a while.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public RlTexture Gpu;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> evict = [];
    private long frame;

    public RlTexture Get(Texture texture)
    {
        if (!entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Gpu = Upload(texture), Version = texture.Version };
            entries[texture] = e;
        }
        else if (e.Version != texture.Version)
        {
            var pixels = Rgba(texture);
            // Overwrites the existing GPU texture, so width and height must still be those of the
            // upload. Only the base level is written, which is why a smooth texture rebuilds its
            // mipmaps next.
            fixed (byte* p = pixels) UpdateTexture(e.Gpu, p);
            if (texture.Smooth) GenTextureMipmaps(ref e.Gpu);
            e.Version = texture.Version;
        }
        e.LastUsed = frame;
        return e.Gpu;
    }

    private static RlTexture Upload(Texture texture)
    {
        var pixels = Rgba(texture);
        RlTexture gpu;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = LoadTextureFromImage(image);
        }
        if (texture.Smooth) GenTextureMipmaps(ref gpu);
        SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Trilinear : TextureFilter.Point);
        SetTextureWrap(gpu, TextureWrap.Repeat);
        return gpu;
    }

    /// <summary>
    /// Packs the pixels in array order as R, G, B, A. raylib works out how much to read from the
    /// declared size, not from this array, so Pixels must hold Width times Height entries.
    /// </summary>
    private static byte[] Rgba(Texture texture)
    {
        var bytes = new byte[texture.Pixels.Length * 4];
        for (int i = 0; i < texture.Pixels.Length; i++)
        {
            var c = texture.Pixels[i];
            bytes[i * 4] = c.R8;
            bytes[i * 4 + 1] = c.G8;
            bytes[i * 4 + 2] = c.B8;
            bytes[i * 4 + 3] = c.A8;
        }
        return bytes;
    }

    public void EndFrame()
    {
        frame++;
        // Sweeps run every 120 frames: a texture last used at frame 0 survives the sweep at 600,
        // as 600 > 600 fails, and goes at 720.
        if (frame % 120 != 0) return;
        evict.Clear();
        foreach (var (texture, e) in entries) if (frame - e.LastUsed > EvictAfterFrames) evict.Add(texture);
        foreach (var texture in evict)
        {
            UnloadTexture(entries[texture].Gpu);
            entries.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) UnloadTexture(e.Gpu);
        entries.Clear();
    }
}
