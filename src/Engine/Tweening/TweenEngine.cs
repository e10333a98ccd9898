using System.Numerics;

namespace Engine;

/// <summary>Runs every live tween once a frame on game time (or real time when a tween asks).</summary>
public sealed class TweenEngine
{
    private readonly List<Tween> _tweens = new(64);
    private long _frame;
    private bool _updating; // a callback may kill everything mid-pass; the list is pruned after it

    public int Count { get { int n = 0; foreach (var t in _tweens) if (t.IsActive) n++; return n; } }

    public T Add<T>(T tween) where T : Tween
    {
        tween._createdFrame = _frame;
        _tweens.Add(tween);
        return tween;
    }

    internal void Update(long frame, float dt, float unscaledDt)
    {
        _frame = frame;
        int n = _tweens.Count;
        bool dead = false;
        _updating = true;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            // a tween made this frame waits for the next one, so its time starts at its creation
            if (t.IsActive && t._createdFrame != frame) t.Tick(dt, unscaledDt);
            if (!t.IsActive) dead = true;
        }
        _updating = false;
        if (dead) _tweens.RemoveAll(static t => !t.IsActive);
    }

    internal void BeginFrame(long frame) => _frame = frame;

    /// <summary>Kills every tween bound to <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        }
        return n;
    }

    public void KillAll()
    {
        foreach (var t in _tweens.ToArray()) t.Kill();
        if (!_updating) _tweens.Clear();
    }
}

/// <summary>Creates tweens on the current context's engine.</summary>
public static class Tweens
{
    private static TweenEngine E => EngineContext.Current.Tweens;

    public static ValueTween<float, FloatLerp> To(Func<float> get, Action<float> set, float to, float duration) => E.Add(new ValueTween<float, FloatLerp>(get, set, to, duration));
    public static ValueTween<int, IntLerp> To(Func<int> get, Action<int> set, int to, float duration) => E.Add(new ValueTween<int, IntLerp>(get, set, to, duration));
    public static ValueTween<Vector2, Vec2Lerp> To(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration) => E.Add(new ValueTween<Vector2, Vec2Lerp>(get, set, to, duration));
    public static ValueTween<Vector3, Vec3Lerp> To(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) => E.Add(new ValueTween<Vector3, Vec3Lerp>(get, set, to, duration));
    public static ValueTween<Color, ColorLerp> To(Func<Color> get, Action<Color> set, Color to, float duration) => E.Add(new ValueTween<Color, ColorLerp>(get, set, to, duration));

    public static PathTween Path(Func<Vector3> get, Action<Vector3> set, IReadOnlyList<Vector3> waypoints, float duration, PathType type = PathType.Linear, int resolution = 10) =>
        E.Add(new PathTween(get, set, waypoints, duration, type, resolution));

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> game seconds.</summary>
    public static Tween DelayedCall(float delay, Action action) => E.Add(new DelayTween(delay)).OnComplete(action);

    public static int Kill(object target, bool complete = false) => E.Kill(target, complete);

    // Shortcuts bound to their target, so Kill(target) finds them.
    public static Tween MoveTo(this Transform t, Vector3 world, float duration) => To(() => t.Position, v => t.Position = v, world, duration).SetTarget(t);
    public static Tween LocalMoveTo(this Transform t, Vector3 local, float duration) => To(() => t.LocalPosition, v => t.LocalPosition = v, local, duration).SetTarget(t);
    public static Tween ScaleTo(this Transform t, Vector3 scale, float duration) => To(() => t.LocalScale, v => t.LocalScale = v, scale, duration).SetTarget(t);
    public static Tween RotateTo(this Transform t, Vector3 euler, float duration) => To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, euler, duration).SetTarget(t);
    public static Tween PathTo(this Transform t, IReadOnlyList<Vector3> waypoints, float duration, PathType type = PathType.Linear, int resolution = 10) =>
        Path(() => t.Position, v => t.Position = v, waypoints, duration, type, resolution).SetTarget(t);
}
