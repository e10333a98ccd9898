using System.Numerics;

namespace Engine;

/// <summary>
/// A pointer driven by a script of steps, for the headless host and demo play: press at a point,
/// move over time, hold, release. Points are reference-screen pixels; world points convert
/// through the main camera.
/// </summary>
public sealed class ScriptedPointer
{
    private abstract record Step;
    private sealed record PressStep(Vector2 At) : Step;
    private sealed record MoveStep(Vector2 To, float Seconds) : Step;
    private sealed record HoldStep(float Seconds) : Step;
    private sealed record ReleaseStep : Step;
    private sealed record CallStep(Action Action) : Step;
    private sealed record InstantStep(Vector2 At, int Count) : Step;

    private readonly Queue<Step> _steps = new();
    private Step? _current;
    private float _stepTime;
    private Vector2 _from;
    private Vector2 _pos;
    private bool _down;

    public bool IsIdle => _current is null && _steps.Count == 0;
    /// <summary>What the script stands for: a mouse unless a test plays a finger.</summary>
    public PointerSource Source { get; set; } = PointerSource.Mouse;
    public Vector2 Position => _pos;
    public bool IsDown => _down;

    public ScriptedPointer Press(Vector2 screen) { _steps.Enqueue(new PressStep(screen)); return this; }
    public ScriptedPointer MoveTo(Vector2 screen, float seconds) { _steps.Enqueue(new MoveStep(screen, seconds)); return this; }
    public ScriptedPointer Hold(float seconds) { _steps.Enqueue(new HoldStep(seconds)); return this; }
    public ScriptedPointer Release() { _steps.Enqueue(new ReleaseStep()); return this; }
    public ScriptedPointer Then(Action action) { _steps.Enqueue(new CallStep(action)); return this; }

    public ScriptedPointer Tap(Vector2 screen) => Press(screen).Hold(0.05f).Release();
    /// <summary><paramref name="count"/> presses and releases at one point, all inside a single frame
    /// (a touchpad tap, a fast player), reported as the window system reports them: in order.</summary>
    public ScriptedPointer InstantTap(Vector2 screen, int count = 1) { _steps.Enqueue(new InstantStep(screen, count)); return this; }
    public ScriptedPointer Drag(Vector2 from, Vector2 to, float seconds) => Press(from).MoveTo(to, seconds).Release();

    public void Clear() { _steps.Clear(); _current = null; }

    /// <summary>Advances the script by one frame of <paramref name="dt"/> real seconds and fills the raw input.</summary>
    public void Advance(float dt, RawInput raw)
    {
        float budget = dt;
        bool pressedThisFrame = false;
        while (true)
        {
            if (_current is null)
            {
                if (_steps.Count == 0) break;
                _current = _steps.Dequeue();
                _stepTime = 0;
                _from = _pos;
            }
            switch (_current)
            {
                case PressStep p:
                    _pos = p.At;
                    if (_down) raw.ReleasedThisFrame = true;
                    _down = true;
                    raw.PressedThisFrame = true;
                    pressedThisFrame = true;
                    _current = null;
                    // a press takes its own frame so that components see it before any move
                    Finish(raw);
                    return;
                case ReleaseStep:
                    if (_down) { _down = false; raw.ReleasedThisFrame = true; }
                    _current = null;
                    Finish(raw);
                    return;
                case InstantStep it:
                    if (_down) raw.PointerEvents.Add(new PointerEvent(PointerEventKind.Up, _pos, Source));
                    _down = false;
                    _pos = it.At;
                    raw.PointerEvents.Add(new PointerEvent(PointerEventKind.Move, _pos, Source));
                    for (int i = 0; i < it.Count; i++)
                    {
                        raw.PointerEvents.Add(new PointerEvent(PointerEventKind.Down, _pos, Source));
                        raw.PointerEvents.Add(new PointerEvent(PointerEventKind.Up, _pos, Source));
                    }
                    _current = null;
                    Finish(raw);
                    return;
                case CallStep c:
                    _current = null;
                    c.Action();
                    continue;
                case MoveStep m:
                    {
                        _stepTime += budget;
                        float t = m.Seconds <= 0 ? 1 : Math.Clamp(_stepTime / m.Seconds, 0, 1);
                        _pos = Vector2.Lerp(_from, m.To, t);
                        if (t >= 1) { _current = null; }
                        Finish(raw);
                        return;
                    }
                case HoldStep h:
                    _stepTime += budget;
                    if (_stepTime >= h.Seconds - 1e-6f) _current = null;
                    Finish(raw);
                    return;
            }
        }
        _ = pressedThisFrame;
        Finish(raw);
    }

    private void Finish(RawInput raw)
    {
        raw.PointerPosition = _pos;
        raw.PointerDown = _down;
        raw.Source = Source;
    }
}
