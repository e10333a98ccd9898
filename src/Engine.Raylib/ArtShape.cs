namespace Engine.RaylibPlatform;

/// <summary>
/// What a raster's alpha says about drawing it: wholly opaque (no blending needed, and it hides
/// what lies below), or a clear rectangle in the middle (a frame: only its borders need drawing).
/// The hole is in texel edges and keeps a texel of margin, so bilinear samples inside it read
/// only clear texels.
/// </summary>
internal readonly record struct ArtShape(bool Opaque, int HoleX0, int HoleY0, int HoleX1, int HoleY1)
{
    public bool HasHole => HoleX1 > HoleX0 && HoleY1 > HoleY0;

    public static ArtShape Of(byte[] rgba, int w, int h)
    {
        bool opaque = true;
        for (int i = 3, n = w * h * 4; i < n; i += 4)
            if (rgba[i] != 255) { opaque = false; break; }
        if (opaque) return new ArtShape(true, 0, 0, 0, 0);
        if (w < 16 || h < 16) return default;
        int cx = w / 2, cy = h / 2;
        byte A(int x, int y) => rgba[(y * w + x) * 4 + 3];
        if (A(cx, cy) != 0) return default;
        int l = cx, r = cx, t = cy, b = cy;
        while (l > 0 && A(l - 1, cy) == 0) l--;
        while (r < w - 1 && A(r + 1, cy) == 0) r++;
        while (t > 0 && A(cx, t - 1) == 0) t--;
        while (b < h - 1 && A(cx, b + 1) == 0) b++;
        // a round hole is narrower off its axes: shrink towards the middle until all of it is clear
        for (int attempt = 0; attempt < 8; attempt++)
        {
            if ((r - l + 1) * (b - t + 1) < w * h / 4) return default;
            if (AllClear(rgba, w, l, t, r, b)) return new ArtShape(false, l + 1, t + 1, r, b);
            int sx = Math.Max(1, (r - l) / 10), sy = Math.Max(1, (b - t) / 10);
            l += sx; r -= sx; t += sy; b -= sy;
            if (l >= r || t >= b) return default;
        }
        return default;
    }

    private static bool AllClear(byte[] rgba, int w, int l, int t, int r, int b)
    {
        for (int y = t; y <= b; y++)
        {
            int row = y * w;
            for (int x = l; x <= r; x++)
                if (rgba[(row + x) * 4 + 3] != 0) return false;
        }
        return true;
    }
}
