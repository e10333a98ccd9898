using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibPlatform;

/// <summary>
/// A rectangle filled as a clock hand sweeps it: from the bottom, clockwise, as far as the fill
/// amount. Drawn as a fan of at most six textured triangles cut at the rectangle's corners.
/// </summary>
internal static class RadialFill
{
    /// <param name="pos">the pivot's place in window pixels</param>
    /// <param name="uv">texture coordinates (0..1) of the whole rectangle: left, top, right, bottom</param>
    /// <param name="rotation">window rotation in degrees (clockwise on screen)</param>
    public static void Draw(RawCanvas canvas, uint textureId, Vector4 uv, bool flipX, bool flipY, Vector2 pos, float w, float h, Vector2 pivot,
                            float rotation, float amount, RlColor tint)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f || w <= 0f || h <= 0f) return;
        float hw = w / 2f, hh = h / 2f;
        // centre of the rectangle relative to the pivot, window axes (y down)
        var c = new Vector2((0.5f - pivot.X) * w, (pivot.Y - 0.5f) * h);

        float a0 = -MathF.PI / 2f, a1 = a0 - 2f * MathF.PI * amount;
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = a0;
        float alpha = MathF.Atan2(hh, hw);
        Span<float> corners = stackalloc float[] { alpha, MathF.PI - alpha, -MathF.PI + alpha, -alpha };
        foreach (var baseAngle in corners)
        {
            for (int k = 0; k > -2; k--)
            {
                float v = baseAngle + k * 2f * MathF.PI;
                if (v < a0 && v > a1) angles[n++] = v;
            }
        }
        angles[n++] = a1;
        // descending: the sweep runs clockwise, angles fall
        for (int i = 1; i < n; i++)
        {
            float v = angles[i];
            int j = i - 1;
            while (j >= 0 && angles[j] < v) { angles[j + 1] = angles[j]; j--; }
            angles[j + 1] = v;
        }

        float rad = rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        canvas.BeginTriangles(textureId, tint);
        var centre = Corner(c, c, hw, hh, uv, flipX, flipY, pos, cos, sin, out var cuv);
        var prev = Edge(angles[0], c, hw, hh, uv, flipX, flipY, pos, cos, sin, out var puv);
        for (int i = 1; i < n; i++)
        {
            var next = Edge(angles[i], c, hw, hh, uv, flipX, flipY, pos, cos, sin, out var nuv);
            canvas.Vertex(cuv.X, cuv.Y, centre.X, centre.Y); canvas.Vertex(puv.X, puv.Y, prev.X, prev.Y); canvas.Vertex(nuv.X, nuv.Y, next.X, next.Y);
            prev = next; puv = nuv;
        }
        canvas.EndTriangles();
    }

    private static Vector2 Edge(float angle, Vector2 c, float hw, float hh, Vector4 uv, bool flipX, bool flipY,
                                Vector2 pos, float cos, float sin, out Vector2 texCoord)
    {
        // angle is measured y up; the window's y runs down
        float dx = MathF.Cos(angle), dy = -MathF.Sin(angle);
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        return Corner(c + new Vector2(dx, dy) * t, c, hw, hh, uv, flipX, flipY, pos, cos, sin, out texCoord);
    }

    private static Vector2 Corner(Vector2 local, Vector2 c, float hw, float hh, Vector4 uv, bool flipX, bool flipY,
                                  Vector2 pos, float cos, float sin, out Vector2 texCoord)
    {
        float u = (local.X - (c.X - hw)) / (2f * hw), v = (local.Y - (c.Y - hh)) / (2f * hh);
        if (flipX) u = 1f - u;
        if (flipY) v = 1f - v;
        texCoord = new Vector2(uv.X + (uv.Z - uv.X) * u, uv.Y + (uv.W - uv.Y) * v);
        return new Vector2(pos.X + local.X * cos - local.Y * sin, pos.Y + local.X * sin + local.Y * cos);
    }
}
