using System.Numerics;

namespace Engine;

/// <summary>
/// A picture: vector art from an SVG file (rasterised by the platform at the size it takes on
/// screen) or pixels made in code. Its natural size is in art pixels; 192 art pixels make one
/// world unit, as the 1080 x 1920 reference screen is 10 world units tall.
/// </summary>
public sealed class Sprite
{
    private static int s_nextId = 1;
    public const float DefaultPixelsPerUnit = 192f;

    public int InstanceId { get; } = Interlocked.Increment(ref s_nextId);
    public string Name { get; }
    /// <summary>Absolute path of the SVG file, or null for pixel sprites.</summary>
    public string? SvgPath { get; }
    public float Width { get; }
    public float Height { get; }
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public float PixelsPerUnit { get; init; } = DefaultPixelsPerUnit;
    /// <summary>The art's entry in the disk cache (a hash of the SVG's bytes), when there is one.</summary>
    public string? CacheKey { get; init; }
    /// <summary>True when the art could not be read and a placeholder stands in for it.</summary>
    public bool IsPlaceholder { get; init; }

    /// <summary>RGBA, straight alpha, rows from the top; only for pixel sprites.</summary>
    public byte[]? Pixels { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    /// <summary>Bumped when <see cref="Pixels"/> change, so the platform uploads them again.</summary>
    public int Version { get; private set; }
    /// <summary>The platform's cached texture(s) for this sprite.</summary>
    public object? PlatformData { get; set; }

    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public Sprite(string name, string svgPath, float width, float height)
    {
        Name = name; SvgPath = svgPath; Width = width; Height = height;
    }

    public Sprite(string name, byte[] rgba, int pixelWidth, int pixelHeight, float? width = null, float? height = null)
    {
        if (rgba.Length != pixelWidth * pixelHeight * 4) throw new ArgumentException("pixel buffer size mismatch");
        Name = name; Pixels = rgba; PixelWidth = pixelWidth; PixelHeight = pixelHeight;
        Width = width ?? pixelWidth; Height = height ?? pixelHeight;
    }

    public void MarkPixelsChanged() => Version++;

    /// <summary>A plain coloured square, used for solid shapes and placeholders.</summary>
    public static Sprite Solid(string name, Color color, int size = 4)
    {
        var px = new byte[size * size * 4];
        uint c = color.ToRgba32();
        for (int i = 0; i < size * size; i++)
        {
            px[i * 4] = (byte)(c >> 24); px[i * 4 + 1] = (byte)(c >> 16); px[i * 4 + 2] = (byte)(c >> 8); px[i * 4 + 3] = (byte)c;
        }
        return new Sprite(name, px, size, size, DefaultPixelsPerUnit, DefaultPixelsPerUnit);
    }

    /// <summary>A magenta and dark checkerboard: clearly missing art.</summary>
    public static Sprite Placeholder(string name, float width = 192, float height = 192)
    {
        const int n = 16;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool odd = ((x / 4) + (y / 4)) % 2 == 1;
                int i = (y * n + x) * 4;
                px[i] = odd ? (byte)255 : (byte)43; px[i + 1] = odd ? (byte)0 : (byte)45; px[i + 2] = odd ? (byte)255 : (byte)66; px[i + 3] = 255;
            }
        return new Sprite(name, px, n, n, width, height) { IsPlaceholder = true };
    }

    public override string ToString() => Name;
}
