/*
 * Turns one draw list into canvas calls, back to front, for the window area that the letterbox
 * leaves. Paint stores the letterbox and clip box, renders waiting outlined texts, looks for a
 * picture that hides everything below it, loads the masks and then sends the remaining items
 * through Draw. Draw drops items that cannot show, sets the shader state and hands over to one
 * method per kind, which sets its own blending before it draws. Fields remember the shader,
 * scissor and blend state last asked for, so changes are sent only when something differs; Paint
 * puts them back to plain at its end, and the next frame relies on that.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibPlatform;

/// <summary>
/// Draws a frame's draw list into the letterboxed part of the window, at window resolution:
/// every item is placed by hand from reference pixels (y up) to window pixels (y down).
/// The grey/mask shader is switched on only around runs of items that need it.
/// </summary>
internal sealed unsafe class FramePainter : IDisposable
{
    private readonly TextureCache _textures;
    private readonly SurfaceTextures _surfaces;
    private readonly FontSet _fonts;
    private readonly ItemShader _shader;
    private readonly Utf8Buffer _utf8 = new();
    private readonly OutlinedTextCache _outlined = new();
    /// <summary>
    /// Paint sets this before it calls anything else, because the outlined-text pass and the
    /// occluder search already scale by it.
    /// </summary>
    private Letterbox _lb;
    private int _clipX, _clipY, _clipW, _clipH;
    /// <summary>
    /// Filled only in frames with masks. Draw drops inside-mask items when there are none, so a box
    /// left from an earlier frame is not used.
    /// </summary>
    private int _maskX, _maskY, _maskW, _maskH;
    /// <summary>
    /// The blend state last sent to the canvas. Callers ask for one or neither, so the two are not
    /// true together; change them only through SetBlend, or they stop matching the canvas.
    /// </summary>
    private bool _premul, _opaque;
    private int _maskCount;
    private bool _grey;
    /// <summary>
    /// Together with _grey this tells whether the shader is on: it is on exactly when _grey is true
    /// or the mode is not ModeNone.
    /// </summary>
    private int _mode;
    private bool _toldManyMasks;

    public FramePainter(TextureCache textures, SurfaceTextures surfaces, FontSet fonts, ItemShader shader)
    {
        _textures = textures;
        _surfaces = surfaces;
        _fonts = fonts;
        _shader = shader;
    }

    /// <summary>The raylib calls go through here; set its recording to write a frame down.</summary>
    public RawCanvas Canvas { get; } = new();
    public int OutlinedTextCount => _outlined.Count;

    /// <summary>
    /// Releases only the outlined-text cache created here; the textures, surfaces, fonts and shader
    /// come from the caller and are left to it.
    /// </summary>
    public void Dispose() => _outlined.Dispose();

    public void Clear(RlColor c) => Canvas.Clear(c);

    public void Paint(DrawList list, in Letterbox lb, float framebufferHeight, float dpiScale)
    {
        _lb = lb;
        _list = list;
        // The clip box is in whole pixels because the scissor takes integers. The background
        // rectangle, the occluder test and the off-screen tests all use this same rounded box, so
        // they agree on its edges.
        _clipX = (int)MathF.Round(lb.OffsetX); _clipY = (int)MathF.Round(lb.OffsetY);
        _clipW = (int)MathF.Round(lb.Width); _clipH = (int)MathF.Round(lb.Height);
        _outlined.BeginFrame();
        PrepareOutlinedTexts(list);
        // an opaque picture over the whole screen hides the background and everything under it
        int start = LastOccluder(list);
        // With an occluder the background would be overdrawn completely, so it is skipped. Without
        // one start is -1, and the loop below clamps it to 0 to draw the whole list.
        if (start < 0) Canvas.Rect(_clipX, _clipY, _clipW, _clipH, RlConvert.ToRl(list.Background));
        Canvas.Scissor(_clipX, _clipY, _clipW, _clipH);
        _maskCount = list.MaskCount == 0 ? 0 : _shader.SetMasks(list.Masks, lb, framebufferHeight, dpiScale);
        // Needs the clip box set above, since the masks' box is cut to it, and must be done before
        // the first inside-mask item is drawn.
        if (_maskCount > 0) MaskBounds(list.Masks);
        if (list.MaskCount > ItemShader.MaxMasks && !_toldManyMasks)
        {
            _toldManyMasks = true;
            Log.Warning($"masks: {list.MaskCount} masks in one frame; only the first {ItemShader.MaxMasks} are used");
        }
        var items = list.Items;
        for (int i = Math.Max(0, start); i < items.Length; i++) Draw(in items[i]);
        // Ends the shader and, after an inside-mask item, restores the wider scissor, so it comes
        // before ScissorOff. Blending is reset too, as the next frame's background is drawn
        // without setting any state first.
        SetState(false, ItemShader.ModeNone);
        SetBlend(false, false);
        Canvas.ScissorOff();
    }

    /// <summary>The last item that is an opaque, unmasked picture covering the whole screen, or -1.</summary>
    private int LastOccluder(DrawList list)
    {
        var items = list.Items;
        // Searches from the top down, so the first hit is the highest occluder and the most items
        // are skipped.
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var it = ref items[i];
            if (it.Kind != DrawKind.Sprite || it.Sprite is null || it.Mask != MaskInteraction.None || it.Fill != FillMethod.None
                || it.Color.A < 1f || MathF.Abs(it.Rotation) > 0.001f) continue;
            float w = MathF.Abs(it.Size.X) * _lb.Scale, h = MathF.Abs(it.Size.Y) * _lb.Scale;
            var pos = _lb.ToWindow(it.Position);
            // Pivots count up from the bottom while window y counts down, so the top edge lies (1
            // - Pivot.Y) * h above the position. With pivot 0 and h = 100 the box runs from pos.Y
            // - 100 to pos.Y.
            float x0 = pos.X - it.Pivot.X * w, y0 = pos.Y - (1f - it.Pivot.Y) * h;
            if (x0 > _clipX || y0 > _clipY || x0 + w < _clipX + _clipW || y0 + h < _clipY + _clipH) continue;
            // The texture is asked for only once the geometry fits. If it cannot be had, or has
            // any alpha below 255, the search goes on below: skipping items under it would leave
            // gaps.
            if (_textures.TryGet(it.Sprite, w, h, _lb.Scale, out _, out _, out var shape) && shape.Opaque) return i;
        }
        return -1;
    }

    /// <summary>The window rectangle holding every mask (with a pixel for the soft edge): inside-mask items draw only there.</summary>
    private void MaskBounds(ReadOnlySpan<MaskItem> masks)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        int n = Math.Min(masks.Length, ItemShader.MaxMasks);
        for (int i = 0; i < n; i++)
        {
            ref readonly var m = ref masks[i];
            if (m.HalfSize.X <= 0 || m.HalfSize.Y <= 0) continue;
            // Absolute sine and cosine give the upright box around a turned mask. Half sizes 30 by
            // 10 turned by 45 degrees give hx = hy = 40 * 0.707, about 28.3, before scaling.
            float r = m.Rotation * MathF.PI / 180f, c = MathF.Abs(MathF.Cos(r)), sn = MathF.Abs(MathF.Sin(r));
            float hx = (m.HalfSize.X * c + m.HalfSize.Y * sn) * _lb.Scale, hy = (m.HalfSize.X * sn + m.HalfSize.Y * c) * _lb.Scale;
            var w = _lb.ToWindow(m.Center);
            x0 = MathF.Min(x0, w.X - hx); x1 = MathF.Max(x1, w.X + hx);
            y0 = MathF.Min(y0, w.Y - hy); y1 = MathF.Max(y1, w.Y + hy);
        }
        // Rounds outward and adds two pixels before cutting to the clip box. Masks wholly off
        // screen would give a negative extent, which becomes 0.
        int ix0 = Math.Max(_clipX, (int)MathF.Floor(x0) - 2), iy0 = Math.Max(_clipY, (int)MathF.Floor(y0) - 2);
        int ix1 = Math.Min(_clipX + _clipW, (int)MathF.Ceiling(x1) + 2), iy1 = Math.Min(_clipY + _clipH, (int)MathF.Ceiling(y1) + 2);
        _maskX = ix0; _maskY = iy0; _maskW = Math.Max(0, ix1 - ix0); _maskH = Math.Max(0, iy1 - iy0);
    }

    /// <summary>Whether an item's window box meets the screen: off-screen items are not drawn at all.</summary>
    private bool OnScreen(in DrawItem it)
    {
        // Text passes because its width is not measured yet; DrawText makes its own test. A stroke
        // is placed by the points in its payload, so its Size says nothing about where it lands.
        if (it.Kind is DrawKind.Text or DrawKind.Stroke) return true;
        float w = MathF.Abs(it.Size.X) * _lb.Scale, h = MathF.Abs(it.Size.Y) * _lb.Scale;
        var pos = _lb.ToWindow(it.Position);
        // the box's centre, and the half extents of the turned box
        float r = -it.Rotation * MathF.PI / 180f, c = MathF.Cos(r), sn = MathF.Sin(r);
        // The offset from pivot to centre in window axes, hence the opposite signs. Pivot (0, 0)
        // with a 100 by 40 box gives (50, -20): right of the position and above it.
        float ox = (0.5f - it.Pivot.X) * w, oy = (it.Pivot.Y - 0.5f) * h;
        float cx = pos.X + ox * c - oy * sn, cy = pos.Y + ox * sn + oy * c;
        // The extra pixel on each half extent makes the test err towards drawing, so edges that
        // round into view are kept.
        float hx = (w * MathF.Abs(c) + h * MathF.Abs(sn)) / 2f + 1f, hy = (w * MathF.Abs(sn) + h * MathF.Abs(c)) / 2f + 1f;
        return cx + hx >= _clipX && cx - hx <= _clipX + _clipW && cy + hy >= _clipY && cy - hy <= _clipY + _clipH;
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
        if (!OnScreen(in it)) return;
        bool grey = it.Grey;
        if (!_shader.IsValid)
        {
            // Without a working shader, masked-in items are hidden rather than shown whole, while
            // masked-out items are drawn unmasked and grey ones keep their colours.
            if (mode == ItemShader.ModeInside) return;
            mode = ItemShader.ModeNone;
            grey = false;
        }
        switch (it.Kind)
        {
            case DrawKind.Sprite:
                // Items with nothing to draw leave before SetState, here and in the cases below,
                // so they do not end a running batch for nothing.
                if (it.Sprite is null) return;
                SetState(grey, mode);
                DrawSprite(in it);
                break;
            case DrawKind.Rect:
                SetState(grey, mode);
                // A corner radius strictly between 0 and 1 selects an ellipse; from 1 up it is a
                // length in reference pixels, used by DrawRect. So 0.5 draws an ellipse and 12
                // draws corners of 12 reference pixels.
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

    /// <summary>
    /// Kept for TouchesAnyMask, which reads the masks per item. Paint sets it before the first
    /// Draw, and the null-forgiving access rests on that order.
    /// </summary>
    private DrawList? _list;

    /// <summary>Bounding circles of the item and of each mask (reference pixels) overlap.</summary>
    private bool TouchesAnyMask(in DrawItem it)
    {
        var masks = _list!.Masks;
        var size = new Vector2(MathF.Abs(it.Size.X), MathF.Abs(it.Size.Y));
        // the item's centre: its pivot place moved by the rotated offset to the middle
        var off = (new Vector2(0.5f, 0.5f) - it.Pivot) * size;
        // The angle is not negated here, unlike in OnScreen, because this test stays in reference
        // pixels, where y runs up.
        float r = it.Rotation * MathF.PI / 180f, c = MathF.Cos(r), sn = MathF.Sin(r);
        var centre = it.Position + new Vector2(off.X * c - off.Y * sn, off.X * sn + off.Y * c);
        float radius = size.Length() / 2f;
        int n = Math.Min(masks.Length, ItemShader.MaxMasks);
        for (int i = 0; i < n; i++)
        {
            ref readonly var m = ref masks[i];
            // The reach is the item's half diagonal, the mask's longer half side and 2 to spare. A
            // 60 by 80 item (radius 50) and a mask of half size 30 by 20 count as touching up to
            // 82 apart. Comparing squares saves a root.
            float reach = radius + MathF.Max(m.HalfSize.X, m.HalfSize.Y) + 2f;
            if (Vector2.DistanceSquared(centre, m.Center) <= reach * reach) return true;
        }
        return false;
    }

    private void SetState(bool grey, int mode)
    {
        if (grey == _grey && mode == _mode) return;
        // ending the shader flushes the batch, so the new uniforms apply only to what follows
        if (_grey || _mode != ItemShader.ModeNone) Canvas.ShaderOff();
        // The scissor changes only on entering or leaving inside mode; a change of grey alone
        // within it keeps the masks' box.
        bool wasInside = _mode == ItemShader.ModeInside, inside = mode == ItemShader.ModeInside;
        _grey = grey;
        _mode = mode;
        // inside a mask nothing shows beyond the masks' box: the shader runs only there
        if (inside && !wasInside) Canvas.Scissor(_maskX, _maskY, _maskW, _maskH);
        else if (wasInside && !inside) Canvas.Scissor(_clipX, _clipY, _clipW, _clipH);
        // For a plain state the shader is already off, and blending is left as it was because the
        // draw method that follows sets it.
        if (!grey && mode == ItemShader.ModeNone) return;
        // Clears the blending of the previous item before the shader starts. A grey opaque picture
        // may still turn blending off afterwards in DrawSprite, since its mode is ModeNone.
        SetBlend(false, false);
        Canvas.ShaderOn(_shader.Shader, _shader.Locations, grey ? 1 : 0, mode, _shader.Count, _shader.MasksA, _shader.MasksB);
    }

    /// <summary>Blending off for opaque pictures, premultiplied for pre-rendered text, else the usual.</summary>
    private void SetBlend(bool opaque, bool premultiplied)
    {
        if (opaque == _opaque && premultiplied == _premul) return;
        // The old setting is undone before the new one is made: going from an opaque picture to
        // pre-rendered text sends BlendOn, then PremultipliedOn. Swapped round, the undo would
        // cancel what was just set.
        if (_opaque) Canvas.BlendOn();
        if (_premul) Canvas.PremultipliedOff();
        _opaque = opaque;
        _premul = premultiplied;
        if (opaque) Canvas.BlendOff();
        if (premultiplied) Canvas.PremultipliedOn();
    }

    private void DrawSprite(in DrawItem it)
    {
        float w = MathF.Abs(it.Size.X) * _lb.Scale, h = MathF.Abs(it.Size.Y) * _lb.Scale;
        if (w < 0.01f || h < 0.01f) return;
        if (!_textures.TryGet(it.Sprite!, w, h, _lb.Scale, out var tex, out _, out var shape)) return;
        // A negative size mirrors the picture, and so does the flip flag; with both set they
        // cancel out.
        bool flipX = it.FlipX ^ (it.Size.X < 0), flipY = it.FlipY ^ (it.Size.Y < 0);
        var tint = RlConvert.ToRl(it.Color);
        var pos = _lb.ToWindow(it.Position);
        // Blending can go only if the texture and the tint are both fully opaque and no mask
        // applies, since a mask cuts parts of the picture away and they must show what is below.
        SetBlend(shape.Opaque && tint.A == 255 && _mode == ItemShader.ModeNone, false);
        if (it.Fill == FillMethod.Radial360)
        {
            RadialFill.Draw(Canvas, tex.Id, new Vector4(0, 0, 1, 1), flipX, flipY, pos, w, h, it.Pivot, -it.Rotation, it.FillAmount, tint);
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
            // In a mirrored picture the left part as drawn comes from the right end of the
            // texture. At width 200 and f = 0.25 the source starts at 150 and is 50 wide.
            if (flipX) src.X = tw - tw * f;
        }
        else if (it.Fill == FillMethod.Vertical)
        {
            // the bottom part as drawn; texture rows run from the top
            src.Height = th * f;
            // Unflipped, the bottom part is the last texture rows: at height 100 and f = 0.3 the
            // source starts at row 70. Flipped, the bottom shows the first rows, so Y stays 0.
            if (!flipY) src.Y = th - th * f;
        }
        // DrawBorders maps texels straight to window pixels, so it serves only whole, upright,
        // unmirrored pictures. The others take the single textured rectangle below, clear middle
        // included.
        if (shape.HasHole && it.Fill == FillMethod.None && !flipX && !flipY && MathF.Abs(it.Rotation) < 0.001f)
        {
            DrawBorders(tex, shape, new Rectangle(pos.X - origin.X, pos.Y - origin.Y, dw, dh), tint);
            return;
        }
        // A negative source size makes raylib mirror the texture. It is set last, because the
        // cropping above works with positive sizes.
        if (flipX) src.Width = -src.Width;
        if (flipY) src.Height = -src.Height;
        Canvas.Texture(tex, src, new Rectangle(pos.X, pos.Y, dw, dh), origin, -it.Rotation, tint);
    }

    /// <summary>A frame clear in the middle: its four borders, cut on texel edges so each pixel samples as before.</summary>
    private void DrawBorders(Texture2D tex, ArtShape s, Rectangle dst, RlColor tint)
    {
        float tw = tex.Width, th = tex.Height, kx = dst.Width / tw, ky = dst.Height / th;
        void Part(float x0, float y0, float x1, float y1)
        {
            if (x1 <= x0 || y1 <= y0) return;
            Canvas.Texture(tex, new Rectangle(x0, y0, x1 - x0, y1 - y0),
                new Rectangle(dst.X + x0 * kx, dst.Y + y0 * ky, (x1 - x0) * kx, (y1 - y0) * ky), Vector2.Zero, 0f, tint);
        }
        // The top and bottom strips take the full width and the side strips only the hole's rows,
        // so no texel is drawn twice and soft borders are not blended twice. A 100 by 100 frame
        // with a hole from 20 to 80 draws 6400 of its 10000 texels.
        Part(0, 0, tw, s.HoleY0);
        Part(0, s.HoleY1, tw, th);
        Part(0, s.HoleY0, s.HoleX0, s.HoleY1);
        Part(s.HoleX1, s.HoleY0, tw, s.HoleY1);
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
        SetBlend(false, false);
        Canvas.Texture(tex, src, new Rectangle(pos.X, pos.Y, w, h), origin, -it.Rotation, RlConvert.ToRl(it.Color));
    }

    /// <summary>Thick segments with a round cap at each end and a round join wherever the line turns.</summary>
    private void DrawStroke(in DrawItem it, StrokeShape shape)
    {
        var pts = shape.Points;
        if (pts.Length == 0) return;
        float width = MathF.Max(1f, shape.Width * _lb.Scale), r = width / 2f;
        var color = RlConvert.ToRl(it.Color);
        // Larger radii get more segments: r = 20 gives 24, while thin lines stay at 10 and wide
        // ones stop at 48.
        int segments = Math.Clamp((int)(r * 1.2f), 10, 48);
        SetBlend(false, false);
        var prev = _lb.ToWindow(pts[0]);
        // The cap at the start. For a stroke of one point this is the only thing drawn, which
        // leaves a dot.
        Canvas.CircleSector(prev, r, segments, color);
        Vector2 lastDir = default;
        for (int i = 1; i < pts.Length; i++)
        {
            var p = _lb.ToWindow(pts[i]);
            var d = p - prev;
            float len = d.Length();
            // A point too close to the last one is skipped without moving prev, so tiny steps add
            // up until they make a drawable segment. It also keeps the division below away from
            // zero.
            if (len < 0.01f) continue;
            // Both directions have length 1, so the cross product tested next is the sine of the
            // turn: with r = 10 a join is drawn above a sine of 0.002, about 0.11 degrees. A line
            // doubling back also has a sine near 0, which is why the dot product is tested as
            // well.
            var dir = d / len;
            // a turn leaves a wedge about r times its sine wide, and even a sliver shows as pinholes
            if (lastDir != default && (MathF.Abs(lastDir.X * dir.Y - lastDir.Y * dir.X) * r > 0.02f || Vector2.Dot(lastDir, dir) < 0f))
                Canvas.CircleSector(prev, r, segments, color);
            Canvas.Line(prev, p, width, color);
            lastDir = dir;
            prev = p;
        }
        if (pts.Length > 1) Canvas.CircleSector(prev, r, segments, color);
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
            // Moves the origin so that the bottom edge stays put, and must use dh before it
            // shrinks. With dh = 100, origin.Y = 50 and f = 0.25 the origin becomes -25 and the
            // height 25: the box runs from 25 to 50 below the position, and 50 was the old bottom.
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
        SetBlend(false, false);
        if (it.Fill == FillMethod.Radial360)
        {
            RadialFill.Draw(Canvas, Raylib.GetShapesTexture().Id, new Vector4(0, 0, 1, 1), false, false, pos, w, h, it.Pivot, -it.Rotation, it.FillAmount, color);
            return;
        }
        var origin = new Vector2(it.Pivot.X * w, (1f - it.Pivot.Y) * h);
        float dw = w, dh = h;
        if (!Crop(in it, ref dw, ref dh, ref origin, out _)) return;
        if (it.CornerRadius >= 1f)
        {
            // raylib takes roundness as a share of half the shorter side. Radius 12 at scale 2 on
            // a short side of 96 gives 2 * 12 * 2 / 96 = 0.5. The cropped size is used, so a
            // filling bar keeps its corner radius until the cap of 1 is reached.
            float roundness = MathF.Min(1f, 2f * it.CornerRadius * _lb.Scale / MathF.Max(0.01f, MathF.Min(dw, dh)));
            Canvas.RoundedRect(pos, -it.Rotation, new Rectangle(-origin.X, -origin.Y, dw, dh), roundness, color);
            return;
        }
        Canvas.RectPro(new Rectangle(pos.X, pos.Y, dw, dh), origin, -it.Rotation, color);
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
        // Segments grow with the root of the larger radius: 100 pixels give 50, and the limit of
        // 120 is reached at 576.
        int segments = Math.Clamp((int)(MathF.Sqrt(MathF.Max(rx, ry)) * 5f), 12, 120);
        float step = 2f * MathF.PI / segments;
        SetBlend(false, false);
        Canvas.BeginTriangles(Raylib.GetShapesTexture().Id, color);
        // The rim point at angle 0, already turned. The loop ends at a full turn, so the last
        // triangle closes the shape on this point.
        var prev = new Vector2(c.X + rx * cos, c.Y + rx * sin);
        for (int i = 1; i <= segments; i++)
        {
            float a = i * step, ex = rx * MathF.Cos(a), ey = ry * MathF.Sin(a);
            var next = new Vector2(c.X + ex * cos - ey * sin, c.Y + ex * sin + ey * cos);
            Canvas.Vertex(0.5f, 0.5f, c.X, c.Y);
            Canvas.Vertex(0.5f, 0.5f, prev.X, prev.Y);
            Canvas.Vertex(0.5f, 0.5f, next.X, next.Y);
            prev = next;
        }
        Canvas.EndTriangles();
    }

    // outlined texts shown without their texture last frame: rendered this frame. A text's first
    // frame (a level's first among them) draws it as nine texts and leaves the render for the next;
    // a text shown for one frame only (a counter rolling up) is never rendered.
    private HashSet<OutlinedTextCache.Key> _shownBare = new(), _shownBareNow = new();
    /// <summary>
    /// Limits the rendering done in one frame; texts over the limit are drawn the slow way
    /// meanwhile and stay listed for the next frame.
    /// </summary>
    private const int MaxOutlinedRendersPerFrame = 8;

    /// <summary>Renders outlined texts shown last frame and not yet pre-rendered; before the frame's scissor and shaders begin.</summary>
    private void PrepareOutlinedTexts(DrawList list)
    {
        int renders = 0;
        // The two sets are swapped at the end, so this frame's list is the next frame's _shownBare
        // and no new set is needed per frame.
        _shownBareNow.Clear();
        foreach (ref readonly var it in list.Items)
        {
            if (it.Kind != DrawKind.Text || it.Outline.A <= 0f || string.IsNullOrEmpty(it.Text) || !Unturned(in it) || it.Mask != MaskInteraction.None) continue;
            float px = it.FontSize * _lb.Scale;
            if (px < 1f) continue;
            var font = _fonts.ForPixels(px);
            float spacing = _fonts.Spacing(px);
            // The key must be built from the same font, size, colours and distance as in DrawText;
            // otherwise the lookup there misses and the texture goes unused.
            var key = OutlinedTextCache.KeyOf(it.Text, font, px, RlConvert.ToRl(it.Color), RlConvert.ToRl(it.Outline), OutlineDistance(px));
            // a text that changes every frame (a counter rolling up) would make a texture a frame: draw it as before
            if (_outlined.TryGet(key, out _) || _outlined.Count >= OutlinedTextCache.MaxEntries) continue;
            // Twenty different new texts are all only noted in their first frame; if they stay and
            // the cache has room, the next frames render 8, 8 and 4. Each is drawn from its
            // texture in the very frame that renders it.
            if (!_shownBare.Contains(key) || renders >= MaxOutlinedRendersPerFrame)
            {
                _shownBareNow.Add(key);
                continue;
            }
            renders++;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            _utf8.Set(it.Text);
            fixed (byte* p = _utf8.Bytes)
            {
                float tw = Raylib.MeasureTextEx(font, (sbyte*)p, px, spacing).X;
                _outlined.Render(key, font, (sbyte*)p, tw, px, spacing, RlConvert.ToRl(it.Color), RlConvert.ToRl(it.Outline));
            }
            DrawCosts.Total.OutlinedTexts++;
            DrawCosts.Total.OutlinedTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
        (_shownBare, _shownBareNow) = (_shownBareNow, _shownBare);
    }

    private static bool Unturned(in DrawItem it) => MathF.Abs(it.Rotation) <= 0.01f;
    /// <summary>
    /// About 6% of the size in whole pixels, at least 1: size 40 gives 2 and size 10 gives 1. A
    /// whole distance shifts the outline copies by exactly that much after DrawLine's rounding.
    /// </summary>
    private static float OutlineDistance(float px) => MathF.Max(1f, MathF.Round(px * 0.06f));

    private void DrawText(in DrawItem it)
    {
        if (string.IsNullOrEmpty(it.Text)) return;
        float px = it.FontSize * _lb.Scale;
        if (px < 1f) return;
        var font = _fonts.ForPixels(px);
        float spacing = _fonts.Spacing(px);
        _utf8.Set(it.Text);
        var centre = _lb.ToWindow(it.Position);
        bool rotated = !Unturned(in it);
        fixed (byte* p = _utf8.Bytes)
        {
            var text = (sbyte*)p;
            float tw = Raylib.MeasureTextEx(font, text, px, spacing).X;
            var origin = new Vector2(tw * it.Pivot.X, px / 2f); // the pivot is the line's aligned edge
            // Allows a full text width and height on each side, so it holds for any pivot from 0
            // to 1 without working out the real edges.
            if (!rotated && (centre.X + tw < _clipX || centre.X - tw > _clipX + _clipW || centre.Y + px < _clipY || centre.Y - px > _clipY + _clipH)) return;
            if (it.Outline.A > 0f)
            {
                var oc = RlConvert.ToRl(it.Outline);
                float d = OutlineDistance(px);
                if (!rotated && _mode == ItemShader.ModeNone && !_grey
                    && _outlined.TryGet(OutlinedTextCache.KeyOf(it.Text, font, px, RlConvert.ToRl(it.Color), oc, d), out var pre))
                {
                    // Rounds just as DrawLine does, so a text does not shift when it changes from
                    // nine draws to its texture.
                    var at = new Vector2(MathF.Round(centre.X - origin.X), MathF.Round(centre.Y - origin.Y));
                    SetBlend(false, true);
                    var tex = pre.Target.Texture;
                    // Render textures are stored bottom row first, so the negative height turns
                    // the picture upright. Both colours are already in the texture, hence the
                    // white tint.
                    Canvas.Texture(tex, new Rectangle(0, 0, pre.Width, -pre.Height),
                        new Rectangle(at.X - pre.Margin, at.Y - pre.Margin, pre.Width, pre.Height), Vector2.Zero, 0f, RlColor.White);
                    return;
                }
                SetBlend(false, false);
                // Eight copies in the outline colour surround the text; the fill is drawn after
                // them, because it has to cover their inner parts.
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (dx == 0 && dy == 0) continue;
                        DrawLine(font, text, centre + new Vector2(dx * d, dy * d), origin, rotated, -it.Rotation, px, spacing, oc);
                    }
            }
            SetBlend(false, false);
            DrawLine(font, text, centre, origin, rotated, -it.Rotation, px, spacing, RlConvert.ToRl(it.Color));
        }
    }

    private void DrawLine(Font font, sbyte* text, Vector2 centre, Vector2 origin, bool rotated, float rotation,
                          float px, float spacing, RlColor color)
    {
        if (rotated)
        {
            // Turned text gets its position unrounded, with the origin as the point it turns
            // about, since its glyphs do not line up with whole pixels anyway.
            Canvas.TextPro(font, text, centre, origin, rotation, px, spacing, color);
            return;
        }
        // whole pixels keep the glyphs' edges where the atlas put them
        var at = new Vector2(MathF.Round(centre.X - origin.X), MathF.Round(centre.Y - origin.Y));
        Canvas.Text(font, text, at, px, spacing, color);
    }
}
