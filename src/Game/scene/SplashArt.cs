using System.Numerics;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// The art the splash draws in its first frame, with the size it takes in reference pixels, and
/// the sizes of its texts. The window's host reads and draws them on workers while the window
/// opens, so the first frame waits for neither.
/// </summary>
public static class SplashArt
{
    public static readonly IReadOnlyList<(string File, Vector2 Pixels)> Files = new[]
    {
        ("art/ui/splash.svg", new Vector2(1080, 1920)),
    };

    /// <summary>The title's and the tagline's font sizes (the tagline's in English; a longer one shrinks).</summary>
    public static readonly IReadOnlyList<float> TextSizes = new[] { 120f, 56f };
}
