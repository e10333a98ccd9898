using System.Numerics;
using Engine;

namespace QuorlaneStudio.Scripts.Rewards;

/// <summary>
/// The needle both multiplier pages swing over their tiles: its path, one sweep, the tile its
/// highlight moves to and the tile it stops nearest to.
/// </summary>
internal static class MultiplierNeedle
{
    /// <summary>The path: one unit above each tile's centre, in tile order, in the plane z = 0.</summary>
    public static List<Vector3> Path(IReadOnlyList<MultiplierUtility> tiles, float unitSize)
    {
        var points = new List<Vector3>(tiles.Count);
        foreach (var tile in tiles)
        {
            var p = tile.Transform.Position;
            points.Add(new Vector3(p.X, p.Y + unitSize, 0f));
        }
        return points;
    }

    /// <summary>One second through the path, or back through it, then <paramref name="onComplete"/>.</summary>
    public static Tween Sweep(Transform needle, List<Vector3> path, bool backwards, Action onComplete)
    {
        var points = path;
        if (backwards)
        {
            points = new List<Vector3>(path);
            points.Reverse();
        }
        return needle.PathTo(points, 1f, PathType.CatmullRom, 10).SetEase(Ease.InOutSine).OnComplete(onComplete);
    }

    /// <summary>The tile the highlight moves on to this frame, or -1 while it stays (it never leaves the row).</summary>
    public static int NextHighlight(Transform needle, IReadOnlyList<MultiplierUtility> tiles, int selected, bool reverse, float unitSize)
    {
        if (MathF.Abs(needle.Position.X - tiles[selected].Transform.Position.X) < 0.5f * unitSize) return -1;
        int next = selected + (reverse ? -1 : 1);
        return next < 0 || next >= tiles.Count ? -1 : next;
    }

    /// <summary>The tile nearest the needle (the first of equals), or -1 without tiles.</summary>
    public static int Nearest(Transform needle, IReadOnlyList<MultiplierUtility> tiles)
    {
        int nearest = -1;
        float best = float.MaxValue;
        var at = needle.Position;
        for (int i = 0; i < tiles.Count; i++)
        {
            float d = Vector3.Distance(at, tiles[i].Transform.Position);
            if (d < best) { best = d; nearest = i; }
        }
        return nearest;
    }
}
