/*
 * Replays a recorded list of drawing operations in its stored order, one switch case per kind.
 * Frame opens the raylib frame, hands the list to Draw, flushes, optionally saves the picture,
 * then ends the frame. Order matters because operations such as shader, scissor and blend switches
 * change state for those after them. The fields of an operation are shared between kinds, so
 * Origin, Dst, Size and X mean different things from case to case.
 */
using System.Numerics;
using Engine.RaylibPlatform;
using Raylib_cs;

namespace FrameBench;

/// <summary>
/// The floor: a recorded frame drawn again with nothing but the bare raylib calls it was made of.
/// Calls whose pixels fall wholly outside the window are left out.
/// </summary>
public static unsafe class Replay
{
    public static void Frame(FrameRecording recording, string? screenshot = null)
    {
        Raylib.BeginDrawing();
        Rlgl.DisableBackfaceCulling();
        Draw(recording.Ops);
        // raylib queues vertices, so they must be sent before the screen is read; otherwise the
        // last shapes would be missing from the image. The read also has to come before EndDrawing
        // swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        if (screenshot is not null)
        {
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshot);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
    }

    private static void Draw(List<RawOp> ops)
    {
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        // The span looks straight into the list's storage, so the list must not grow or shrink
        // during the loop.
        foreach (var op in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ops))
        {
            switch (op.Kind)
            {
                case RawOpKind.Clear: Raylib.ClearBackground(op.Color); break;
                case RawOpKind.Rect: Raylib.DrawRectangle(op.X, op.Y, op.W, op.H, op.Color); break;
                case RawOpKind.RectPro: Raylib.DrawRectanglePro(op.Dst, op.Origin, op.Rotation, op.Color); break;
                case RawOpKind.Texture:
                    // Only unrotated textures are tested, since this box is wrong once turned. In
                    // a window 540 wide, Dst.X 600 with Origin.X 20 starts at 580 and is skipped;
                    // a box that just touches the edge is still drawn.
                    if (op.Rotation == 0 && (op.Dst.X - op.Origin.X > ww || op.Dst.Y - op.Origin.Y > wh
                        || op.Dst.X - op.Origin.X + op.Dst.Width < 0 || op.Dst.Y - op.Origin.Y + op.Dst.Height < 0)) break;
                    Raylib.DrawTexturePro(op.Texture, op.Src, op.Dst, op.Origin, op.Rotation, op.Color);
                    break;
                case RawOpKind.Text:
                    // raylib reads a C string here, so Utf8 must end with a zero byte. Origin is
                    // the text's position in this case, but the pivot in TextPro, where Dst holds
                    // the position.
                    fixed (byte* p = op.Utf8) Raylib.DrawTextEx(op.Font, (sbyte*)p, op.Origin, op.Size, op.Spacing, op.Color);
                    break;
                case RawOpKind.TextPro:
                    fixed (byte* p = op.Utf8)
                        Raylib.DrawTextPro(op.Font, (sbyte*)p, new Vector2(op.Dst.X, op.Dst.Y), op.Origin, op.Rotation, op.Size, op.Spacing, op.Color);
                    break;
                case RawOpKind.RoundedRect:
                    Rlgl.PushMatrix();
                    // DrawRectangleRounded cannot rotate, so the matrix does it: Origin becomes
                    // the pivot and Dst is relative to it. Size carries the roundness.
                    Rlgl.Translatef(op.Origin.X, op.Origin.Y, 0);
                    Rlgl.Rotatef(op.Rotation, 0, 0, 1);
                    Raylib.DrawRectangleRounded(op.Dst, op.Size, 0, op.Color);
                    Rlgl.PopMatrix();
                    break;
                case RawOpKind.CircleSector: Raylib.DrawCircleSector(op.Origin, op.Size, 0, 360, op.X, op.Color); break;
                case RawOpKind.Line: Raylib.DrawLineEx(op.Origin, new Vector2(op.Dst.X, op.Dst.Y), op.Size, op.Color); break;
                case RawOpKind.Triangles:
                    {
                        // Four floats per vertex, u, v, x, y, so a triangle takes 12. The texture
                        // coordinate goes first because Vertex2f stores the current one with the
                        // vertex.
                        var v = op.Floats!;
                        Rlgl.SetTexture(op.Texture.Id);
                        Rlgl.Begin(DrawMode.Triangles);
                        Rlgl.Color4ub(op.Color.R, op.Color.G, op.Color.B, op.Color.A);
                        for (int i = 0; i < v.Length; i += 4)
                        {
                            Rlgl.TexCoord2f(v[i], v[i + 1]);
                            Rlgl.Vertex2f(v[i + 2], v[i + 3]);
                        }
                        Rlgl.End();
                        Rlgl.SetTexture(0);
                        break;
                    }
                case RawOpKind.ShaderOn:
                    {
                        // n[0] to n[4] are uniform locations, n[5] and n[6] the values for the
                        // first two, n[7] the number of vectors. The floats hold two equal arrays
                        // end to end: with a count of 2 and 16 floats, the second starts at f[8].
                        // A count of zero skips both, as an empty array has no element to point
                        // at.
                        var n = op.Ints!;
                        var f = op.Floats!;
                        int count = n[7];
                        Raylib.SetShaderValue(op.Shader, n[2], count, ShaderUniformDataType.Int);
                        if (count > 0)
                        {
                            fixed (float* pa = f) { Raylib.SetShaderValueV(op.Shader, n[3], pa, ShaderUniformDataType.Vec4, count); }
                            fixed (float* pb = &f[f.Length / 2]) { Raylib.SetShaderValueV(op.Shader, n[4], pb, ShaderUniformDataType.Vec4, count); }
                        }
                        Raylib.SetShaderValue(op.Shader, n[0], n[5], ShaderUniformDataType.Int);
                        Raylib.SetShaderValue(op.Shader, n[1], n[6], ShaderUniformDataType.Int);
                        Raylib.BeginShaderMode(op.Shader);
                        break;
                    }
                case RawOpKind.ShaderOff: Raylib.EndShaderMode(); break;
                case RawOpKind.Scissor: Raylib.BeginScissorMode(op.X, op.Y, op.W, op.H); break;
                case RawOpKind.ScissorOff: Raylib.EndScissorMode(); break;
                // The rlgl blend switch acts at once and does not flush, so shapes already queued
                // are sent first; without that they would be drawn with the new state.
                case RawOpKind.BlendOff: Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); break;
                case RawOpKind.BlendOn: Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); break;
                case RawOpKind.PremultipliedOn: Raylib.BeginBlendMode(BlendMode.AlphaPremultiply); break;
                case RawOpKind.PremultipliedOff: Raylib.EndBlendMode(); break;
            }
        }
    }

    /// <summary>
    /// Costs only the clear and the end of the frame, the part that Frame pays as well.
    /// </summary>
    public static void Empty()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(0x1E, 0x1F, 0x2E, 0xFF));
        Raylib.EndDrawing();
    }
}
