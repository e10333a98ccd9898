/*
 * Compiles a fragment shader in the constructor, looks up its uniforms, and packs each frame's
 * masks into two float arrays that SetMasks uploads with their count. The grey and mode uniforms
 * are not written here: RawCanvas.ShaderOn sets them through Locations as it switches the shader
 * on. IsValid decides whether uploading and unloading happen at all.
 */
using System.Text;
using Raylib_cs;

namespace Engine.RaylibPlatform;

/// <summary>
/// One fragment shader for the two effects the default one lacks: greyscale and the sprite
/// masks (union of up to <see cref="MaxMasks"/> ellipses or rectangles, with a one-pixel soft edge).
/// </summary>
internal sealed unsafe class ItemShader : IDisposable
{
    /// <summary>
    /// Must equal the array length 8 written out in the shader's maskA and maskB.
    /// </summary>
    public const int MaxMasks = 8;
    public const int ModeNone = 0, ModeInside = 1, ModeOutside = 2;

    /// <summary>
    /// Coverage is 0.5 on a mask's edge: a rectangle reaches 1 half a pixel inside and 0 half a
    /// pixel outside. For an ellipse, f over its gradient length g approximates the distance in
    /// pixels; the 1e-4 floor avoids dividing by zero at the centre. With no masks, inside mode
    /// discards every pixel and outside mode keeps them all.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int grey;
        uniform int maskMode;
        uniform int maskCount;
        uniform vec4 maskA[8]; // centre xy, half size zw, in framebuffer pixels (y up)
        uniform vec4 maskB[8]; // cos, sin of the inverse rotation, shape (1 = rectangle)
        out vec4 finalColor;

        float coverage(int i)
        {
            vec2 d = gl_FragCoord.xy - maskA[i].xy;
            vec2 c = maskB[i].xy;
            vec2 l = vec2(d.x * c.x - d.y * c.y, d.x * c.y + d.y * c.x);
            vec2 h = maskA[i].zw;
            if (maskB[i].z > 0.5) return clamp(min(h.x - abs(l.x), h.y - abs(l.y)) + 0.5, 0.0, 1.0);
            vec2 n = l / h;
            float f = dot(n, n) - 1.0;
            float g = length(2.0 * l / (h * h));
            return clamp(0.5 - f / max(g, 1e-4), 0.0, 1.0);
        }

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (maskMode != 0)
            {
                float inside = 0.0;
                for (int i = 0; i < maskCount; i++) inside = max(inside, coverage(i));
                float keep = maskMode == 1 ? inside : 1.0 - inside;
                if (keep <= 0.0) discard;
                c.a *= keep;
            }
            if (grey != 0) c.rgb = vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114)));
            finalColor = c;
        }
        """;

    private readonly Shader _shader;
    private readonly int _locGrey, _locMode, _locCount, _locA, _locB;
    /// <summary>
    /// Four floats per mask, laid out as the shader's vec4s and reused by each SetMasks call.
    /// </summary>
    private readonly float[] _a = new float[MaxMasks * 4];
    private readonly float[] _b = new float[MaxMasks * 4];

    public bool IsValid { get; }
    public Shader Shader => _shader;
    /// <summary>Uniform locations: grey, mode, count, masks A, masks B.</summary>
    public int[] Locations { get; } = new int[5];
    public int Count { get; private set; }
    public float[] MasksA => _a;
    public float[] MasksB => _b;

    public ItemShader()
    {
        // The native side reads a C string, hence the added NUL. The null vertex source selects
        // raylib's default vertex shader.
        var bytes = Encoding.UTF8.GetBytes(Fragment + "\0");
        fixed (byte* fs = bytes) _shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        // raylib falls back to its default shader when compiling fails
        IsValid = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid)
        {
            Log.Warning("shader: the greyscale and mask shader did not compile; grey draws in colour and masked sprites show unmasked (inside-mask ones are hidden)");
            return;
        }
        _locGrey = Location("grey");
        _locMode = Location("maskMode");
        _locCount = Location("maskCount");
        _locA = Location("maskA");
        _locB = Location("maskB");
        // RawCanvas.ShaderOn reads these by index, so the order must stay.
        Locations[0] = _locGrey; Locations[1] = _locMode; Locations[2] = _locCount; Locations[3] = _locA; Locations[4] = _locB;
    }

    private int Location(string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Raylib.GetShaderLocation(_shader, (sbyte*)p);
    }

    /// <summary>Uploads the frame's masks; call with no batch pending for this shader. Returns how many were used.</summary>
    public int SetMasks(ReadOnlySpan<MaskItem> masks, in Letterbox lb, float framebufferHeight, float dpiScale)
    {
        int n = 0;
        float s = lb.Scale * dpiScale;
        for (int i = 0; i < masks.Length && n < MaxMasks; i++)
        {
            ref readonly var m = ref masks[i];
            // An empty mask takes no slot, so the used slots stay contiguous, and the shader never
            // divides by a zero half size.
            if (m.HalfSize.X <= 0 || m.HalfSize.Y <= 0) continue;
            var w = lb.ToWindow(m.Center);
            // Negated because the shader turns pixels back into the mask's own axes. At 90
            // degrees, cos is 0 and sin is -1, so an offset of (0, 5) becomes (5, 0).
            float r = -m.Rotation * MathF.PI / 180f;
            int k = n * 4;
            _a[k] = w.X * dpiScale;
            // Window y runs down but gl_FragCoord runs up: with height 1600, window y 100 and DPI
            // scale 2, this gives 1400.
            _a[k + 1] = framebufferHeight - w.Y * dpiScale;
            _a[k + 2] = m.HalfSize.X * s;
            _a[k + 3] = m.HalfSize.Y * s;
            _b[k] = MathF.Cos(r);
            _b[k + 1] = MathF.Sin(r);
            _b[k + 2] = m.Shape == MaskShape.Rectangle ? 1f : 0f;
            _b[k + 3] = 0f;
            n++;
        }
        Count = n;
        if (!IsValid) return n;
        // Sent even when zero, so masks left from an earlier call stop counting.
        Raylib.SetShaderValue(_shader, _locCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            Raylib.SetShaderValueV(_shader, _locA, _a, ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(_shader, _locB, _b, ShaderUniformDataType.Vec4, n);
        }
        return n;
    }

    public void Dispose()
    {
        if (IsValid) Raylib.UnloadShader(_shader);
    }
}
