using System.Numerics;

namespace Engine;

/// <summary>
/// A cover picture over whatever lies beneath, rubbed away by the held pointer with a round brush.
/// The cover is rasterised once to an RGBA buffer (straight alpha, rows from the top) at
/// <see cref="PixelsPerUnit"/> of <see cref="Size"/>; erasing lowers alpha on the CPU and keeps a
/// running count of cleared pixels, so <see cref="ErasedFraction"/> costs nothing to read and the
/// platform only uploads the changed rectangle. Changing the cover, size or resolution rebuilds it whole.
/// </summary>
public sealed class ErasableSurface : Renderer
{
    private const int MaxSide = 4096;

    private Sprite? _cover;
    private Vector2? _size;
    /// <summary>Cover pixels per world unit unless a surface sets its own.</summary>
    public const int DefaultPixelsPerUnit = 96;

    private int _ppu = DefaultPixelsPerUnit;
    private Color _fill = Color.Hex("#A9AFB8");
    private bool _built;
    private byte[] _pixels = Array.Empty<byte>();
    private byte[] _original = Array.Empty<byte>();
    private int _w, _h;
    private int _total;       // pixels with some alpha in the original cover
    private int _progress;    // of those, cleared since the last reset of progress
    private int _clearedNow;  // of those, at alpha 0 right now
    private bool _revealedAll;
    private PixelRect _pending, _frameDirty;
    private bool _pressOwned, _hasLast;
    private Vector2 _lastLocal;

    /// <summary>The cover art (SVG, or a pixel sprite sampled to the cover's resolution); null for a plain <see cref="FillColor"/> cover.</summary>
    public Sprite? Cover
    {
        get => _cover;
        set { if (!ReferenceEquals(_cover, value)) { _cover = value; Invalidate(); } }
    }

    /// <summary>World size before the transform's scale; the cover's natural size unless set.</summary>
    public Vector2 Size
    {
        get => _size ?? _cover?.WorldSize ?? Vector2.One;
        set { if (_size != value) { _size = value; Invalidate(); } }
    }

    /// <summary>Cover pixels per world unit.</summary>
    public int PixelsPerUnit
    {
        get => _ppu;
        set { value = Math.Max(1, value); if (_ppu != value) { _ppu = value; Invalidate(); } }
    }

    /// <summary>The cover's colour when it has no <see cref="Cover"/> sprite.</summary>
    public Color FillColor
    {
        get => _fill;
        set { if (_fill != value) { _fill = value; if (_cover is null) Invalidate(); } }
    }

    /// <summary>Tint the cover is drawn with.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Brush radius in world units.</summary>
    public float BrushRadius { get; set; } = 0.4f;
    public bool ErasesHeldPointer { get; set; } = true;

    /// <summary>Raised in a frame in which the brush changed some pixels.</summary>
    public event Action? OnErased;

    /// <summary>Cleared share of the cover's visible pixels since the last reset of progress, 0..1.</summary>
    public float ErasedFraction => _total == 0 ? (_revealedAll ? 1f : 0f) : _progress / (float)_total;
    /// <summary>Pixels of the cover with some alpha: what the fraction is counted over.</summary>
    public int OpaquePixelCount { get { EnsureCover(); return _total; } }
    /// <summary>Of those, the pixels cleared since the last reset of progress.</summary>
    public int ClearedPixelCount => _progress;

    public int PixelWidth { get { EnsureCover(); return _w; } }
    public int PixelHeight { get { EnsureCover(); return _h; } }
    /// <summary>The cover as it stands: RGBA, straight alpha, rows from the top.</summary>
    public ReadOnlySpan<byte> Pixels { get { EnsureCover(); return _pixels; } }
    /// <summary>Bumped whenever the whole buffer changes at once (built, reset, revealed): the platform uploads it all.</summary>
    public int Revision { get; private set; }
    /// <summary>The pixels the brush changed in the latest frame.</summary>
    public PixelRect LastFrameDirty => _frameDirty;
    /// <summary>The platform's texture for this surface.</summary>
    public object? PlatformData { get; set; }

    /// <summary>The cover is whole again and the count is 0.</summary>
    public void ResetSurface()
    {
        _progress = 0;
        _revealedAll = false;
        if (!_built) return;
        Buffer.BlockCopy(_original, 0, _pixels, 0, _pixels.Length);
        _clearedNow = 0;
        WholeChanged();
    }

    /// <summary>The count goes back to 0 and the pixels stay as they are: only pixels cleared afterwards count.</summary>
    public void ResetProgress()
    {
        _progress = 0;
        _revealedAll = false;
    }

    /// <summary>Everything is cleared; the fraction is 1.</summary>
    public void RevealAll()
    {
        EnsureCover();
        for (int i = 3; i < _pixels.Length; i += 4) _pixels[i] = 0;
        _clearedNow = _total;
        _progress = _total;
        _revealedAll = true;
        WholeChanged();
    }

    /// <summary>Rubs the brush along a world segment, as the pointer does; returns how many pixels it cleared.</summary>
    public int EraseSegment(Vector2 worldFrom, Vector2 worldTo)
    {
        EnsureCover();
        return Stamp(Transform.InverseTransformPoint(worldFrom), Transform.InverseTransformPoint(worldTo));
    }

    /// <summary>Counts cleared pixels from scratch (O(pixels)); the running count matches it until progress is reset.</summary>
    public int RecountCleared()
    {
        EnsureCover();
        int n = 0;
        for (int i = 3; i < _pixels.Length; i += 4) if (_original[i] != 0 && _pixels[i] == 0) n++;
        return n;
    }

    /// <summary>Hands the platform the rectangle changed since it last asked, and forgets it.</summary>
    public bool TakeDirty(out PixelRect rect)
    {
        rect = _pending;
        _pending = PixelRect.Empty;
        return !rect.IsEmpty;
    }

    protected internal override void Update()
    {
        EnsureCover();
        _frameDirty = PixelRect.Empty;
        var ctx = EngineContext.Current;
        var input = ctx.Input;
        var cam = ctx.MainCamera;
        if (input.PointerWentDown)
        {
            _pressOwned = ErasesHeldPointer && cam is not null && !ctx.Ui.PressOwnedByUi;
            _hasLast = false;
        }
        if (!ErasesHeldPointer) _pressOwned = false;
        if (_pressOwned && cam is not null && (input.PointerHeld || input.PointerWentDown || input.PointerWentUp))
        {
            var local = Transform.InverseTransformPoint(cam.ScreenToWorld2D(input.PointerPosition));
            if (!_hasLast || local != _lastLocal) Stamp(_hasLast ? _lastLocal : local, local);
            _lastLocal = local;
            _hasLast = true;
        }
        if (!input.PointerHeld) { _pressOwned = false; _hasLast = false; }
    }

    protected override void OnDisable()
    {
        _pressOwned = false;
        _hasLast = false;
    }

    protected internal override void Emit(RenderContext rc)
    {
        if (rc.IsUiPass || Color.A <= 0f) return;
        EnsureCover();
        if (_w == 0 || (_total > 0 && _clearedNow == _total)) return;
        ref var it = ref rc.AddWorld(this, SceneObject);
        it.Kind = DrawKind.Surface;
        it.Payload = this;
        it.Color = Color;
        rc.PlaceWorld(ref it, Transform, Size, new Vector2(0.5f, 0.5f));
    }

    /// <summary>Clears the capsule between two local points; a one-pixel soft rim keeps the edge clean.</summary>
    private int Stamp(Vector2 fromLocal, Vector2 toLocal)
    {
        var size = Size;
        if (_w == 0 || size.X <= 0 || size.Y <= 0 || BrushRadius <= 0) return 0;
        var m = Transform.WorldMatrix;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (sx <= 1e-6f || sy <= 1e-6f) return 0;
        float kx = _w / size.X, ky = _h / size.Y;
        float rx = BrushRadius / sx * kx, ry = BrushRadius / sy * ky;
        // pixel space with y stretched so the brush is a circle of radius rx
        float stretch = rx / ry;
        var a = ToPixel(fromLocal, size);
        var b = ToPixel(toLocal, size);
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - rx - 1));
        int x1 = Math.Min(_w - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + rx + 1));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - ry - 1));
        int y1 = Math.Min(_h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + ry + 1));
        if (x0 > x1 || y0 > y1) return 0;
        var sa = new Vector2(a.X, a.Y * stretch);
        var ab = new Vector2(b.X - a.X, (b.Y - a.Y) * stretch);
        float abLen2 = ab.LengthSquared();
        float outer = rx + 0.5f;
        int cleared = 0, minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        var px = _pixels;
        var orig = _original;
        for (int y = y0; y <= y1; y++)
        {
            float qy = (y + 0.5f) * stretch;
            int row = y * _w;
            bool rowChanged = false;
            for (int x = x0; x <= x1; x++)
            {
                int i = ((row + x) << 2) + 3;
                int alpha = px[i];
                if (alpha == 0) continue;
                var q = new Vector2(x + 0.5f - sa.X, qy - sa.Y);
                float t = abLen2 > 0f ? Math.Clamp(Vector2.Dot(q, ab) / abLen2, 0f, 1f) : 0f;
                float d2 = (q - ab * t).LengthSquared();
                if (d2 >= outer * outer) continue;
                float cover = outer - MathF.Sqrt(d2);
                int target = cover >= 1f ? 0 : (int)(orig[i] * (1f - cover) + 0.5f);
                if (target >= alpha) continue;
                px[i] = (byte)target;
                if (target == 0) cleared++;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                rowChanged = true;
            }
            if (rowChanged) { if (y < minY) minY = y; maxY = y; }
        }
        if (maxY < 0) return 0;
        var dirty = new PixelRect(minX, minY, maxX - minX + 1, maxY - minY + 1);
        _frameDirty = _frameDirty.Union(dirty);
        _pending = _pending.Union(dirty);
        _clearedNow += cleared;
        _progress += cleared;
        OnErased?.Invoke();
        return cleared;
    }

    private Vector2 ToPixel(Vector2 local, Vector2 size) =>
        new((local.X / size.X + 0.5f) * _w, (0.5f - local.Y / size.Y) * _h);

    private void Invalidate()
    {
        _built = false;
        _progress = 0;
        _revealedAll = false;
    }

    private void WholeChanged()
    {
        Revision++;
        _pending = PixelRect.Empty;
        _frameDirty = PixelRect.Empty;
    }

    private void EnsureCover()
    {
        if (_built) return;
        _built = true;
        var (w, h) = PixelSize(Size, _ppu);
        var rgba = w * h == 0 ? Array.Empty<byte>() : Raster(w, h);
        _w = w;
        _h = h;
        _original = rgba;
        _pixels = (byte[])rgba.Clone();
        _total = 0;
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 0) _total++;
        _clearedNow = 0;
        _progress = 0;
        _revealedAll = false;
        WholeChanged();
    }

    /// <summary>The cover's raster size for a surface of this world size (before the transform's scale) and resolution.</summary>
    public static (int Width, int Height) PixelSize(Vector2 size, int pixelsPerUnit)
    {
        if (size.X <= 0 || size.Y <= 0) return (0, 0);
        pixelsPerUnit = Math.Max(1, pixelsPerUnit);
        return (Math.Clamp((int)MathF.Round(size.X * pixelsPerUnit), 0, MaxSide), Math.Clamp((int)MathF.Round(size.Y * pixelsPerUnit), 0, MaxSide));
    }

    // the cover with its transparent edge bled; an SVG cover may have been drawn ahead while the last level's win panel showed
    private byte[] Raster(int w, int h)
    {
        var s = _cover;
        if (s?.SvgPath is not null)
        {
            var px = EngineContext.CurrentOrNull?.Assets.TakeRaster(s, w, h);
            if (px is not null) return px;
            Log.Error($"erasable surface '{SceneObject?.Name}': cover '{s.Name}' could not be drawn at {w}x{h}; using a plain cover");
        }
        else if (s?.Pixels is { } src)
        {
            var px = Resample(src, s.PixelWidth, s.PixelHeight, w, h);
            AlphaBleed.Apply(px, w, h);
            return px;
        }
        // one colour throughout: nothing to bleed
        var fill = new byte[w * h * 4];
        uint c = _fill.ToRgba32();
        for (int i = 0; i < fill.Length; i += 4)
        {
            fill[i] = (byte)(c >> 24); fill[i + 1] = (byte)(c >> 16); fill[i + 2] = (byte)(c >> 8); fill[i + 3] = (byte)c;
        }
        return fill;
    }

    private static byte[] Resample(byte[] src, int sw, int sh, int w, int h)
    {
        var dst = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int syy = Math.Min(sh - 1, (int)((y + 0.5f) * sh / h));
            for (int x = 0; x < w; x++)
            {
                int sxx = Math.Min(sw - 1, (int)((x + 0.5f) * sw / w));
                Buffer.BlockCopy(src, (syy * sw + sxx) * 4, dst, (y * w + x) * 4, 4);
            }
        }
        return dst;
    }
}
