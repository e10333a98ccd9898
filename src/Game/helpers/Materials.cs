using Engine;

namespace QuorlaneStudio.Scripts.Helpers;

/// <summary>The few named materials the game loads: plain colours, or drawn in grey.</summary>
public static class Materials
{
    /// <summary>The material of that name, or null when there is none.</summary>
    public static SpriteMaterial? Load(string name) => name switch
    {
        "Colorful" => SpriteMaterial.Default,
        "SpriteDefault" => SpriteMaterial.Default,
        "GrayScale" => SpriteMaterial.Grayscale,
        _ => null,
    };
}
