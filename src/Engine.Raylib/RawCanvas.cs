/*
 * Passes each drawing call straight to raylib and, while Recording is set, appends a RawOp holding
 * the same arguments, so the list keeps the order of the calls. Triangles are the exception:
 * BeginTriangles, Vertex and EndTriangles share the vertex list, texture and colour fields and
 * yield one op at the end. Calls that change shader, scissor or blend state run inside
 * DrawCosts.TimeFlush, because changing such state can force raylib to draw its pending batch.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibPlatform;

public enum RawOpKind : byte
{
    Clear, Rect, RectPro, Texture, Text, TextPro, RoundedRect, Triangles, CircleSector, Line,
    ShaderOn, ShaderOff, Scissor, ScissorOff, BlendOff, BlendOn, PremultipliedOn, PremultipliedOff,
}

/// <summary>One raylib call of a frame, with everything it was given.</summary>
public struct RawOp
{
    /// <summary>
    /// Decides how the other fields are read, since several kinds share them for different
    /// purposes.
    /// </summary>
    public RawOpKind Kind;
    public Texture2D Texture;
    public Font Font;
    public Shader Shader;
    /// <summary>
    /// Dst also carries a bare point with zero size: the position for TextPro and the end point for
    /// Line.
    /// </summary>
    public Rectangle Src, Dst;
    /// <summary>
    /// The pivot for RectPro, Texture and TextPro, but the position for Text and RoundedRect, the
    /// centre for CircleSector and the start for Line.
    /// </summary>
    public Vector2 Origin;
    /// <summary>
    /// Size is the font size for text, the roundness for RoundedRect, the radius for CircleSector
    /// and the width for Line.
    /// </summary>
    public float Rotation, Size, Spacing;
    public RlColor Color;
    /// <summary>
    /// X holds the segment count for CircleSector.
    /// </summary>
    public int X, Y, W, H;
    /// <summary>Text as NUL-terminated UTF-8, triangle vertices (u, v, x, y), or shader uniforms.</summary>
    public byte[]? Utf8;
    public float[]? Floats;
    public int[]? Ints;
}

/// <summary>A frame's raylib calls, in order, as the painter issued them (see <see cref="RaylibPlatform.RecordNextFrame"/>).</summary>
public sealed class FrameRecording
{
    public List<RawOp> Ops { get; } = new();
}

/// <summary>
/// The few raylib calls the painter draws with. Each one can also be written down, so a
/// benchmark can replay a frame with the bare calls and compare.
/// </summary>
internal sealed unsafe class RawCanvas
{
    /// <summary>
    /// Filled only while recording; cleared by BeginTriangles and copied out by EndTriangles.
    /// </summary>
    private readonly List<float> _verts = new();
    private uint _triTexture;
    private RlColor _triColor;

    public FrameRecording? Recording { get; set; }

    /// <summary>
    /// Callers check Recording first, which also spares building the op and copying its text when
    /// nothing is recorded.
    /// </summary>
    private void Add(in RawOp op) => Recording!.Ops.Add(op);

    public void Clear(RlColor c)
    {
        Raylib.ClearBackground(c);
        if (Recording is not null) Add(new RawOp { Kind = RawOpKind.Clear, Color = c });
    }

    public void Rect(int x, int y, int w, int h, RlColor c)
    {
        Raylib.DrawRectangle(x, y, w, h, c);
        if (Recording is not null) Add(new RawOp { Kind = RawOpKind.Rect, X = x, Y = y, W = w, H = h, Color = c });
    }

    public void RectPro(Rectangle dst, Vector2 origin, float rotation, RlColor c)
    {
        Raylib.DrawRectanglePro(dst, origin, rotation, c);
        if (Recording is not null) Add(new RawOp { Kind = RawOpKind.RectPro, Dst = dst, Origin = origin, Rotation = rotation, Color = c });
    }

    public void Texture(Texture2D tex, Rectangle src, Rectangle dst, Vector2 origin, float rotation, RlColor tint)
    {
        Raylib.DrawTexturePro(tex, src, dst, origin, rotation, tint);
        if (Recording is not null) Add(new RawOp { Kind = RawOpKind.Texture, Texture = tex, Src = src, Dst = dst, Origin = origin, Rotation = rotation, Color = tint });
    }

    public void Text(Font font, sbyte* text, Vector2 at, float size, float spacing, RlColor c)
    {
        Raylib.DrawTextEx(font, text, at, size, spacing, c);
        // The text is copied because the op outlives this call, while the pointer's memory belongs
        // to the caller.
        if (Recording is not null) Add(new RawOp { Kind = RawOpKind.Text, Font = font, Utf8 = Copy(text), Origin = at, Size = size, Spacing = spacing, Color = c });
    }

    public void TextPro(Font font, sbyte* text, Vector2 at, Vector2 origin, float rotation, float size, float spacing, RlColor c)
    {
        Raylib.DrawTextPro(font, text, at, origin, rotation, size, spacing, c);
        if (Recording is not null)
            Add(new RawOp { Kind = RawOpKind.TextPro, Font = font, Utf8 = Copy(text), Dst = new Rectangle(at.X, at.Y, 0, 0), Origin = origin, Rotation = rotation, Size = size, Spacing = spacing, Color = c });
    }

    /// <summary>A rounded rectangle at <paramref name="local"/> about the pivot at <paramref name="at"/>, turned by <paramref name="rotation"/>.</summary>
    public void RoundedRect(Vector2 at, float rotation, Rectangle local, float roundness, RlColor c)
    {
        // The matrix calls make the local rectangle turn about its own origin and then move to the
        // pivot. A local rectangle of (-50, -20, 100, 40) at (300, 200) therefore turns about its
        // centre, which lands on (300, 200). Popping restores the transform for later draws.
        Rlgl.PushMatrix();
        Rlgl.Translatef(at.X, at.Y, 0);
        Rlgl.Rotatef(rotation, 0, 0, 1);
        // Zero segments lets raylib choose the corner smoothness.
        Raylib.DrawRectangleRounded(local, roundness, 0, c);
        Rlgl.PopMatrix();
        if (Recording is not null) Add(new RawOp { Kind = RawOpKind.RoundedRect, Origin = at, Rotation = rotation, Dst = local, Size = roundness, Color = c });
    }

    public void CircleSector(Vector2 centre, float radius, int segments, RlColor c)
    {
        Raylib.DrawCircleSector(centre, radius, 0, 360, segments, c);
        if (Recording is not null) Add(new RawOp { Kind = RawOpKind.CircleSector, Origin = centre, Size = radius, X = segments, Color = c });
    }

    public void Line(Vector2 a, Vector2 b, float width, RlColor c)
    {
        Raylib.DrawLineEx(a, b, width, c);
        if (Recording is not null) Add(new RawOp { Kind = RawOpKind.Line, Origin = a, Dst = new Rectangle(b.X, b.Y, 0, 0), Size = width, Color = c });
    }

    /// <summary>
    /// Opens a run that takes vertices in threes and must be closed by EndTriangles before anything
    /// else is drawn. The colour is set once and holds for the whole run.
    /// </summary>
    public void BeginTriangles(uint textureId, RlColor c)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        _triTexture = textureId;
        _triColor = c;
        _verts.Clear();
    }

    public void Vertex(float u, float v, float x, float y)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
        if (Recording is null) return;
        _verts.Add(u); _verts.Add(v); _verts.Add(x); _verts.Add(y);
    }

    public void EndTriangles()
    {
        Rlgl.End();
        // Unbinds the texture so that later shapes do not sample it.
        Rlgl.SetTexture(0);
        // ToArray takes a snapshot, since the next run clears the shared list. Of the texture,
        // only the id is known here.
        if (Recording is not null)
            Add(new RawOp { Kind = RawOpKind.Triangles, Texture = new Texture2D { Id = _triTexture }, Color = _triColor, Floats = _verts.ToArray() });
    }

    /// <summary>Switches the item shader on with its uniforms (locations in <paramref name="locations"/>).</summary>
    public void ShaderOn(Shader shader, int[] locations, int grey, int mode, int count, float[] a, float[] b)
    {
        // Uniforms change on the program at once, not per quad, so quads still batched under this
        // shader would take the new values. End the previous run with ShaderOff before calling
        // this again.
        Raylib.SetShaderValue(shader, locations[0], grey, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, locations[1], mode, ShaderUniformDataType.Int);
        using (DrawCosts.TimeFlush()) Raylib.BeginShaderMode(shader);
        // Ints holds the five locations, then grey, mode and count at indices 5 to 7. Floats holds
        // all of a followed by all of b, so with ItemShader's arrays b starts at 32. The count and
        // masks are only recorded here; ItemShader.SetMasks uploads them. Copying matters because
        // it overwrites the same arrays later.
        if (Recording is not null)
            Add(new RawOp { Kind = RawOpKind.ShaderOn, Shader = shader, Ints = new[] { locations[0], locations[1], locations[2], locations[3], locations[4], grey, mode, count }, Floats = [.. a, .. b] });
    }

    public void ShaderOff()
    {
        using (DrawCosts.TimeFlush()) Raylib.EndShaderMode();
        if (Recording is not null) Add(new RawOp { Kind = RawOpKind.ShaderOff });
    }

    public void Scissor(int x, int y, int w, int h)
    {
        using (DrawCosts.TimeFlush()) Raylib.BeginScissorMode(x, y, w, h);
        if (Recording is not null) Add(new RawOp { Kind = RawOpKind.Scissor, X = x, Y = y, W = w, H = h });
    }

    public void ScissorOff()
    {
        using (DrawCosts.TimeFlush()) Raylib.EndScissorMode();
        if (Recording is not null) Add(new RawOp { Kind = RawOpKind.ScissorOff });
    }

    /// <summary>Opaque pixels replace what is below: no blending to pay for.</summary>
    public void BlendOff()
    {
        using (DrawCosts.TimeFlush())
        {
            // The GL blend switch acts immediately, so quads batched earlier must be drawn first
            // or they would lose their blending.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        if (Recording is not null) Add(new RawOp { Kind = RawOpKind.BlendOff });
    }

    public void BlendOn()
    {
        using (DrawCosts.TimeFlush())
        {
            // Draws the opaque quads before blending returns; otherwise they would be blended
            // after all.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        if (Recording is not null) Add(new RawOp { Kind = RawOpKind.BlendOn });
    }

    /// <summary>Pre-rendered text holds premultiplied colour.</summary>
    public void PremultipliedOn()
    {
        // Ordinary alpha blending would apply alpha twice: white at half alpha is stored as 0.5
        // and would contribute only 0.25, darkening soft edges.
        using (DrawCosts.TimeFlush()) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (Recording is not null) Add(new RawOp { Kind = RawOpKind.PremultipliedOn });
    }

    public void PremultipliedOff()
    {
        // Returns to raylib's default alpha blending, which the other draws expect.
        using (DrawCosts.TimeFlush()) Raylib.EndBlendMode();
        if (Recording is not null) Add(new RawOp { Kind = RawOpKind.PremultipliedOff });
    }

    /// <summary>
    /// Needs a non-null, NUL-terminated pointer, as only a zero byte stops the scan.
    /// </summary>
    private static byte[] Copy(sbyte* text)
    {
        int n = 0;
        while (text[n] != 0) n++;
        // The extra byte stays zero and serves as the terminator: "AB" becomes 65, 66, 0, and an
        // empty text becomes a single 0.
        var b = new byte[n + 1];
        new ReadOnlySpan<byte>(text, n).CopyTo(b);
        return b;
    }
}
