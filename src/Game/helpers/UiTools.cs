using Engine;

namespace QuorlaneStudio.Scripts.Helpers;

/// <summary>Materials for UI images.</summary>
public static class UiTools
{
    public static SpriteMaterial? GrayScaleMat => Materials.Load("GrayScale");
    public static SpriteMaterial? SpriteDefault => Materials.Load("SpriteDefault");
}
