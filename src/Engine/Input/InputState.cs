using System.Numerics;

namespace Engine;

/// <summary>Keys the game and its tools read.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    Space, Enter, Escape, Backspace, Tab, Left, Right, Up, Down, Minus, Period,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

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

    internal void Apply(RawInput raw)
    {
        PointerDelta = raw.PointerPosition - PointerPosition;
        PointerPosition = raw.PointerPosition;
        PointerWentDown = raw.PressedThisFrame;
        PointerWentUp = raw.ReleasedThisFrame;
        PointerHeld = raw.PointerDown;
        WheelDelta = raw.WheelDelta;
        _pressed.Clear();
        foreach (var k in raw.KeysPressed) _pressed.Add(k);
        _chars.Clear();
        _chars.AddRange(raw.Chars);
        raw.KeysPressed.Clear();
        raw.Chars.Clear();
        raw.PressedThisFrame = false;
        raw.ReleasedThisFrame = false;
        raw.WheelDelta = 0;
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
}
