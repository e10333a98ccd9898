/*
 * Drives values over time. TweenEngine stamps a tween when it is added, then calls Tick once per
 * frame from the following frame on. Tick uses up the delay, captures the start value through
 * OnBegin, turns elapsed time into a loop index and a fraction, eases that fraction and hands it
 * to the subclass's Apply. ValueTween interpolates between two values, PathTween looks up a point
 * by distance along sampled waypoints, and DelayTween applies nothing and only lets time pass.
 * Once IsActive is false, Tick does nothing more and the engine prunes the tween from its list.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A value animation on game time: duration, delay, ease (out-quad unless set), loops (restart or
/// yoyo, -1 for endless), start/update/complete callbacks; killed by handle or by target.
/// </summary>
public abstract class Tween
{
    private double _elapsed;     // seconds since the delay ended, across loops
    private double _delayLeft;
    private bool _started;
    /// <summary>
    /// Stamped by TweenEngine.Add; Update skips the tween while this equals the current frame.
    /// </summary>
    internal long _createdFrame;

    /// <summary>
    /// Matched by reference in TweenEngine.Kill, so an equal but distinct object does not count as
    /// the same target.
    /// </summary>
    public object? Target { get; private set; }
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Easing.Default;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public bool IgnoreTimeScale { get; private set; }
    public bool IsActive { get; private set; } = true;
    /// <summary>
    /// Stays false after a plain Kill; set by a natural finish or by Kill with complete on a tween
    /// that isn't endless.
    /// </summary>
    public bool IsComplete { get; private set; }
    public int CompletedLoops { get; private set; }
    /// <summary>0..1 within the current loop, before the ease.</summary>
    public float Progress { get; private set; }

    private Action? _onStart, _onUpdate, _onComplete, _onKill;

    public Tween SetTarget(object? target) { Target = target; return this; }
    /// <summary>
    /// Restarts the countdown, so calling it on a running tween holds it still for that long.
    /// </summary>
    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); _delayLeft = Delay; return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    /// <summary>
    /// Zero becomes one loop. A negative count never satisfies the end test in Tick, so it runs
    /// until killed.
    /// </summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween OnStart(Action a) { _onStart += a; return this; }
    public Tween OnUpdate(Action a) { _onUpdate += a; return this; }
    public Tween OnComplete(Action a) { _onComplete += a; return this; }
    public Tween OnKill(Action a) { _onKill += a; return this; }

    /// <summary>Stops the tween: where it stands, or jumped to its end (completion callback included).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        // An endless tween has no end to jump to, so for it complete is ignored and it stops where
        // it stands.
        if (complete && Loops >= 0)
        {
            // The tween may still be in its delay; without this the start value would not have
            // been captured before Apply uses it.
            EnsureStarted();
            // Yoyo with an even loop count finishes back at the start: 2 loops end at 0, 3 loops
            // end at 1.
            bool endsForward = LoopType != LoopType.Yoyo || Loops % 2 == 1;
            SafeApply(Easing.Evaluate(Ease, endsForward ? 1f : 0f), endsForward ? 1f : 0f);
            IsComplete = true;
            // Cleared before the callback, so a Kill made from inside it returns at once instead
            // of completing again.
            IsActive = false;
            Invoke(_onComplete, "complete");
        }
        IsActive = false;
        Invoke(_onKill, "kill");
    }

    /// <summary>Captures the start value; called when the delay ends.</summary>
    protected virtual void OnBegin() { }
    /// <summary>Applies the eased fraction (and the raw one, for paths).</summary>
    protected abstract void Apply(float eased, float raw);

    internal bool Tick(float scaledDt, float unscaledDt)
    {
        if (!IsActive) return false;
        double dt = IgnoreTimeScale ? unscaledDt : scaledDt;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return true;
            // Time left over after the delay counts towards the animation: 0.010 s of delay and a
            // 0.016 s frame leave 0.006 s.
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        EnsureStarted();
        // OnBegin may have thrown, or the start callback may have killed the tween.
        if (!IsActive) return false;
        _elapsed += dt;
        double d = Duration;
        // Without a length there is no fraction to divide out, so the end value is applied once
        // and loops and the update callback are skipped.
        if (d <= 0)
        {
            SafeApply(Easing.Evaluate(Ease, 1f), 1f);
            Finish();
            return false;
        }
        // With duration 2 and 2.5 s elapsed, loop is 1 and raw is 0.25; under yoyo that odd loop
        // runs backwards, so t is 0.75.
        int loop = (int)Math.Floor(_elapsed / d);
        bool done = Loops > 0 && loop >= Loops;
        float raw;
        // A long frame can overshoot the last loop; pinning to its end makes the final value exact
        // and keeps the yoyo direction right.
        if (done) { loop = Loops - 1; raw = 1f; }
        else raw = (float)((_elapsed - loop * d) / d);
        CompletedLoops = done ? Loops : loop;
        bool backwards = LoopType == LoopType.Yoyo && (loop % 2 == 1);
        float t = backwards ? 1f - raw : raw;
        Progress = raw;
        SafeApply(Easing.Evaluate(Ease, t), t);
        // The setter may have thrown or killed the tween, and then no update callback follows.
        if (!IsActive) return false;
        Invoke(_onUpdate, "update");
        if (done) { Finish(); return false; }
        return IsActive;
    }

    private void EnsureStarted()
    {
        if (_started) return;
        // Set before OnBegin runs, so a failed or re-entrant start is not tried again.
        _started = true;
        try { OnBegin(); }
        catch (Exception e) { EngineContext.ReportException(e, "tween start"); IsActive = false; return; }
        Invoke(_onStart, "start");
    }

    private void Finish()
    {
        IsComplete = true;
        IsActive = false;
        Invoke(_onComplete, "complete");
        Invoke(_onKill, "kill");
    }

    private void SafeApply(float eased, float raw)
    {
        try { Apply(eased, raw); }
        catch (Exception e) { EngineContext.ReportException(e, "tween update"); IsActive = false; }
    }

    private void Invoke(Action? a, string what)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { EngineContext.ReportException(e, $"tween {what} callback"); }
    }
}

/// <summary>Interpolation for the value kinds tweens animate.</summary>
public interface ILerp<T> { T Lerp(T a, T b, float t); }

/// <summary>
/// The fraction isn't clamped, so an ease that goes beyond 0..1 overshoots the end values.
/// </summary>
public readonly struct FloatLerp : ILerp<float> { public float Lerp(float a, float b, float t) => a + (b - a) * t; }
/// <summary>
/// Halves round to the even neighbour: 0 to 5 at 0.5 gives 2.5, which becomes 2.
/// </summary>
public readonly struct IntLerp : ILerp<int> { public int Lerp(int a, int b, float t) => (int)MathF.Round(a + (b - a) * t); }
public readonly struct Vec2Lerp : ILerp<Vector2> { public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t; }
public readonly struct Vec3Lerp : ILerp<Vector3> { public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t; }
public readonly struct ColorLerp : ILerp<Color> { public Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t); }

/// <summary>From the value at the start (or a given one) to an end value.</summary>
public sealed class ValueTween<T, TLerp> : Tween where T : struct where TLerp : struct, ILerp<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private T _from;
    private readonly T _to;
    private bool _hasFrom;

    public ValueTween(Func<T> getter, Action<T> setter, T to, float duration)
    {
        _getter = getter; _setter = setter; _to = to; Duration = Math.Max(0, duration);
    }

    /// <summary>
    /// Spares the getter call at the start. The inherited setters return Tween, so this has to come
    /// before them in a chain.
    /// </summary>
    public ValueTween<T, TLerp> From(T from) { _from = from; _hasFrom = true; return this; }

    protected override void OnBegin()
    {
        if (!_hasFrom) _from = _getter();
    }

    /// <summary>
    /// The struct constraint lets default(TLerp) serve as a stateless interpolator without
    /// allocating.
    /// </summary>
    protected override void Apply(float eased, float raw) => _setter(default(TLerp).Lerp(_from, _to, eased));
}

/// <summary>A tween with nothing to animate: a delayed call.</summary>
public sealed class DelayTween : Tween
{
    public DelayTween(float duration) => Duration = Math.Max(0, duration);
    protected override void Apply(float eased, float raw) { }
}

/// <summary>
/// Moves a point along waypoints that begin at the value the tween starts from, at constant speed,
/// straight between them or along a Catmull-Rom curve (sampled <c>resolution</c> times a segment).
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _waypoints;
    private readonly PathType _type;
    private readonly int _resolution;
    private Vector3[] _samples = Array.Empty<Vector3>();
    /// <summary>
    /// Running distance from the first sample to the one at the same index; the last entry is the
    /// whole path's length.
    /// </summary>
    private float[] _lengths = Array.Empty<float>();

    public PathType PathType => _type;

    public PathTween(Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> waypoints, float duration, PathType type, int resolution)
    {
        _getter = getter; _setter = setter; _type = type; _resolution = Math.Max(1, resolution);
        // Copied, so later changes to the caller's list don't move the path.
        _waypoints = waypoints.ToArray();
        Duration = Math.Max(0, duration);
    }

    protected override void OnBegin()
    {
        var pts = new List<Vector3>(_waypoints.Length + 1) { _getter() };
        pts.AddRange(_waypoints);
        var samples = new List<Vector3>();
        // Two points make a single segment with nothing to bend it, so it stays straight.
        if (_type == PathType.Linear || pts.Count < 3)
            samples.AddRange(pts);
        else
        {
            // Segments add their samples from s = 1, so shared waypoints appear once: 4 points at
            // resolution 10 give 1 + 3 * 10 = 31 samples.
            samples.Add(pts[0]);
            for (int i = 0; i < pts.Count - 1; i++)
            {
                // The curve needs a neighbour on both sides; at the ends of the path the end point
                // stands in for the missing one.
                var p0 = pts[Math.Max(0, i - 1)];
                var p1 = pts[i];
                var p2 = pts[i + 1];
                var p3 = pts[Math.Min(pts.Count - 1, i + 2)];
                for (int s = 1; s <= _resolution; s++)
                    samples.Add(CatmullRom(p0, p1, p2, p3, s / (float)_resolution));
            }
        }
        _samples = samples.ToArray();
        _lengths = new float[_samples.Length];
        for (int i = 1; i < _samples.Length; i++)
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
    }

    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        // Gives p1 at t = 0 and p2 at t = 1, so the curve passes through the waypoints; p0 and p3
        // only shape the tangents.
        return 0.5f * ((2f * p1) + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    protected override void Apply(float eased, float raw) => _setter(Sample(eased));

    /// <summary>The point at a fraction of the path's length.</summary>
    public Vector3 Sample(float fraction)
    {
        // Nothing is sampled until the tween begins, so until then this reports the current value.
        if (_samples.Length == 0) return _getter();
        if (_samples.Length == 1) return _samples[0];
        float total = _lengths[^1];
        if (total <= 0) return _samples[0];
        // Clamped, so an overshooting ease stops at the path's ends.
        float d = Math.Clamp(fraction, 0f, 1f) * total;
        int lo = 0, hi = _lengths.Length - 1;
        // Keeps _lengths[lo] <= d while closing in on neighbouring samples. For lengths 0, 3, 7
        // and fraction 0.5, d is 3.5, lo ends at 1 and t is 0.5 / 4 = 0.125.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= d) lo = mid; else hi = mid;
        }
        float seg = _lengths[hi] - _lengths[lo];
        // Repeated points give a segment of zero length, which must not be divided by.
        float t = seg <= 0 ? 0 : (d - _lengths[lo]) / seg;
        return Vector3.Lerp(_samples[lo], _samples[hi], t);
    }
}
