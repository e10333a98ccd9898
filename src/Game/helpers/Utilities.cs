using System.Numerics;
using Engine;

namespace QuorlaneStudio.Scripts.Helpers;

/// <summary>Panel visibility through a canvas group, and a few pickers.</summary>
public static class Utilities
{
    public static void Open(CanvasGroup canvas)
    {
        canvas.Alpha = 1f;
        canvas.BlocksRaycasts = true;
        canvas.Interactable = true;
    }

    public static void Close(CanvasGroup canvas)
    {
        canvas.Alpha = 0f;
        canvas.BlocksRaycasts = false;
        canvas.Interactable = false;
    }

    public static void SetTransparecy(Image? image, float transparency)
    {
        if (image is null) return;
        image.Color = image.Color.WithAlpha(transparency);
    }

    /// <summary>An element at a uniform index, from a fresh generator.</summary>
    public static T Random<T>(IEnumerable<T> enumerable)
    {
        var list = enumerable as IList<T> ?? enumerable.ToList();
        return list[new System.Random().Next(list.Count)];
    }

    /// <summary>True when every element of <paramref name="list"/> is in <paramref name="targetList"/> and the counts match.</summary>
    public static bool SameWith<T>(List<T>? list, List<T>? targetList)
    {
        if (list is null && targetList is null) return true;
        if (list is null || targetList is null) return false;
        if (list.Count != targetList.Count) return false;
        var set = new HashSet<T>(targetList);
        foreach (var e in list) if (!set.Contains(e)) return false;
        return true;
    }

    /// <summary>A point at distance <paramref name="radius"/> from the origin, at a uniform angle.</summary>
    public static Vector3 RandomPointOnCircle(Vector3 position, float radius)
    {
        _ = position;
        float a = (float)(EngineContext.Current.Random.NextDouble() * Math.PI * 2);
        return new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
    }

    /// <summary><paramref name="waveCount"/> points around the origin, point i inside its own sector with 10 degrees kept clear at each edge.</summary>
    public static List<Vector3> RandomPointOnRange(Vector3 position, float radius, int waveCount)
    {
        _ = position;
        var points = new List<Vector3>(Math.Max(0, waveCount));
        if (waveCount <= 0) return points;
        int sector = 360 / waveCount;
        var rng = EngineContext.Current.Random;
        for (int i = 0; i < waveCount; i++)
        {
            float lo = i * sector + 10, hi = (i + 1) * sector - 10;
            float deg = hi > lo ? lo + (float)rng.NextDouble() * (hi - lo) : (lo + hi) / 2f;
            float a = deg * MathF.PI / 180f;
            points.Add(new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0));
        }
        return points;
    }
}
