using System.Numerics;

namespace Engine;

/// <summary>Keys the game and its tools read.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    Space, Enter, Escape, Backspace, Tab, Left, Right, Up, Down, Minus, Period,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>A gamepad's Start button: the game's menu.</summary>
    Menu,
}

/// <summary>What moves the primary pointer: only a finger gets the drag offset.</summary>
public enum PointerSource { Mouse, Touch, Gamepad }

public enum PointerEventKind { Move, Down, Up }

/// <summary>One thing the window system reported, in reference-screen pixels (y up).</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, PointerSource Source = PointerSource.Mouse);

/// <summary>What the platform saw this frame; positions are reference-screen pixels, y up.</summary>
public sealed class RawInput
{
    public bool PointerDown;           // button held at the end of the frame
    public Vector2 PointerPosition;    // reference-screen pixels (1080 x 1920, origin bottom-left)
    public bool PressedThisFrame;      // went down during the frame (even if released again)
    public bool ReleasedThisFrame;     // went up during the frame
    public readonly List<Key> KeysPressed = new(8);
    public readonly List<char> Chars = new(8);
    public float WheelDelta;
    /// <summary>Every press, release and move the platform saw this frame, in order; when any are
    /// given they drive the pointer and the state fields above are ignored.</summary>
    public readonly List<PointerEvent> PointerEvents = new(16);
    /// <summary>Who moves the pointer when only the state fields are given.</summary>
    public PointerSource Source;
    /// <summary>The window has the keyboard focus and is not minimised (always so headless unless a test says otherwise).</summary>
    public bool Focused = true;
    /// <summary>The first connected gamepad this frame (all zero when none).</summary>
    public GamepadState Gamepad;
}

/// <summary>A gamepad as the platform reads it: left stick, d-pad and the four buttons the game uses.</summary>
public struct GamepadState
{
    public bool Connected;
    public Vector2 Stick;     // -1..1, y down as the stick reports it
    public Vector2 Dpad;      // -1, 0 or 1 on each axis, y down
    public bool A, B, Start;  // held
}

/// <summary>The primary pointer and the keyboard as components see them this frame.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _held = new();

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerWentUp { get; private set; }
    public float WheelDelta { get; private set; }
    public IReadOnlyCollection<Key> KeysPressed => _pressed;
    public IReadOnlyList<char> Chars => _chars;
    private readonly List<char> _chars = new();

    /// <summary>Who moved the pointer last: a mouse, a finger or the gamepad cursor.</summary>
    public PointerSource PointerSource { get; private set; }
    /// <summary>Reported pointer events not yet delivered: a frame shows at most one press or release.</summary>
    public int PendingPointerEvents => _pending.Count;

    // a frame takes events up to and including its first press or release; the rest wait, so a
    // press and release inside one frame reach everything as a press and then a release
    private readonly List<PointerEvent> _pending = new(32);
    private const int MaxPending = 256;
    private Vector2 _lastPolled;

    /// <summary>False while the window is in the background or minimised.</summary>
    public bool WindowFocused { get; private set; } = true;

    /// <summary>The gamepad's cursor; drawn while it is the pointer.</summary>
    public GamepadCursor Gamepad { get; } = new();

    internal void Apply(RawInput raw, float dt = 0f)
    {
        Gamepad.Translate(raw, dt, PointerPosition);
        var before = PointerPosition;
        if (raw.PointerEvents.Count == 0 && _pending.Count == 0 && !(raw.PressedThisFrame && raw.ReleasedThisFrame))
        {
            PointerPosition = raw.PointerPosition;
            // a held state that changed without its edge (a touch, a queue that just drained) still has one
            PointerWentDown = raw.PressedThisFrame || (raw.PointerDown && !PointerHeld);
            PointerWentUp = raw.ReleasedThisFrame || (!raw.PointerDown && PointerHeld);
            PointerHeld = raw.PointerDown;
            PointerSource = raw.Source;
        }
        else
        {
            if (raw.PointerEvents.Count == 0) AddPolledEdges(raw);
            _pending.AddRange(raw.PointerEvents);
            if (_pending.Count > MaxPending) DropMoves();
            TakeOneEdge();
        }
        _lastPolled = raw.PointerPosition;
        PointerDelta = PointerPosition - before;
        WheelDelta = raw.WheelDelta;
        WindowFocused = raw.Focused;
        _pressed.Clear();
        foreach (var k in raw.KeysPressed) _pressed.Add(k);
        _chars.Clear();
        _chars.AddRange(raw.Chars);
        raw.KeysPressed.Clear();
        raw.Chars.Clear();
        raw.PointerEvents.Clear();
        raw.Source = PointerSource.Mouse;
        raw.PressedThisFrame = false;
        raw.ReleasedThisFrame = false;
        raw.WheelDelta = 0;
    }

    // a polled frame joins the queue as events; both edges in one frame are ordered by whether it ends down
    private void AddPolledEdges(RawInput raw)
    {
        var at = raw.PointerPosition;
        var list = raw.PointerEvents;
        if (at != _lastPolled) list.Add(new PointerEvent(PointerEventKind.Move, at, raw.Source));
        // a press while down stands for its missed release too (see TakeOneEdge)
        if (raw.PressedThisFrame && raw.ReleasedThisFrame && !raw.PointerDown)
        {
            list.Add(new PointerEvent(PointerEventKind.Down, at, raw.Source));
            list.Add(new PointerEvent(PointerEventKind.Up, at, raw.Source));
        }
        else if (raw.PressedThisFrame) list.Add(new PointerEvent(PointerEventKind.Down, at, raw.Source));
        else if (raw.ReleasedThisFrame) list.Add(new PointerEvent(PointerEventKind.Up, at, raw.Source));
    }

    private void TakeOneEdge()
    {
        PointerWentDown = PointerWentUp = false;
        int used = 0;
        while (used < _pending.Count && !PointerWentDown && !PointerWentUp)
        {
            var e = _pending[used++];
            PointerPosition = e.Position;
            PointerSource = e.Source;
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    // a press while down: the missed release comes first, in the same frame
                    if (PointerHeld) PointerWentUp = true;
                    PointerWentDown = true;
                    PointerHeld = true;
                    break;
                case PointerEventKind.Up:
                    if (!PointerHeld) break;
                    PointerWentUp = true;
                    PointerHeld = false;
                    break;
            }
        }
        _pending.RemoveRange(0, used);
    }

    // a queue that only grows (a long stall) keeps its presses and releases and loses the moves between them
    private void DropMoves()
    {
        _pending.RemoveAll(e => e.Kind == PointerEventKind.Move);
        if (_pending.Count > MaxPending) _pending.RemoveRange(0, _pending.Count - MaxPending);
    }

    public bool GetKeyDown(Key k) => _pressed.Contains(k);

    /// <summary>Tools may consume a key so the game below does not see it.</summary>
    public void ConsumeKey(Key k) => _pressed.Remove(k);
}

/// <summary>Pointer and keys for components (the current context's input).</summary>
public static class Input
{
    private static InputState S => EngineContext.Current.Input;
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerWentDown => S.PointerWentDown;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerWentUp => S.PointerWentUp;
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static PointerSource PointerSource => S.PointerSource;
}
