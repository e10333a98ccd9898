using System.Numerics;

namespace Engine;

/// <summary>
/// A UI transform on the reference screen (pixels, y up). Anchors are fractions of the parent's
/// rectangle; the pivot is a fraction of this one. Its local position is the pivot's place
/// relative to the parent's pivot, so moving the local position moves the anchored position.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private float _z;

    public static readonly Vector2 ReferenceSize = new(1080, 1920);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    /// <summary>Sets anchors (both), pivot, position and size in one go.</summary>
    public RectTransform Set(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? new Vector2(0.5f, 0.5f);
        _anchoredPosition = anchoredPosition;
        _sizeDelta = size;
        Changed();
        return this;
    }

    /// <summary>Stretches over the parent with the given insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        Changed();
        return this;
    }

    private Vector2 ParentSize => Parent is RectTransform p ? p.Size : ReferenceSize;
    private Vector2 ParentPivot => Parent is RectTransform p ? p._pivot : Vector2.Zero;

    public Vector2 Size
    {
        get
        {
            var ps = ParentSize;
            return ps * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>This rectangle in its own local space (origin at the pivot).</summary>
    public (float X, float Y, float W, float H) LocalRect
    {
        get { var s = Size; return (-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y); }
    }

    private Vector2 AnchorReference
    {
        get
        {
            var ps = ParentSize;
            var a = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
            return (a - ParentPivot) * ps;
        }
    }

    public override Vector3 LocalPosition
    {
        get { var p = AnchorReference + _anchoredPosition; return new Vector3(p.X, p.Y, _z); }
        set { _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference; _z = value.Z; Changed(); }
    }

    protected override Vector2 LocalTranslation { get { var p = AnchorReference + _anchoredPosition; return p; } }

    /// <summary>The four corners on the reference screen: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var (x, y, w, h) = LocalRect;
        var m = WorldMatrix;
        corners[0] = Vector2.Transform(new Vector2(x, y), m);
        corners[1] = Vector2.Transform(new Vector2(x, y + h), m);
        corners[2] = Vector2.Transform(new Vector2(x + w, y + h), m);
        corners[3] = Vector2.Transform(new Vector2(x + w, y), m);
    }

    /// <summary>Whether a reference-screen point lies inside the (possibly rotated) rectangle.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        var local = InverseTransformPoint(screenPoint);
        var (x, y, w, h) = LocalRect;
        return local.X >= x && local.X <= x + w && local.Y >= y && local.Y <= y + h;
    }

    private void Changed() => Invalidate();
}
