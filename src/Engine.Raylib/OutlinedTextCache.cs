using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibPlatform;

/// <summary>
/// Outlined text drawn once into a small texture (eight outline copies and the fill, with
/// premultiplied colour), then shown as one quad a frame instead of nine text draws. Glyphs keep
/// their place on the pixel grid: the text is drawn at whole pixels in the texture, and the texture
/// is shown at whole pixels, unfiltered.
/// </summary>
internal sealed unsafe class OutlinedTextCache : IDisposable
{
    public const int MaxEntries = 64;
    private const int Pad = 2;
    private const long KeepUnused = 120; // frames
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    public readonly record struct Key(string Text, uint FontTexture, float Pixels, uint Fill, uint Outline, float Distance);

    public sealed class Entry
    {
        public RenderTexture2D Target;
        public int Width, Height, Margin;
        public long LastUsed;
    }

    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly List<Key> _stale = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>Frees texts not shown lately; call with no batch pending.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (k, e) in _entries)
            if (_frame - e.LastUsed > KeepUnused) _stale.Add(k);
        foreach (var k in _stale)
        {
            Raylib.UnloadRenderTexture(_entries[k].Target);
            _entries.Remove(k);
        }
        _stale.Clear();
    }

    public static Key KeyOf(string text, Font font, float px, RlColor fill, RlColor outline, float d) =>
        new(text, font.Texture.Id, px, Pack(fill), Pack(outline), d);

    public bool TryGet(in Key key, out Entry entry)
    {
        if (!_entries.TryGetValue(key, out entry!)) return false;
        entry.LastUsed = _frame;
        return true;
    }

    /// <summary>Renders a text into its texture; call outside scissor and shader modes.</summary>
    public void Render(in Key key, Font font, sbyte* text, float textWidth, float px, float spacing, RlColor fill, RlColor outline)
    {
        int d = (int)key.Distance, m = d + Pad;
        int w = (int)MathF.Ceiling(textWidth) + 2 * m + 2, h = (int)MathF.Ceiling(px) + 2 * m + 2;
        var rt = Raylib.LoadRenderTexture(w, h);
        if (rt.Id == 0) return;
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Point);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // colour by its alpha, alpha added over: the texture holds premultiplied colour
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dy == 0) continue;
                Raylib.DrawTextEx(font, text, new Vector2(m + dx * d, m + dy * d), px, spacing, outline);
            }
        Raylib.DrawTextEx(font, text, new Vector2(m, m), px, spacing, fill);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        _entries[key] = new Entry { Target = rt, Width = w, Height = h, Margin = m, LastUsed = _frame };
    }

    private static uint Pack(RlColor c) => (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadRenderTexture(e.Target);
        _entries.Clear();
    }
}
