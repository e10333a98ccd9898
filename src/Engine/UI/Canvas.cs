using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a UI tree on the reference screen. Canvases draw over the world in ascending
/// sort order; inside one, later siblings draw over earlier ones.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    protected override void Awake() => EngineContext.Current.Ui.Register(this);
    protected override void OnDestroy() => EngineContext.CurrentOrNull?.Ui.Unregister(this);

    /// <summary>Makes a full-screen canvas object.</summary>
    public static Canvas Create(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name, null, ui: true);
        ((RectTransform)o.Transform).Stretch();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }
}

/// <summary>Fades a UI subtree and decides whether it takes the pointer and reacts to it.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Base of drawn UI elements.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the element takes the pointer (and hides what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;
    public RectTransform RectTransform => (RectTransform)Transform;

    protected internal abstract void EmitUi(RenderContext rc, float alpha);
}

public enum ImageType { Simple, Filled }

/// <summary>A sprite (or a plain, optionally rounded, colour) stretched over its rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public float FillAmount { get; set; } = 1f;
    public bool PreserveAspect { get; set; }
    public SpriteMaterial Material { get; set; }
    public float CornerRadius { get; set; }

    protected internal override void EmitUi(RenderContext rc, float alpha)
    {
        var c = Color;
        if (c.A * alpha <= 0.001f) return;
        if (Type == ImageType.Filled && FillAmount <= 0) return;
        ref var it = ref rc.AddUi(SceneObject);
        it.Kind = Sprite is null ? DrawKind.Rect : DrawKind.Sprite;
        it.Sprite = Sprite;
        it.Color = c.WithAlpha(c.A * alpha);
        it.Grey = Material == SpriteMaterial.Grayscale;
        it.CornerRadius = CornerRadius;
        RenderContext.PlaceUi(ref it, RectTransform);
        if (PreserveAspect && Sprite is not null && Sprite.Width > 0 && Sprite.Height > 0)
        {
            float aspect = Sprite.Width / Sprite.Height;
            var s = it.Size;
            var fitted = s.X / s.Y > aspect ? new Vector2(s.Y * aspect, s.Y) : new Vector2(s.X, s.X / aspect);
            // keep the pivot's place, shrink around the rectangle's centre
            var centreShift = (new Vector2(0.5f, 0.5f) - it.Pivot) * (s - fitted);
            it.Position += RotateDeg(centreShift, it.Rotation);
            it.Size = fitted;
        }
        if (Type == ImageType.Filled) { it.Fill = FillMethod; it.FillAmount = Math.Clamp(FillAmount, 0f, 1f); }
    }

    private static Vector2 RotateDeg(Vector2 v, float deg)
    {
        float r = deg * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
