/*
 * Finds overlapping live 2D colliders and turns changes between steps into begin and end calls on
 * components. Colliders and depth boxes register in Awake and leave in OnDestroy. Step filters
 * pairs by bounding box, then by exact shape, and stores each contact as a packed id pair;
 * comparing that set with the previous step's shows what began or ended. Send turns ids back into
 * colliders, and Notify calls both sides. Point and ray queries read the registered lists
 * directly.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Contacts between 2D colliders (reported when one of the pair is a trigger), pointer hits on
/// colliders and a first-hit ray query against depth boxes.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider2D> _colliders = new(64);
    private readonly List<BoxCollider3D> _boxes = new(16);
    /// <summary>
    /// Entries outlive removal from _colliders until Prune drops them, so a contact with a removed
    /// collider can still be resolved and ended for the other side.
    /// </summary>
    private readonly Dictionary<int, Collider2D> _byId = new();
    private HashSet<long> _prev = new(), _cur = new();
    private readonly List<long> _events = new(32);
    private (Vector2 Min, Vector2 Max)[] _bounds = new (Vector2, Vector2)[64];
    private int _nextId = 1;

    public int ContactCount => _prev.Count;
    public int ColliderCount => _colliders.Count;

    internal void Add(Collider2D c) { c._id = _nextId++; _colliders.Add(c); _byId[c._id] = c; }
    internal void Remove(Collider2D c) { _colliders.Remove(c); }
    internal void Add(BoxCollider3D b) => _boxes.Add(b);
    internal void Remove(BoxCollider3D b) => _boxes.Remove(b);

    /// <summary>Recomputes overlaps and sends contact ends, then contact begins.</summary>
    internal void Step()
    {
        (_prev, _cur) = (_cur, _prev);
        _cur.Clear();
        int n = _colliders.Count;
        if (_bounds.Length < n) _bounds = new (Vector2, Vector2)[n * 2];
        // NaN only fills the slot of a collider that isn't live; the pair loop checks IsLive
        // before using a bound.
        for (int i = 0; i < n; i++)
            _bounds[i] = _colliders[i].IsLive ? _colliders[i].WorldBounds() : (new Vector2(float.NaN), new Vector2(float.NaN));
        for (int i = 0; i < n; i++)
        {
            var a = _colliders[i];
            if (!a.IsLive) continue;
            var ba = _bounds[i];
            for (int j = i + 1; j < n; j++)
            {
                var b = _colliders[j];
                if (!(a.IsTrigger || b.IsTrigger) || !b.IsLive) continue;
                if (a.SceneObject == b.SceneObject) continue;
                var bb = _bounds[j];
                // Strict comparisons let boxes that just touch reach the exact test, which counts
                // touching as contact.
                if (ba.Max.X < bb.Min.X || bb.Max.X < ba.Min.X || ba.Max.Y < bb.Min.Y || bb.Max.Y < ba.Min.Y) continue;
                if (!Overlap(a, b)) continue;
                _cur.Add(Key(a._id, b._id));
            }
        }
        _events.Clear();
        // A contact ends when its pair is missing now: the shapes parted, or a collider stopped
        // being live or was removed. Callbacks start after the pair loop, so they can add or
        // remove colliders without disturbing it.
        foreach (var k in _prev) if (!_cur.Contains(k)) _events.Add(k);
        foreach (var k in _events) Send(k, begin: false);
        _events.Clear();
        foreach (var k in _cur) if (!_prev.Contains(k)) _events.Add(k);
        foreach (var k in _events) Send(k, begin: true);
        // forget ids of colliders that are gone and no longer in contact
        if (_byId.Count > _colliders.Count + 32) Prune();
    }

    private void Prune()
    {
        var live = new HashSet<int>();
        foreach (var c in _colliders) live.Add(c._id);
        // Ids in current contacts stay even if a callback just removed the collider, because the
        // next step needs them to send the end.
        foreach (var k in _cur) { live.Add((int)(k >> 32)); live.Add((int)(k & 0xFFFFFFFF)); }
        foreach (var id in _byId.Keys.ToArray()) if (!live.Contains(id)) _byId.Remove(id);
    }

    /// <summary>
    /// The smaller id takes the high 32 bits, so either order gives one key: ids 3 and 7 give 3 *
    /// 2^32 + 7 = 12884901895.
    /// </summary>
    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void Send(long key, bool begin)
    {
        if (!_byId.TryGetValue((int)(key >> 32), out var a) || !_byId.TryGetValue((int)(key & 0xFFFFFFFF), out var b)) return;
        Notify(a, b, begin);
        Notify(b, a, begin);
    }

    private static void Notify(Collider2D self, Collider2D other, bool begin)
    {
        var obj = self.SceneObject;
        if (obj._destroyed) return;
        var comps = obj._components;
        // Count is read again on each pass because a callback may change the component list.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed || !c.Enabled) continue;
            try
            {
                if (begin) c.OnContactBegin(other);
                else c.OnContactEnd(other);
            }
            catch (Exception e) { EngineContext.ReportException(e, $"{c.GetType().Name} contact on '{obj.Name}'"); }
        }
    }

    public static bool Overlap(Collider2D a, Collider2D b)
    {
        switch (a, b)
        {
            case (CircleCollider2D ca, CircleCollider2D cb):
                float r = ca.WorldRadius + cb.WorldRadius;
                return Vector2.DistanceSquared(ca.WorldCenter, cb.WorldCenter) <= r * r;
            case (CircleCollider2D c, BoxCollider2D bx): return CircleBox(c, bx);
            case (BoxCollider2D bx, CircleCollider2D c): return CircleBox(c, bx);
            case (BoxCollider2D x, BoxCollider2D y): return BoxBox(x, y);
            default: return false;
        }
    }

    private static bool CircleBox(CircleCollider2D c, BoxCollider2D b)
    {
        Span<Vector2> k = stackalloc Vector2[4];
        b.GetCorners(k);
        var center = c.WorldCenter;
        // A small circle deep inside a large box reaches none of its edges, so the centre is
        // tested first.
        if (PointInQuad(center, k)) return true;
        float r2 = c.WorldRadius * c.WorldRadius;
        for (int i = 0; i < 4; i++)
            if (DistSqToSegment(center, k[i], k[(i + 1) & 3]) <= r2) return true;
        return false;
    }

    private static bool BoxBox(BoxCollider2D a, BoxCollider2D b)
    {
        Span<Vector2> ka = stackalloc Vector2[4];
        Span<Vector2> kb = stackalloc Vector2[4];
        a.GetCorners(ka);
        b.GetCorners(kb);
        return !Separated(ka, kb) && !Separated(kb, ka);
    }

    /// <summary>
    /// Opposite sides are parallel, so two edges give all of a's axes; BoxBox swaps the arguments
    /// to cover b's. The axis needs no unit length, as both projections scale alike. With 2 x 2
    /// boxes at x 0..2 and 3..5, axis (-2, 0) gives -4..0 and -10..-6, a gap.
    /// </summary>
    private static bool Separated(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int i = 0; i < 2; i++)
        {
            var edge = a[i + 1] - a[i];
            var axis = new Vector2(-edge.Y, edge.X);
            float amin = float.MaxValue, amax = float.MinValue, bmin = float.MaxValue, bmax = float.MinValue;
            for (int j = 0; j < 4; j++)
            {
                float pa = Vector2.Dot(a[j], axis); amin = MathF.Min(amin, pa); amax = MathF.Max(amax, pa);
                float pb = Vector2.Dot(b[j], axis); bmin = MathF.Min(bmin, pb); bmax = MathF.Max(bmax, pb);
            }
            if (amax < bmin || bmax < amin) return true;
        }
        return false;
    }

    private static bool PointInQuad(Vector2 p, ReadOnlySpan<Vector2> q)
    {
        // Comparing with the first sign found, not a fixed one, also handles a mirrored box, whose
        // corners run the other way round.
        bool? sign = null;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i]; var b = q[(i + 1) & 3];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (MathF.Abs(cross) < 1e-12f) continue;
            bool s = cross > 0;
            if (sign is null) sign = s;
            else if (sign != s) return false;
        }
        return true;
    }

    private static float DistSqToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment: for p (5, 4) and a segment (0, 0) to
        // (2, 0), 10 / 4 = 2.5 becomes 1, giving 9 + 16 = 25. A zero-length segment uses a,
        // avoiding division by zero.
        float t = len <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Live 2D colliders under a world point.</summary>
    public void OverlapPoint(Vector2 world, List<Collider2D> into)
    {
        // Appends without clearing the caller's list, in registration order, triggers or not.
        foreach (var c in _colliders)
            if (c.IsLive && c.ContainsPoint(world)) into.Add(c);
    }

    /// <summary>The nearest depth box the ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        hit = default;
        // Normalizing a zero vector would give NaN; for others, unit length makes Intersect's
        // result a world distance.
        if (direction == Vector3.Zero) return false;
        var dir = Vector3.Normalize(direction);
        float best = float.MaxValue;
        BoxCollider3D? bestBox = null;
        foreach (var b in _boxes)
        {
            if (!b.IsLive) continue;
            var t = b.Intersect(origin, dir, maxDistance);
            if (t is float d && d < best) { best = d; bestBox = b; }
        }
        if (bestBox is null) return false;
        hit = new RayHit(bestBox, best, origin + dir * best);
        return true;
    }
}
