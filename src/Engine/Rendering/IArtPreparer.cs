using System.Numerics;

namespace Engine;

/// <summary>Rasterises art ahead of its first draw, off the frame (the window's texture cache does).</summary>
public interface IArtPreparer
{
    /// <summary>Starts drawing a sprite for the size it will take, in reference-screen pixels; may be asked from any thread.</summary>
    void Prepare(Sprite sprite, Vector2 referencePixels);
}
