using System.Numerics;

namespace Engine;

public enum DrawKind : byte { Sprite, Rect, Text, Stroke, Surface, Circle }

public enum FillMethod : byte { None, Horizontal, Vertical, Radial360 }

public enum TextAlign : byte { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// One thing to draw, in reference-screen pixels (y up). Sprites and rects are centred on
/// <see cref="Position"/> adjusted by <see cref="Pivot"/>, rotated counter-clockwise in degrees.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Sprite? Sprite;
    public Vector2 Position;     // the pivot's place
    public Vector2 Size;         // before rotation
    public Vector2 Pivot;        // 0..1 of the size
    public float Rotation;
    public Color Color;
    public bool FlipX, FlipY;
    public MaskInteraction Mask;
    public bool Grey;
    public FillMethod Fill;
    public float FillAmount;
    public float CornerRadius;
    public Color Outline;        // text outline; transparent for none
    public string? Text;
    public float FontSize;
    public bool Ui;
    public object? Payload;      // a stroke or surface for the platform
    public SceneObject? Source;
}

/// <summary>A mask region on the reference screen.</summary>
public struct MaskItem
{
    public Vector2 Center;
    public Vector2 HalfSize;
    public float Rotation;
    public MaskShape Shape;

    public readonly bool Contains(Vector2 p)
    {
        var d = p - Center;
        float r = -Rotation * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        var l = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        if (HalfSize.X <= 0 || HalfSize.Y <= 0) return false;
        if (Shape == MaskShape.Rectangle) return MathF.Abs(l.X) <= HalfSize.X && MathF.Abs(l.Y) <= HalfSize.Y;
        float nx = l.X / HalfSize.X, ny = l.Y / HalfSize.Y;
        return nx * nx + ny * ny <= 1f;
    }
}

/// <summary>The frame's flat list of things to draw, in order, plus the mask regions. Reused every frame.</summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[256];
    private MaskItem[] _masks = new MaskItem[4];

    public int Count { get; private set; }
    public int MaskCount { get; private set; }
    public Color Background { get; set; } = Color.Hex("#BDE0FE");
    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, Count);
    public ReadOnlySpan<MaskItem> Masks => _masks.AsSpan(0, MaskCount);
    public ref DrawItem this[int i] => ref _items[i];

    public void Clear() { Count = 0; MaskCount = 0; }

    public ref DrawItem Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var it = ref _items[Count++];
        it = default;
        return ref it;
    }

    public void AddMask(in MaskItem m)
    {
        if (MaskCount == _masks.Length) Array.Resize(ref _masks, _masks.Length * 2);
        _masks[MaskCount++] = m;
    }

    /// <summary>Reorders the first <paramref name="count"/> items from <paramref name="start"/> by their keys.</summary>
    internal void SortRange(int start, int count, long[] keys)
    {
        if (count < 2) return;
        Array.Sort(keys, _items, start, count);
    }

    /// <summary>Whether a point would show for an item with this mask interaction.</summary>
    public bool IsVisibleAt(MaskInteraction mode, Vector2 p)
    {
        if (mode == MaskInteraction.None) return true;
        bool inside = false;
        for (int i = 0; i < MaskCount; i++) if (_masks[i].Contains(p)) { inside = true; break; }
        return mode == MaskInteraction.VisibleInsideMask ? inside : !inside;
    }

    public DrawList CloneShallow()
    {
        var c = new DrawList { Background = Background };
        foreach (var it in Items) c.Add() = it;
        foreach (var m in Masks) c.AddMask(m);
        return c;
    }
}
