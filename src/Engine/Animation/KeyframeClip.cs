/*
 * Describes keyframe animations and applies them to a transform hierarchy. A clip holds curves,
 * each giving one property of one part over time, and PoseApplier turns them into transforms and
 * alpha. It finds each part by path on first use and remembers the pose at that moment as the rest
 * pose, so binding must happen while the hierarchy is at rest. Apply then restores the bound parts
 * and lays the clip's curves over them, so the result depends on the clip and time, not on the
 * previous call.
 */
using System.Numerics;

namespace Engine;

/// <summary>What a curve animates on its part. Positions and rotation are offsets from the rest pose, scales multiply it.</summary>
public enum AnimProperty { X, Y, Rotation, ScaleX, ScaleY, Scale, Alpha }

/// <summary>
/// The ease shapes the segment that ends at this key, not the one that starts here.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, Ease Ease = Ease.Linear);

/// <summary>Keys of one property of one part (a path below the animated object; "" is the object itself).</summary>
public sealed class Curve
{
    public string Path { get; }
    public AnimProperty Property { get; }
    public Keyframe[] Keys { get; }

    public Curve(string path, AnimProperty property, IEnumerable<Keyframe> keys)
    {
        Path = path; Property = property;
        // Sorted because Evaluate relies on time order; OrderBy is stable, so keys with equal
        // times keep the order given.
        Keys = keys.OrderBy(k => k.Time).ToArray();
        if (Keys.Length == 0) throw new ArgumentException($"curve '{path}.{property}' has no keys");
    }

    /// <summary>
    /// Holds the first and last values outside the keys, and otherwise eases between the two keys
    /// around t. For linear keys (0, 10) and (2, 20), t = 0.5 gives f = 0.25 and 10 + 10 * 0.25 =
    /// 12.5.
    /// </summary>
    public float Evaluate(float t)
    {
        var k = Keys;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int i = 1;
        while (i < k.Length && k[i].Time < t) i++;
        var a = k[i - 1]; var b = k[i];
        float span = b.Time - a.Time;
        float f = span <= 0 ? 1 : (t - a.Time) / span;
        return a.Value + (b.Value - a.Value) * Easing.Evaluate(b.Ease, f);
    }
}

/// <summary>An attachment shown in a slot from a moment of the animation on.</summary>
public readonly record struct AttachmentKey(float Time, string Slot, string Attachment);

/// <summary>A named animation: its length and the keys of its parts.</summary>
public sealed class KeyframeClip
{
    public string Name { get; }
    public float Duration { get; }
    public IReadOnlyList<Curve> Curves { get; }
    public IReadOnlyList<AttachmentKey> Attachments { get; }

    public KeyframeClip(string name, float duration, IEnumerable<Curve>? curves = null, IEnumerable<AttachmentKey>? attachments = null)
    {
        Name = name;
        Duration = Math.Max(0, duration);
        // Copied, because PoseApplier matches bound parts to curves by index and the list must not
        // change under it.
        Curves = (curves ?? Array.Empty<Curve>()).ToArray();
        Attachments = (attachments ?? Array.Empty<AttachmentKey>()).OrderBy(a => a.Time).ToArray();
    }

    public override string ToString() => $"{Name} ({Duration:0.###} s)";
}

/// <summary>
/// Poses a hierarchy from clips. Parts are bound by path once; every part any clip touches
/// returns to its rest pose before the current clip is applied, so switching clips leaves no residue.
/// </summary>
internal sealed class PoseApplier
{
    private sealed class Part
    {
        public Transform T = null!;
        public Vector3 RestPos, RestEuler, RestScale;
        public SpriteRenderer? Sprite;
        public Graphic? Graphic;
        public CanvasGroup? Group;
        public float RestAlpha = 1;
    }

    private readonly Transform _root;
    /// <summary>
    /// A null value records a path that was not found, so it is looked up and warned about only
    /// once.
    /// </summary>
    private readonly Dictionary<string, Part?> _parts = new(StringComparer.Ordinal);
    private readonly List<Part> _touched = new();
    /// <summary>
    /// Parts per clip, at the same index as the clip's curves; null where the path was not found.
    /// </summary>
    private readonly Dictionary<KeyframeClip, Part?[]> _bound = new();

    public PoseApplier(Transform root) => _root = root;

    /// <summary>
    /// Binding clips up front captures the rest poses before any of these clips has moved a part.
    /// </summary>
    public void Bind(IEnumerable<KeyframeClip> clips)
    {
        foreach (var c in clips) BindClip(c);
    }

    private Part?[] BindClip(KeyframeClip clip)
    {
        if (_bound.TryGetValue(clip, out var b)) return b;
        b = new Part?[clip.Curves.Count];
        for (int i = 0; i < b.Length; i++) b[i] = PartFor(clip.Curves[i].Path);
        _bound[clip] = b;
        return b;
    }

    private Part? PartFor(string path)
    {
        if (_parts.TryGetValue(path, out var p)) return p;
        var t = path.Length == 0 ? _root : _root.Find(path);
        if (t is null) { Log.Warning($"animation part not found: '{path}' under '{_root.SceneObject.Name}'"); _parts[path] = null; return null; }
        p = new Part
        {
            T = t,
            RestPos = t.LocalPosition,
            RestEuler = t.LocalEulerAngles,
            RestScale = t.LocalScale,
            Sprite = t.SceneObject.GetComponent<SpriteRenderer>(),
            Graphic = t.SceneObject.GetComponent<Graphic>(),
            Group = t.SceneObject.GetComponent<CanvasGroup>(),
        };
        // Same order as SetAlpha, so the alpha read here is the one later written; 1 when the part
        // has none of the three.
        p.RestAlpha = p.Group?.Alpha ?? p.Sprite?.Color.A ?? p.Graphic?.Color.A ?? 1f;
        _parts[path] = p;
        _touched.Add(p);
        return p;
    }

    public void Apply(KeyframeClip clip, float time)
    {
        var bound = BindClip(clip);
        foreach (var p in _touched)
        {
            if (!p.T.IsAlive) continue;
            p.T.LocalPosition = p.RestPos; p.T.LocalEulerAngles = p.RestEuler; p.T.LocalScale = p.RestScale;
            SetAlpha(p, p.RestAlpha);
        }
        for (int i = 0; i < bound.Length; i++)
        {
            var p = bound[i];
            if (p is null || !p.T.IsAlive) continue;
            var curve = clip.Curves[i];
            float v = curve.Evaluate(time);
            var t = p.T;
            switch (curve.Property)
            {
                case AnimProperty.X: t.LocalPosition = t.LocalPosition with { X = p.RestPos.X + v }; break;
                case AnimProperty.Y: t.LocalPosition = t.LocalPosition with { Y = p.RestPos.Y + v }; break;
                case AnimProperty.Rotation: t.LocalEulerAngles = t.LocalEulerAngles with { Z = p.RestEuler.Z + v }; break;
                case AnimProperty.ScaleX: t.LocalScale = t.LocalScale with { X = p.RestScale.X * v }; break;
                case AnimProperty.ScaleY: t.LocalScale = t.LocalScale with { Y = p.RestScale.Y * v }; break;
                // Replaces both axes from rest, so a Scale curve listed after ScaleX or ScaleY on
                // the same part overrides it.
                case AnimProperty.Scale: t.LocalScale = new Vector3(p.RestScale.X * v, p.RestScale.Y * v, p.RestScale.Z); break;
                // The curve value is used as it is, not multiplied by the rest alpha.
                case AnimProperty.Alpha: SetAlpha(p, v); break;
            }
        }
    }

    private static void SetAlpha(Part p, float a)
    {
        if (p.Group is not null) p.Group.Alpha = a;
        else if (p.Sprite is not null) p.Sprite.Color = p.Sprite.Color.WithAlpha(a);
        else if (p.Graphic is not null) p.Graphic.Color = p.Graphic.Color.WithAlpha(a);
    }
}
