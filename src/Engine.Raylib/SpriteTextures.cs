/*
 * Holds the GPU textures of one sprite for the cache that owns it, without deciding when they are
 * made or freed. Four raster slots are each keyed by size bucket, and a separate texture carries a
 * pixel sprite. Unloading resets the slot or flag, so a repeated unload frees nothing twice.
 */
using Raylib_cs;

namespace Engine.RaylibPlatform;

/// <summary>One sprite's textures, kept in <see cref="Sprite.PlatformData"/>: the pixel upload, or SVG rasters by size bucket.</summary>
internal sealed class SpriteTextures
{
    public const int MaxBuckets = 4;

    public struct Raster
    {
        public bool Valid;
        public int Bucket;
        public Texture2D Texture;
        public ArtShape Shape;
        public long LastUsed;
    }

    public readonly TextureCache Owner;
    public readonly Sprite Sprite;
    public readonly Raster[] Rasters = new Raster[MaxBuckets];
    public Texture2D Pixels;
    public bool HasPixels;
    public int PixelsVersion;
    /// <summary>The art could not be drawn; the placeholder stands in.</summary>
    public bool Failed;
    public long LastUsed;

    public SpriteTextures(TextureCache owner, Sprite sprite)
    {
        Owner = owner;
        Sprite = sprite;
    }

    public int TextureCount
    {
        get
        {
            int n = HasPixels ? 1 : 0;
            foreach (var r in Rasters) if (r.Valid) n++;
            return n;
        }
    }

    public void UnloadRaster(int slot)
    {
        // A ref is needed: Raster is a struct, so clearing a copy would leave the slot valid with
        // a freed texture.
        ref var r = ref Rasters[slot];
        if (r.Valid) Raylib.UnloadTexture(r.Texture);
        r = default;
    }

    public void UnloadAll()
    {
        for (int i = 0; i < Rasters.Length; i++) UnloadRaster(i);
        if (HasPixels) Raylib.UnloadTexture(Pixels);
        HasPixels = false;
        Pixels = default;
    }
}
