/*
 * Draws a comparable load of sprites and text through raylib directly, with no scene, layout or
 * sorting. The constructor does the slow work once: it rasterises and uploads one texture, loads a
 * font and fixes positions and strings, which Frame then only reads. It needs an open raylib
 * window, and Dispose must run before that window closes, since both touch GL resources.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace FrameBench;

/// <summary>The same busy picture drawn with raw raylib calls in one loop: the floor the engine is measured against.</summary>
public sealed unsafe class RawFloor : IDisposable
{
    private readonly Texture2D _tex;
    private readonly Font _font;
    private readonly Vector2[] _pos = new Vector2[200];
    private readonly string[] _lines = new string[20];
    private readonly float _scale;
    private readonly int _offX;

    public RawFloor(Assets assets, string svg, float scale, int offX)
    {
        _scale = scale; _offX = offX;
        var sprite = assets.LoadSvg(svg);
        // 0.8 units at 192 pixels a unit, scaled and cut to whole pixels: scale 0.5 gives 76.8, so
        // 76. The floor of 1 keeps a tiny scale from asking for an empty texture.
        int w = Math.Max(1, (int)(0.8f * 192 * scale)), h = w;
        // When no raster comes back, a zeroed buffer of the same size stands in, so the draw calls
        // still run but show nothing.
        var px = assets.Rasterize(sprite, w, h) ?? new byte[w * h * 4];
        var handle = GCHandle.Alloc(px, GCHandleType.Pinned);
        try
        {
            var img = new Raylib_cs.Image { Data = (void*)handle.AddrOfPinnedObject(), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // raylib uploads the pixels during this call, so the array needs pinning only until it
            // returns. The image is not unloaded, as its memory belongs to the garbage collector.
            _tex = Raylib.LoadTextureFromImage(img);
        }
        finally { handle.Free(); }
        Raylib.SetTextureFilter(_tex, TextureFilter.Bilinear);
        var fontPath = Assets.FindFont();
        _font = fontPath is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(fontPath, (int)(40 * scale), null, 0);
        var rng = new Random(7);
        for (int i = 0; i < 200; i++) _pos[i] = new Vector2((float)rng.NextDouble() * 1080 * scale, (float)rng.NextDouble() * 1920 * scale);
        for (int i = 0; i < 20; i++) _lines[i] = $"Line {i}: the quick brown fox jumps over the lazy dog";
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(0x1E, 0x1F, 0x2E, 0xFF));
        Raylib.DrawRectangle(_offX, 0, (int)(1080 * _scale), (int)(1920 * _scale), new RlColor(0xBD, 0xE0, 0xFE, 0xFF));
        var src = new Rectangle(0, 0, _tex.Width, _tex.Height);
        for (int i = 0; i < 200; i++)
        {
            var p = _pos[i];
            // The origin is half the texture, so p is the sprite's centre and the turn of 3
            // degrees per index goes around it.
            Raylib.DrawTexturePro(_tex, src, new Rectangle(_offX + p.X, p.Y, _tex.Width, _tex.Height), new Vector2(_tex.Width / 2f, _tex.Height / 2f), i * 3f, RlColor.White);
        }
        for (int i = 0; i < 20; i++)
            Raylib.DrawTextEx(_font, _lines[i], new Vector2(_offX + 20 * _scale, (80 + i * 90) * _scale), 40 * _scale, 0, new RlColor(0x2B, 0x2D, 0x42, 0xFF));
        Raylib.EndDrawing();
    }

    public static void Empty()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(0x1E, 0x1F, 0x2E, 0xFF));
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_tex);
        // The default font belongs to raylib and must not be unloaded here; its texture id tells
        // it apart.
        if (_font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_font);
    }
}
