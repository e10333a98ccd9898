using System.Numerics;

namespace Engine;

/// <summary>
/// The payload of a <see cref="DrawKind.Stroke"/> item: one stroke's points in reference-screen
/// pixels (y up), drawn as thick segments with round joins and caps. Reused from frame to frame.
/// </summary>
public sealed class StrokeShape
{
    private Vector2[] _points = new Vector2[64];

    public int Count { get; private set; }
    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, Count);
    /// <summary>Full width of the line in reference pixels.</summary>
    public float Width { get; internal set; }

    // what the points were converted with, so a still camera converts only the new points
    internal Vector2 CamPos;
    internal float Ppu;

    /// <summary>Bounding box of the points (reference pixels), without the width.</summary>
    public Vector2 Min { get; private set; }
    public Vector2 Max { get; private set; }

    internal void Reset() => Count = 0;

    internal void Add(Vector2 p)
    {
        if (Count == _points.Length) Array.Resize(ref _points, _points.Length * 2);
        if (Count == 0) { Min = p; Max = p; }
        else { Min = Vector2.Min(Min, p); Max = Vector2.Max(Max, p); }
        _points[Count++] = p;
    }
}
