using System.Numerics;

namespace Engine;

/// <summary>Draws a sprite at its object's transform, sorted by layer and order.</summary>
public class SpriteRenderer : Renderer
{
    private Vector2? _size;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteMaterial Material { get; set; }

    /// <summary>World size before the transform's scale; the sprite's natural size unless set.</summary>
    public Vector2 Size
    {
        get => _size ?? Sprite?.WorldSize ?? Vector2.One;
        set => _size = value;
    }

    public bool HasExplicitSize => _size.HasValue;

    protected internal override void Emit(RenderContext rc)
    {
        if (Sprite is null || Color.A <= 0) return;
        if (rc.Camera is { CullOutsideView: true } cam)
        {
            var (min, max) = WorldBounds();
            if (!cam.Sees(min, max)) return;
        }
        ref var it = ref rc.AddWorld(this, SceneObject);
        it.Kind = DrawKind.Sprite;
        it.Sprite = Sprite;
        it.Color = Color;
        it.FlipX = FlipX;
        it.FlipY = FlipY;
        it.Grey = Material == SpriteMaterial.Grayscale;
        rc.PlaceWorld(ref it, Transform, Size, Sprite.Pivot);
    }

    /// <summary>World-space bounding box of the drawn picture.</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds()
    {
        var m = Transform.WorldMatrix;
        var s = Size;
        var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        var o = new Vector2(-pivot.X * s.X, -pivot.Y * s.Y);
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = Vector2.Transform(o, m);
        c[1] = Vector2.Transform(o + new Vector2(s.X, 0), m);
        c[2] = Vector2.Transform(o + s, m);
        c[3] = Vector2.Transform(o + new Vector2(0, s.Y), m);
        return (Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])), Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])));
    }
}

public enum MaskShape { Ellipse, Rectangle }

/// <summary>
/// A mask region (the x-ray lens): renderers set to draw inside masks show only within it,
/// those set to draw outside masks only beyond it.
/// </summary>
public sealed class SpriteMask : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public MaskShape Shape { get; set; } = MaskShape.Ellipse;
}

/// <summary>
/// Draws every sprite below it as one unit at its own layer and order (the children keep
/// their own order inside the group), as a skeleton's parts draw together.
/// </summary>
public sealed class SortingGroup : Component
{
    private string _layerName = "Default";
    internal int _layerIndex = SortingLayers.IndexOf("Default");
    public int SortingOrder { get; set; }
    public string SortingLayerName
    {
        get => _layerName;
        set { _layerName = string.IsNullOrEmpty(value) ? "Default" : value; _layerIndex = SortingLayers.IndexOf(_layerName); }
    }
    /// <summary>When set, overrides the mask interaction of every sprite in the group.</summary>
    public MaskInteraction? MaskInteraction { get; set; }
}
