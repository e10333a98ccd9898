using System.Numerics;

namespace Engine;

/// <summary>A 2D collider; contacts are reported between a trigger and whatever it overlaps.</summary>
public abstract class Collider2D : Component
{
    internal int _id;
    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; } = true;

    /// <summary>Whether it takes part in contacts and pointer hits this frame.</summary>
    public bool IsLive => IsActiveAndEnabled && !_destroyQueued;

    /// <summary>World-space bounding box (min, max).</summary>
    public abstract (Vector2 Min, Vector2 Max) WorldBounds();
    public abstract bool ContainsPoint(Vector2 world);

    protected override void Awake() => EngineContext.Current.Physics.Add(this);
    protected override void OnDestroy() => EngineContext.Current.Physics.Remove(this);
}

/// <summary>A rectangle (rotated and scaled with its transform).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>World corners in order around the box.</summary>
    public void GetCorners(Span<Vector2> c)
    {
        var m = Transform.WorldMatrix;
        var h = Size / 2f;
        c[0] = Vector2.Transform(Offset + new Vector2(-h.X, -h.Y), m);
        c[1] = Vector2.Transform(Offset + new Vector2(-h.X, h.Y), m);
        c[2] = Vector2.Transform(Offset + new Vector2(h.X, h.Y), m);
        c[3] = Vector2.Transform(Offset + new Vector2(h.X, -h.Y), m);
    }

    public override (Vector2 Min, Vector2 Max) WorldBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return (min, max);
    }

    public override bool ContainsPoint(Vector2 world)
    {
        var local = Transform.InverseTransformPoint(world) - Offset;
        var h = Size / 2f;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y;
    }
}

/// <summary>A circle; its world radius follows the larger of the transform's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public Vector2 WorldCenter => Transform.TransformPoint(Offset);

    public float WorldRadius
    {
        get
        {
            var m = Transform.WorldMatrix;
            float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            return Radius * MathF.Max(sx, sy);
        }
    }

    public override (Vector2 Min, Vector2 Max) WorldBounds()
    {
        var c = WorldCenter; var r = WorldRadius;
        return (c - new Vector2(r), c + new Vector2(r));
    }

    public override bool ContainsPoint(Vector2 world) => Vector2.DistanceSquared(world, WorldCenter) <= WorldRadius * WorldRadius;
}

/// <summary>A box with depth, for ray queries from the camera (check points of a drawn stroke).</summary>
public sealed class BoxCollider3D : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public bool IsLive => IsActiveAndEnabled && !_destroyQueued;

    protected override void Awake() => EngineContext.Current.Physics.Add(this);
    protected override void OnDestroy() => EngineContext.Current.Physics.Remove(this);

    /// <summary>Distance along the ray to the box, or null when it misses.</summary>
    public float? Intersect(Vector3 origin, Vector3 dir, float maxDistance)
    {
        var m = Transform.WorldMatrix;
        if (!Matrix3x2.Invert(m, out var inv)) return null;
        // x, y through the 2D inverse; z relative to the object's depth (z scale from the chain)
        var o2 = Vector2.Transform(new Vector2(origin.X, origin.Y), inv);
        var d2 = Vector2.TransformNormal(new Vector2(dir.X, dir.Y), inv);
        float zs = Transform.LossyScale.Z; if (zs == 0) zs = 1;
        float oz = (origin.Z - Transform.Position.Z) / zs;
        float dz = dir.Z / zs;
        var lo = new Vector3(o2, oz) - Center;
        var ld = new Vector3(d2, dz);
        var h = Size / 2f;
        float tmin = 0f, tmax = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? lo.X : axis == 1 ? lo.Y : lo.Z;
            float d = axis == 0 ? ld.X : axis == 1 ? ld.Y : ld.Z;
            float e = axis == 0 ? h.X : axis == 1 ? h.Y : h.Z;
            if (MathF.Abs(d) < 1e-9f) { if (o < -e || o > e) return null; continue; }
            float t1 = (-e - o) / d, t2 = (e - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        // the local ray parameter equals the world one: only x, y were transformed, linearly
        return tmin <= maxDistance ? tmin : null;
    }
}

public readonly record struct RayHit(BoxCollider3D Collider, float Distance, Vector3 Point);
