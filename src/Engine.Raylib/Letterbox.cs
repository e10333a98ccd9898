using System.Numerics;

namespace Engine.RaylibPlatform;

/// <summary>
/// Where the 1080 x 1920 reference screen sits in the window: a uniform scale and the offset of
/// its top-left corner in window pixels (y down, as the window counts).
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public float Width => ReferenceWidth * Scale;
    public float Height => ReferenceHeight * Scale;

    /// <summary>The largest centred fit of the reference screen into a window.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0);
        float s = MathF.Min(windowWidth / ReferenceWidth, windowHeight / ReferenceHeight);
        return new Letterbox(s, (windowWidth - ReferenceWidth * s) / 2f, (windowHeight - ReferenceHeight * s) / 2f);
    }

    /// <summary>Reference pixels (y up) to window pixels (y down).</summary>
    public Vector2 ToWindow(Vector2 reference) =>
        new(OffsetX + reference.X * Scale, OffsetY + (ReferenceHeight - reference.Y) * Scale);

    /// <summary>Window pixels (y down) to reference pixels (y up).</summary>
    public Vector2 ToReference(Vector2 window) =>
        Scale <= 0 ? Vector2.Zero : new((window.X - OffsetX) / Scale, ReferenceHeight - (window.Y - OffsetY) / Scale);
}
