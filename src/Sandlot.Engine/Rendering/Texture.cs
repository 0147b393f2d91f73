namespace Sandlot.Engine;

/// <summary>
/// A texture made in code. Pixels are stored row by row from the top; texture coordinate (0, 0)
/// is the top-left pixel and coordinates past 1 repeat the texture. The host uploads it on first
/// draw and again after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Texture
{
    /// <summary>Largest side accepted: a bigger texture costs more memory than any prop is worth.</summary>
    public const int MaxSize = 2048;

    public Texture(int width, int height, Color[] pixels, bool smooth = true)
    {
        if (width is < 1 or > MaxSize) throw new ArgumentOutOfRangeException(nameof(width), width, $"texture sides are 1..{MaxSize}");
        if (height is < 1 or > MaxSize) throw new ArgumentOutOfRangeException(nameof(height), height, $"texture sides are 1..{MaxSize}");
        if (pixels.Length != width * height) throw new ArgumentException($"expected {width * height} pixels, got {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        Smooth = smooth;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × Height colours, row by row from the top. Edit in place, then call <see cref="MarkChanged"/>.</summary>
    public Color[] Pixels { get; }

    /// <summary>Blend between pixels (and mipmaps far away); false keeps hard pixel edges.</summary>
    public bool Smooth { get; }

    /// <summary>Bumped when the host must upload the pixels again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public Color this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    /// <summary>A texture whose pixel (x, y) is <paramref name="pixel"/>(x, y).</summary>
    public static Texture Generate(int width, int height, Func<int, int, Color> pixel, bool smooth = true)
    {
        var texture = new Texture(width, height, new Color[checked(Math.Max(width, 0) * Math.Max(height, 0))], smooth);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                texture[x, y] = pixel(x, y);
        return texture;
    }
}
