using System.Collections;

namespace Engine;

/// <summary>Wait a number of game seconds (follows the time scale). Reusable.</summary>
public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Wait real seconds, ignoring the time scale.</summary>
public sealed class WaitForRealSeconds
{
    public float Seconds { get; }
    public WaitForRealSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Wait until the end of the frame (after late updates, before destroys and drawing).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Wait until a condition holds, checked once a frame.</summary>
public sealed class WaitUntil
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>
/// A timed sequence: an iterator run on its owner component. Yield null for the next frame, a
/// wait object, another iterator or sequence to wait for it. Ends when the owner's object is
/// deactivated or destroyed, or when stopped through this handle.
/// </summary>
public sealed class Sequence
{
    private readonly Stack<IEnumerator> _stack = new(2);
    private double _wakeAt;
    private bool _realTime;
    private bool _endOfFrame;
    private Func<bool>? _until;
    private Sequence? _awaiting;

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Owner.ForgetSequence(this);
    }

    internal bool WaitsForEndOfFrame => _endOfFrame;

    /// <summary>Resumes if its wait is over. Returns false once finished.</summary>
    internal bool Tick(GameClock clock, bool endOfFramePass)
    {
        if (!IsRunning) return false;
        if (_endOfFrame != endOfFramePass) return true;
        if (!endOfFramePass)
        {
            if (_until is not null && !SafeCondition()) return true;
            if (_awaiting is not null && _awaiting.IsRunning) return true;
            double now = _realTime ? clock.UnscaledTime : clock.Time;
            if (now < _wakeAt) return true;
        }
        Step();
        return IsRunning;
    }

    private bool SafeCondition()
    {
        try { return _until!(); }
        catch (Exception e) { EngineContext.ReportException(e, $"sequence condition on '{Owner.SceneObject.Name}'"); Stop(); return false; }
    }

    internal void Step()
    {
        _until = null; _awaiting = null; _endOfFrame = false; _wakeAt = double.MinValue; _realTime = false;
        var clock = EngineContext.Current.Clock;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                EngineContext.ReportException(e, $"sequence on '{Owner.SceneObject?.Name}'");
                Stop();
                return;
            }
            if (!IsRunning) return; // stopped from inside
            if (!moved) { _stack.Pop(); continue; }
            // every wait lasts at least until the next frame
            _frameWait = clock.FrameCount;
            switch (top.Current)
            {
                case null: _wakeAt = double.MinValue; return;
                case WaitForSeconds w: _wakeAt = clock.Time + w.Seconds; return;
                case WaitForRealSeconds r: _realTime = true; _wakeAt = clock.UnscaledTime + r.Seconds; return;
                case WaitForEndOfFrame: _endOfFrame = true; _frameWait = -1; return;
                case WaitUntil u: _until = u.Condition; _wakeAt = double.MinValue; return;
                case IEnumerator nested: _stack.Push(nested); continue;
                case Sequence other: _awaiting = other; _wakeAt = double.MinValue; if (!other.IsRunning) continue; return;
                default: _wakeAt = double.MinValue; return;
            }
        }
        if (_stack.Count == 0) { IsRunning = false; Owner.ForgetSequence(this); }
    }

    private long _frameWait = -1;
    /// <summary>A "next frame" wait must not resume in the frame it was made.</summary>
    internal bool WaitsForNextFrame(GameClock clock) => _frameWait == clock.FrameCount;
}

/// <summary>Runs every live sequence once a frame, and the end-of-frame waits.</summary>
public sealed class SequenceRunner
{
    private readonly List<Sequence> _all = new(64);
    public int Count => _all.Count;

    internal void Add(Sequence s) => _all.Add(s);

    internal void Tick(GameClock clock, bool endOfFrame)
    {
        int n = _all.Count;
        for (int i = 0; i < n; i++)
        {
            var s = _all[i];
            if (!s.IsRunning) continue;
            if (!endOfFrame && s.WaitsForNextFrame(clock)) continue;
            s.Tick(clock, endOfFrame);
        }
        _all.RemoveAll(static s => !s.IsRunning);
    }
}
