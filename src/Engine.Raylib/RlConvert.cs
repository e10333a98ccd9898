using RlColor = Raylib_cs.Color;

namespace Engine.RaylibPlatform;

/// <summary>Small conversions between engine values and raylib's.</summary>
internal static class RlConvert
{
    public static RlColor ToRl(in Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
}
