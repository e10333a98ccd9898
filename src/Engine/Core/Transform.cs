/*
 * Keeps each node's local position, rotation and scale, and derives world values from them on
 * demand. Setters only mark the node and its descendants dirty; reading a world value runs
 * Refresh, which pulls the parent's values first and so recomputes just the stale part of the
 * chain. World setters work backwards through the parent to find the local value. Reparenting also
 * keeps the scene's root list and activation in step, so it needs a current engine context.
 * Subclasses can replace where the local translation comes from.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, Euler rotation (degrees; only z turns a 2D picture) and scale relative to the parent.
/// World values are the parent chain applied in turn; they are cached until something above changes.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix3x2 _world = Matrix3x2.Identity;
    private float _worldZ;
    private float _worldRotZ;
    /// <summary>
    /// A dirty node has only dirty descendants, because refreshing a child refreshes its parent
    /// first. MarkDirty depends on this to stop early.
    /// </summary>
    private bool _dirty = true;

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// Searches the parent's list on each call; a root answers 0.
    /// </summary>
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? 0;

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        // Writing an equal value leaves the cached subtree valid.
        set { if (_localPosition != value) { _localPosition = value; MarkDirty(); } }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set { if (_localEuler != value) { _localEuler = value; MarkDirty(); } }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale != value) { _localScale = value; MarkDirty(); } }
    }

    /// <summary>The 2D local-to-world matrix (x, y).</summary>
    public Matrix3x2 WorldMatrix { get { Refresh(); return _world; } }

    public Vector3 Position
    {
        get { Refresh(); return new Vector3(_world.M31, _world.M32, _worldZ); }
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            // With a parent at (10, 0), z 1 and scale 2, setting world (14, 0, 3) stores local (2,
            // 0, 2): the matrix undoes x and y, while z is a plain sum and is subtracted.
            var p = _parent.InverseTransformPoint(new Vector2(value.X, value.Y));
            LocalPosition = new Vector3(p.X, p.Y, value.Z - _parent.Position.Z);
        }
    }

    /// <summary>World Euler angles: z is the sum of the chain; x and y are passed through.</summary>
    public Vector3 EulerAngles
    {
        get { Refresh(); return new Vector3(_localEuler.X, _localEuler.Y, _worldRotZ); }
        set
        {
            float parentZ = _parent?.EulerAngles.Z ?? 0f;
            // Under a parent turned 30 degrees, a world z of 90 stores 60; angles are not wrapped
            // at 360.
            LocalEulerAngles = new Vector3(value.X, value.Y, value.Z - parentZ);
        }
    }

    /// <summary>Approximate world scale (product of the chain's local scales).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies scales alone and ignores rotation, so it is inexact when a turned child
            // sits under an unevenly scaled parent.
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        // A zero scale on either axis leaves no inverse, and the answer is then (0, 0).
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return Vector2.Zero;
        return Vector2.Transform(world, inv);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Climbs from the new parent before anything changes, so a refused move leaves the tree
        // intact; starting at the parent itself also refuses self-parenting.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        // World values must be read while the old parent is still linked.
        var worldPos = Position;
        var worldRot = EulerAngles;
        var scene = EngineContext.Current.Scene;
        if (_parent is null) scene.RemoveRoot(SceneObject);
        else _parent._children.Remove(this);
        _parent = parent;
        if (parent is null) scene.AddRoot(SceneObject);
        else parent._children.Add(this);
        MarkDirty();
        // Scale is not compensated, so the world size can change under the new parent. Without
        // this step the local values stay and the object moves with the new parent.
        if (worldPositionStays) { Position = worldPos; EulerAngles = worldRot; }
        scene.UpdateActivation(SceneObject, parent is null || parent.SceneObject.ActiveInHierarchy);
    }

    internal void SetParentInternal(Transform parent)
    {
        // Serves a newly created object, which is not yet a root, so there is no root entry to
        // remove; the constructor works out activation.
        _parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    internal void DetachFromParent()
    {
        // Only unlinks; it neither adds the object to the roots nor updates activation.
        if (_parent is not null) { _parent._children.Remove(this); _parent = null; }
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Arm").</summary>
    public Transform? Find(string path)
    {
        // walks the segments in place: skeletons look paths up every time a key is applied
        var t = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            // For "Body/Arm" the first pass takes "Body" and leaves "Arm"; the next finds no slash
            // and takes the remainder.
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            // Empty segments are skipped, so "Body//Arm" equals "Body/Arm" and an empty path
            // returns this transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            for (int i = 0; i < t._children.Count; i++)
                if (part.SequenceEqual(t._children[i].SceneObject.Name)) { next = t._children[i]; break; }
            // The first child with a matching name is final; a same-named sibling is not tried if
            // the rest of the path fails.
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search for a descendant with the given name.</summary>
    public Transform? FindDeep(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.SceneObject.Name == name) return c;
            // A child's whole subtree is searched before its next sibling; this transform's own
            // name is not tested.
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public string Path
    {
        get
        {
            var names = new List<string>();
            // Includes the root and this transform, whereas Find expects names starting below the
            // transform it is called on.
            for (var t = this; t is not null; t = t._parent) names.Add(t.SceneObject.Name);
            names.Reverse();
            return string.Join('/', names);
        }
    }

    internal void MarkDirty()
    {
        // Stops here because everything below is already dirty, which makes repeated changes in
        // one frame cheap.
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    /// <summary>Forces a recompute after a change that the position setters did not see.</summary>
    protected void Invalidate() { _dirty = false; MarkDirty(); }

    protected virtual Vector2 LocalTranslation => new(LocalPosition.X, LocalPosition.Y);

    private void Refresh()
    {
        if (!_dirty) return;
        var t = LocalTranslation;
        // Row vectors apply left to right: scale, rotate, move. With scale 2, a 90 degree turn and
        // translation (5, 0), the point (1, 0) goes to (2, 0), then (0, 2), then (5, 2).
        var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                    * Matrix3x2.CreateRotation(_localEuler.Z * (MathF.PI / 180f))
                    * Matrix3x2.CreateTranslation(t);
        if (_parent is null)
        {
            _world = local;
            _worldZ = LocalPosition.Z;
            _worldRotZ = _localEuler.Z;
        }
        else
        {
            // The local matrix comes first, since a point passes through this node before its
            // parent.
            _world = local * _parent.WorldMatrix;
            _worldZ = _parent.Position.Z + LocalPosition.Z;
            _worldRotZ = _parent.EulerAngles.Z + _localEuler.Z;
        }
        _dirty = false;
    }

    internal List<Transform> ChildrenList => _children;
}
