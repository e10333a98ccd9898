using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibPlatform;

/// <summary>
/// Draws a frame's draw list into the letterboxed part of the window, at window resolution:
/// every item is placed by hand from reference pixels (y up) to window pixels (y down).
/// The grey/mask shader is switched on only around runs of items that need it.
/// </summary>
internal sealed unsafe class FramePainter
{
    private readonly TextureCache _textures;
    private readonly SurfaceTextures _surfaces;
    private readonly FontSet _fonts;
    private readonly ItemShader _shader;
    private readonly Utf8Buffer _utf8 = new();
    private Letterbox _lb;
    private int _maskCount;
    private bool _grey;
    private int _mode;
    private bool _toldManyMasks;

    public FramePainter(TextureCache textures, SurfaceTextures surfaces, FontSet fonts, ItemShader shader)
    {
        _textures = textures;
        _surfaces = surfaces;
        _fonts = fonts;
        _shader = shader;
    }

    public void Paint(DrawList list, in Letterbox lb, float framebufferHeight, float dpiScale)
    {
        _lb = lb;
        _list = list;
        int x = (int)MathF.Round(lb.OffsetX), y = (int)MathF.Round(lb.OffsetY);
        int w = (int)MathF.Round(lb.Width), h = (int)MathF.Round(lb.Height);
        Raylib.DrawRectangle(x, y, w, h, RlConvert.ToRl(list.Background));
        Raylib.BeginScissorMode(x, y, w, h);
        _maskCount = list.MaskCount == 0 ? 0 : _shader.SetMasks(list.Masks, lb, framebufferHeight, dpiScale);
        if (list.MaskCount > ItemShader.MaxMasks && !_toldManyMasks)
        {
            _toldManyMasks = true;
            Log.Warning($"masks: {list.MaskCount} masks in one frame; only the first {ItemShader.MaxMasks} are used");
        }
        foreach (ref readonly var it in list.Items) Draw(in it);
        SetState(false, ItemShader.ModeNone);
        Raylib.EndScissorMode();
    }

    private void Draw(in DrawItem it)
    {
        int mode = it.Mask switch
        {
            MaskInteraction.VisibleInsideMask => ItemShader.ModeInside,
            MaskInteraction.VisibleOutsideMask => ItemShader.ModeOutside,
            _ => ItemShader.ModeNone,
        };
        // no masks: nothing is inside one, everything is outside
        if (mode == ItemShader.ModeInside && _maskCount == 0) return;
        if (mode == ItemShader.ModeOutside && _maskCount == 0) mode = ItemShader.ModeNone;
        // an item clear of every mask needs no shader: wholly outside, or not shown at all
        if (mode != ItemShader.ModeNone && !TouchesAnyMask(in it))
        {
            if (mode == ItemShader.ModeInside) return;
            mode = ItemShader.ModeNone;
        }
        bool grey = it.Grey;
        if (!_shader.IsValid)
        {
            if (mode == ItemShader.ModeInside) return;
            mode = ItemShader.ModeNone;
            grey = false;
        }
        switch (it.Kind)
        {
            case DrawKind.Sprite:
                if (it.Sprite is null) return;
                SetState(grey, mode);
                DrawSprite(in it);
                break;
            case DrawKind.Rect:
                SetState(grey, mode);
                if (it.CornerRadius > 0f && it.CornerRadius < 1f) DrawEllipse(in it);
                else DrawRect(in it);
                break;
            case DrawKind.Circle:
                SetState(grey, mode);
                DrawEllipse(in it);
                break;
            case DrawKind.Text:
                SetState(grey, mode);
                DrawText(in it);
                break;
            case DrawKind.Stroke:
                if (it.Payload is not StrokeShape shape) return;
                SetState(grey, mode);
                DrawStroke(in it, shape);
                break;
            case DrawKind.Surface:
                if (it.Payload is not ErasableSurface surface) return;
                SetState(grey, mode);
                DrawSurface(in it, surface);
                break;
            default:
                return;
        }
    }

    private DrawList? _list;

    /// <summary>Bounding circles of the item and of each mask (reference pixels) overlap.</summary>
    private bool TouchesAnyMask(in DrawItem it)
    {
        var masks = _list!.Masks;
        var size = new Vector2(MathF.Abs(it.Size.X), MathF.Abs(it.Size.Y));
        // the item's centre: its pivot place moved by the rotated offset to the middle
        var off = (new Vector2(0.5f, 0.5f) - it.Pivot) * size;
        float r = it.Rotation * MathF.PI / 180f, c = MathF.Cos(r), sn = MathF.Sin(r);
        var centre = it.Position + new Vector2(off.X * c - off.Y * sn, off.X * sn + off.Y * c);
        float radius = size.Length() / 2f;
        int n = Math.Min(masks.Length, ItemShader.MaxMasks);
        for (int i = 0; i < n; i++)
        {
            ref readonly var m = ref masks[i];
            float reach = radius + MathF.Max(m.HalfSize.X, m.HalfSize.Y) + 2f;
            if (Vector2.DistanceSquared(centre, m.Center) <= reach * reach) return true;
        }
        return false;
    }

    private void SetState(bool grey, int mode)
    {
        if (grey == _grey && mode == _mode) return;
        // ending the shader flushes the batch, so the new uniforms apply only to what follows
        if (_grey || _mode != ItemShader.ModeNone) Raylib.EndShaderMode();
        _grey = grey;
        _mode = mode;
        if (!grey && mode == ItemShader.ModeNone) return;
        _shader.SetMode(grey, mode);
        Raylib.BeginShaderMode(_shader.Shader);
    }

    private void DrawSprite(in DrawItem it)
    {
        float w = MathF.Abs(it.Size.X) * _lb.Scale, h = MathF.Abs(it.Size.Y) * _lb.Scale;
        if (w < 0.01f || h < 0.01f) return;
        if (!_textures.TryGet(it.Sprite!, w, h, _lb.Scale, out var tex, out _)) return;
        bool flipX = it.FlipX ^ (it.Size.X < 0), flipY = it.FlipY ^ (it.Size.Y < 0);
        var tint = RlConvert.ToRl(it.Color);
        var pos = _lb.ToWindow(it.Position);
        if (it.Fill == FillMethod.Radial360)
        {
            RadialFill.Draw(tex.Id, new Vector4(0, 0, 1, 1), flipX, flipY, pos, w, h, it.Pivot, -it.Rotation, it.FillAmount, tint);
            return;
        }
        float tw = tex.Width, th = tex.Height;
        var src = new Rectangle(0, 0, tw, th);
        var origin = new Vector2(it.Pivot.X * w, (1f - it.Pivot.Y) * h);
        float dw = w, dh = h;
        if (!Crop(in it, ref dw, ref dh, ref origin, out float f)) return;
        if (it.Fill == FillMethod.Horizontal)
        {
            // the left part of the picture as drawn
            src.Width = tw * f;
            if (flipX) src.X = tw - tw * f;
        }
        else if (it.Fill == FillMethod.Vertical)
        {
            // the bottom part as drawn; texture rows run from the top
            src.Height = th * f;
            if (!flipY) src.Y = th - th * f;
        }
        if (flipX) src.Width = -src.Width;
        if (flipY) src.Height = -src.Height;
        Raylib.DrawTexturePro(tex, src, new Rectangle(pos.X, pos.Y, dw, dh), origin, -it.Rotation, tint);
    }

    private void DrawSurface(in DrawItem it, ErasableSurface surface)
    {
        float w = MathF.Abs(it.Size.X) * _lb.Scale, h = MathF.Abs(it.Size.Y) * _lb.Scale;
        if (w < 0.01f || h < 0.01f) return;
        if (!_surfaces.TryGet(surface, out var tex)) return;
        bool flipX = it.FlipX ^ (it.Size.X < 0), flipY = it.FlipY ^ (it.Size.Y < 0);
        var src = new Rectangle(0, 0, flipX ? -tex.Width : tex.Width, flipY ? -tex.Height : tex.Height);
        var pos = _lb.ToWindow(it.Position);
        var origin = new Vector2(it.Pivot.X * w, (1f - it.Pivot.Y) * h);
        Raylib.DrawTexturePro(tex, src, new Rectangle(pos.X, pos.Y, w, h), origin, -it.Rotation, RlConvert.ToRl(it.Color));
    }

    /// <summary>Thick segments with a round cap at each end and a round join wherever the line turns.</summary>
    private void DrawStroke(in DrawItem it, StrokeShape shape)
    {
        var pts = shape.Points;
        if (pts.Length == 0) return;
        float width = MathF.Max(1f, shape.Width * _lb.Scale), r = width / 2f;
        var color = RlConvert.ToRl(it.Color);
        int segments = Math.Clamp((int)(r * 1.2f), 10, 48);
        var prev = _lb.ToWindow(pts[0]);
        Raylib.DrawCircleSector(prev, r, 0, 360, segments, color);
        Vector2 lastDir = default;
        for (int i = 1; i < pts.Length; i++)
        {
            var p = _lb.ToWindow(pts[i]);
            var d = p - prev;
            float len = d.Length();
            if (len < 0.01f) continue;
            var dir = d / len;
            // a turn leaves a wedge about r times its sine wide, and even a sliver shows as pinholes
            if (lastDir != default && (MathF.Abs(lastDir.X * dir.Y - lastDir.Y * dir.X) * r > 0.02f || Vector2.Dot(lastDir, dir) < 0f))
                Raylib.DrawCircleSector(prev, r, 0, 360, segments, color);
            Raylib.DrawLineEx(prev, p, width, color);
            lastDir = dir;
            prev = p;
        }
        if (pts.Length > 1) Raylib.DrawCircleSector(prev, r, 0, 360, segments, color);
    }

    /// <summary>Shrinks the destination for a horizontal or vertical fill; false when nothing shows.</summary>
    private static bool Crop(in DrawItem it, ref float dw, ref float dh, ref Vector2 origin, out float f)
    {
        f = 1f;
        if (it.Fill is not (FillMethod.Horizontal or FillMethod.Vertical)) return true;
        f = Math.Clamp(it.FillAmount, 0f, 1f);
        if (f <= 0f) return false;
        if (it.Fill == FillMethod.Horizontal) dw *= f;
        else
        {
            origin.Y -= dh * (1f - f);
            dh *= f;
        }
        return true;
    }

    private void DrawRect(in DrawItem it)
    {
        float w = MathF.Abs(it.Size.X) * _lb.Scale, h = MathF.Abs(it.Size.Y) * _lb.Scale;
        if (w < 0.01f || h < 0.01f) return;
        var color = RlConvert.ToRl(it.Color);
        var pos = _lb.ToWindow(it.Position);
        if (it.Fill == FillMethod.Radial360)
        {
            RadialFill.Draw(Raylib.GetShapesTexture().Id, new Vector4(0, 0, 1, 1), false, false, pos, w, h, it.Pivot, -it.Rotation, it.FillAmount, color);
            return;
        }
        var origin = new Vector2(it.Pivot.X * w, (1f - it.Pivot.Y) * h);
        float dw = w, dh = h;
        if (!Crop(in it, ref dw, ref dh, ref origin, out _)) return;
        if (it.CornerRadius >= 1f)
        {
            float roundness = MathF.Min(1f, 2f * it.CornerRadius * _lb.Scale / MathF.Max(0.01f, MathF.Min(dw, dh)));
            Rlgl.PushMatrix();
            Rlgl.Translatef(pos.X, pos.Y, 0);
            Rlgl.Rotatef(-it.Rotation, 0, 0, 1);
            Raylib.DrawRectangleRounded(new Rectangle(-origin.X, -origin.Y, dw, dh), roundness, 0, color);
            Rlgl.PopMatrix();
            return;
        }
        Raylib.DrawRectanglePro(new Rectangle(pos.X, pos.Y, dw, dh), origin, -it.Rotation, color);
    }

    private void DrawEllipse(in DrawItem it)
    {
        float rx = MathF.Abs(it.Size.X) * _lb.Scale / 2f, ry = MathF.Abs(it.Size.Y) * _lb.Scale / 2f;
        if (rx < 0.05f || ry < 0.05f) return;
        var color = RlConvert.ToRl(it.Color);
        var pos = _lb.ToWindow(it.Position);
        float rad = -it.Rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        // the ellipse's centre relative to the pivot, window axes, then rotated about the pivot
        float lx = (0.5f - it.Pivot.X) * rx * 2f, ly = (it.Pivot.Y - 0.5f) * ry * 2f;
        var c = new Vector2(pos.X + lx * cos - ly * sin, pos.Y + lx * sin + ly * cos);
        int segments = Math.Clamp((int)(MathF.Sqrt(MathF.Max(rx, ry)) * 5f), 12, 120);
        float step = 2f * MathF.PI / segments;
        Rlgl.SetTexture(Raylib.GetShapesTexture().Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        var prev = new Vector2(c.X + rx * cos, c.Y + rx * sin);
        for (int i = 1; i <= segments; i++)
        {
            float a = i * step, ex = rx * MathF.Cos(a), ey = ry * MathF.Sin(a);
            var next = new Vector2(c.X + ex * cos - ey * sin, c.Y + ex * sin + ey * cos);
            Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.Vertex2f(prev.X, prev.Y);
            Rlgl.Vertex2f(next.X, next.Y);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in DrawItem it)
    {
        if (string.IsNullOrEmpty(it.Text)) return;
        float px = it.FontSize * _lb.Scale;
        if (px < 1f) return;
        var font = _fonts.ForPixels(px);
        float spacing = _fonts.Spacing(px);
        _utf8.Set(it.Text);
        var centre = _lb.ToWindow(it.Position);
        bool rotated = MathF.Abs(it.Rotation) > 0.01f;
        fixed (byte* p = _utf8.Bytes)
        {
            var text = (sbyte*)p;
            float tw = Raylib.MeasureTextEx(font, text, px, spacing).X;
            var origin = new Vector2(tw / 2f, px / 2f);
            if (it.Outline.A > 0f)
            {
                var oc = RlConvert.ToRl(it.Outline);
                float d = MathF.Max(1f, MathF.Round(px * 0.06f));
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (dx == 0 && dy == 0) continue;
                        DrawLine(font, text, centre + new Vector2(dx * d, dy * d), origin, rotated, -it.Rotation, px, spacing, oc);
                    }
            }
            DrawLine(font, text, centre, origin, rotated, -it.Rotation, px, spacing, RlConvert.ToRl(it.Color));
        }
    }

    private static void DrawLine(Font font, sbyte* text, Vector2 centre, Vector2 origin, bool rotated, float rotation,
                                 float px, float spacing, RlColor color)
    {
        if (rotated)
        {
            Raylib.DrawTextPro(font, text, centre, origin, rotation, px, spacing, color);
            return;
        }
        // whole pixels keep the glyphs' edges where the atlas put them
        var at = new Vector2(MathF.Round(centre.X - origin.X), MathF.Round(centre.Y - origin.Y));
        Raylib.DrawTextEx(font, text, at, px, spacing, color);
    }
}
