using System.Numerics;

namespace Engine;

/// <summary>
/// A gamepad as a third source of the pointer: the left stick and the d-pad move a cursor over
/// the reference screen, A presses and holds it, B is Escape and Start the menu key. The mouse
/// takes the pointer back as soon as it moves or clicks.
/// </summary>
public sealed class GamepadCursor
{
    /// <summary>Reference pixels a second with the stick fully over.</summary>
    public const float Speed = 1400f;
    public const float DeadZone = 0.2f;

    private bool _a, _b, _start;
    private Vector2 _lastMouse = new(float.NaN);

    /// <summary>True while the gamepad moves the pointer (the cursor is drawn).</summary>
    public bool Active { get; private set; }
    public Vector2 Position { get; private set; }

    internal void Translate(RawInput raw, float dt, Vector2 pointer)
    {
        var g = raw.Gamepad;
        bool mouseMoved = false;
        foreach (var e in raw.PointerEvents) if (e.Source != PointerSource.Gamepad) mouseMoved = true;
        if (raw.PointerEvents.Count == 0)
        {
            if (!float.IsNaN(_lastMouse.X) && raw.PointerPosition != _lastMouse) mouseMoved = true;
            if (raw.PressedThisFrame || raw.ReleasedThisFrame) mouseMoved = true;
            _lastMouse = raw.PointerPosition;
        }
        if (mouseMoved && Active && !_a) Active = false;
        if (!g.Connected)
        {
            if (_a) raw.PointerEvents.Add(new PointerEvent(PointerEventKind.Up, Position, PointerSource.Gamepad));
            _a = _b = _start = false;
            Active = false;
            return;
        }

        var dir = Vector2.Zero;
        if (g.Stick.LengthSquared() > DeadZone * DeadZone) dir = g.Stick;
        dir += g.Dpad;
        if (dir.LengthSquared() > 1f) dir = Vector2.Normalize(dir);
        bool wake = dir != Vector2.Zero || (g.A && !_a);
        if (wake && !Active)
        {
            Active = true;
            Position = pointer;
        }
        if (Active)
        {
            if (raw.PointerEvents.Count == 0)
            {
                // a polled mouse frame: its state must not move the cursor back
                raw.PressedThisFrame = raw.ReleasedThisFrame = false;
                raw.PointerDown = _a;
                raw.PointerPosition = Position;
                raw.Source = PointerSource.Gamepad;
            }
            if (dir != Vector2.Zero)
            {
                var p = Position + new Vector2(dir.X, -dir.Y) * Speed * dt;
                Position = new Vector2(Math.Clamp(p.X, 0f, 1080f), Math.Clamp(p.Y, 0f, 1920f));
                raw.PointerEvents.Add(new PointerEvent(PointerEventKind.Move, Position, PointerSource.Gamepad));
            }
            if (g.A && !_a) raw.PointerEvents.Add(new PointerEvent(PointerEventKind.Down, Position, PointerSource.Gamepad));
        }
        if (!g.A && _a) raw.PointerEvents.Add(new PointerEvent(PointerEventKind.Up, Position, PointerSource.Gamepad));
        if (g.B && !_b) raw.KeysPressed.Add(Key.Escape);
        if (g.Start && !_start) raw.KeysPressed.Add(Key.Menu);
        _a = g.A && Active;
        _b = g.B;
        _start = g.Start;
    }
}
