/*
 * Polls raylib once per call and turns mouse, touch, keyboard, typed text and gamepad state into
 * the engine's RawInput. Pointer input takes one of two paths: the ordered queue kept by
 * GlfwEvents when its hook is installed and no finger is down, otherwise press and release flags
 * worked out from states. Window positions go through the letterbox into reference coordinates.
 * Key codes are translated by a table built once, and F12 comes from GlfwEvents as well because
 * its callback can keep that key from raylib.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibPlatform;

/// <summary>Reads raylib's mouse, touch, keys and typed characters into the engine's raw input.</summary>
internal sealed class InputReader
{
    private static readonly Key[] s_keys = BuildKeyMap();
    private readonly List<GlfwEvents.Event> _events = new(64);
    private bool _wasDown;

    /// <summary>Set when F11 went down this frame.</summary>
    public bool FullscreenToggleRequested { get; private set; }

    /// <summary>
    /// Presses, characters, pointer events and wheel movement are added to what raw already holds,
    /// while the pointer state and gamepad are overwritten. Clearing the accumulated part is left
    /// to the caller.
    /// </summary>
    public void Read(RawInput raw, in Letterbox lb)
    {
        int touches = Raylib.GetTouchPointCount();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left) || touches > 0;
        Vector2 at = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        raw.Source = touches > 0 ? PointerSource.Touch : PointerSource.Mouse;
        if (GlfwEvents.Installed && touches == 0)
        {
            // every press, release and move in the order the window system reported them
            _events.Clear();
            // Drained before the scale is tested, so events that arrive while the letterbox has no
            // positive scale are dropped instead of being replayed later.
            GlfwEvents.Drain(_events);
            if (lb.Scale > 0)
                foreach (var e in _events)
                {
                    var kind = e.Kind switch { GlfwEvents.Kind.Down => PointerEventKind.Down, GlfwEvents.Kind.Up => PointerEventKind.Up, _ => PointerEventKind.Move };
                    raw.PointerEvents.Add(new PointerEvent(kind, lb.ToReference(new Vector2(e.X, e.Y)), e.Touch ? PointerSource.Touch : PointerSource.Mouse));
                }
        }
        else
        {
            // raylib only compares states between polls, so a touch is tracked by its edges here
            raw.PressedThisFrame |= Raylib.IsMouseButtonPressed(MouseButton.Left) || (down && !_wasDown);
            // With touch counts 0, 1, 1, 0 over four reads on this path, the second sets the press
            // and the fourth the release.
            raw.ReleasedThisFrame |= Raylib.IsMouseButtonReleased(MouseButton.Left) || (!down && _wasDown);
        }
        raw.PointerDown = down;
        // Updated on both paths, so a switch to the flag path compares against the previous read.
        _wasDown = down;
        if (lb.Scale > 0) raw.PointerPosition = lb.ToReference(at);
        raw.WheelDelta += Raylib.GetMouseWheelMove();
        ReadGamepad(raw);

        FullscreenToggleRequested = false;
        // Each call takes one key off raylib's queue and 0 means it is empty, so several presses
        // in a frame all arrive.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k == (int)KeyboardKey.F11) FullscreenToggleRequested = true;
            var key = k >= 0 && k < s_keys.Length ? s_keys[k] : Key.None;
            if (key != Key.None) raw.KeysPressed.Add(key);
        }
        for (int n = GlfwEvents.TakeF12(); n > 0; n--) raw.KeysPressed.Add(Key.F12);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000)
            {
                if (!char.IsSurrogate((char)c)) raw.Chars.Add((char)c);
            }
            else if (c <= 0x10FFFF)
            {
                // Characters above U+FFFF become a surrogate pair: 0x1F600 leaves v = 0xF600,
                // giving 0xD83D then 0xDE00.
                int v = c - 0x10000;
                raw.Chars.Add((char)(0xD800 + (v >> 10)));
                raw.Chars.Add((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }

    private static void ReadGamepad(RawInput raw)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) { raw.Gamepad = default; return; }
        // Turns a button into 1 or 0, so opposite directions held together cancel to 0 on that
        // axis.
        static float B(GamepadButton b) => Raylib.IsGamepadButtonDown(pad, b) ? 1f : 0f;
        raw.Gamepad = new GamepadState
        {
            Connected = true,
            Stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)),
            Dpad = new Vector2(B(GamepadButton.LeftFaceRight) - B(GamepadButton.LeftFaceLeft), B(GamepadButton.LeftFaceDown) - B(GamepadButton.LeftFaceUp)),
            A = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown),
            B = Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight),
            Start = Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight),
        };
    }

    private static Key[] BuildKeyMap()
    {
        var map = new Key[512];
        // Relies on the letters being consecutive in both enums; the digit and function key loops
        // need the same.
        for (int i = 0; i < 26; i++) map[(int)KeyboardKey.A + i] = Key.A + i;
        for (int i = 0; i < 10; i++)
        {
            map[(int)KeyboardKey.Zero + i] = Key.Num0 + i;
            map[(int)KeyboardKey.Kp0 + i] = Key.Num0 + i;
        }
        for (int i = 0; i < 12; i++) map[(int)KeyboardKey.F1 + i] = Key.F1 + i;
        map[(int)KeyboardKey.Escape] = Key.Escape;
        map[(int)KeyboardKey.Enter] = Key.Enter;
        map[(int)KeyboardKey.KpEnter] = Key.Enter;
        map[(int)KeyboardKey.Space] = Key.Space;
        map[(int)KeyboardKey.Backspace] = Key.Backspace;
        map[(int)KeyboardKey.Tab] = Key.Tab;
        map[(int)KeyboardKey.Left] = Key.Left;
        map[(int)KeyboardKey.Right] = Key.Right;
        map[(int)KeyboardKey.Up] = Key.Up;
        map[(int)KeyboardKey.Down] = Key.Down;
        map[(int)KeyboardKey.Minus] = Key.Minus;
        map[(int)KeyboardKey.KpSubtract] = Key.Minus;
        map[(int)KeyboardKey.Period] = Key.Period;
        map[(int)KeyboardKey.KpDecimal] = Key.Period;
        return map;
    }
}
