/*
 * Feeds gamepad states to the headless platform and checks that they move and press the same
 * pointer the mouse uses. Host sets up a probe that counts presses, holds and releases, with the
 * mouse resting at the screen centre, away from it. A state set on the platform stays until a test
 * changes it and takes effect with the next Step, so each change is followed by a step before the
 * input is read.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests;

public class GamepadCursorTests
{
    private static HeadlessHost Host(out PointerProbe target)
    {
        var host = new HeadlessHost();
        Kit.MakeCamera();
        var r = Kit.MakeSprite("T", new Vector3(2, 0, 0));
        Kit.AddBox(r.SceneObject, 1, 1);
        target = r.SceneObject.AddComponent<PointerProbe>();
        host.Pointer.MoveTo(Kit.ScreenCentre, 0);
        host.Step();
        return host;
    }

    [Fact]
    public void The_stick_moves_the_cursor_and_A_presses_and_holds_where_it_is()
    {
        using var host = Host(out var target);
        var input = host.Context.Input;
        var onTarget = host.ScreenOf(new Vector3(2, 0, 0));
        host.Platform.Gamepad = new GamepadState { Connected = true };
        host.Step();
        // Being connected is not enough: the gamepad takes over the pointer only once it is used.
        Assert.False(input.Gamepad.Active);

        // steer right as a player would, until the cursor is over the target
        host.Platform.Gamepad.Stick = new Vector2(1, 0);
        // Stops as soon as the cursor reaches the target; the limit of 120 frames keeps a stuck
        // cursor from looping for ever.
        for (int i = 0; i < 120 && input.PointerPosition.X < onTarget.X; i++) host.Step();
        host.Platform.Gamepad.Stick = Vector2.Zero;
        Assert.True(input.Gamepad.Active);
        Assert.Equal(PointerSource.Gamepad, input.PointerSource);
        // Allows the overshoot of the last frame. The box reaches 96 pixels to each side, so 40
        // too far is still on it.
        Assert.InRange(input.PointerPosition.X, onTarget.X, onTarget.X + 40);

        host.Platform.Gamepad.A = true;
        host.Step(3);
        // The frame of the press counts as held too, so three frames give three holds.
        Assert.Equal((1, 3, 0), (target.Pressed, target.Held, target.Released));
        // the d-pad moves it too, with A still held: a drag
        host.Platform.Gamepad.Dpad = new Vector2(0, -1);
        host.Step(5);
        Assert.True(input.PointerPosition.Y > onTarget.Y + 50);
        // A fresh state lets go of A and the d-pad together; the drag must have stayed one press
        // with one release.
        host.Platform.Gamepad = new GamepadState { Connected = true };
        host.Step();
        Assert.Equal((1, 1), (target.Pressed, target.Released));
    }

    [Fact]
    public void B_is_escape_Start_the_menu_key_and_a_pulled_gamepad_releases_its_press()
    {
        using var host = Host(out var target);
        host.Platform.Gamepad = new GamepadState { Connected = true, B = true };
        host.Step();
        Assert.True(host.Context.Input.GetKeyDown(Key.Escape));
        // B is still down in this second frame, but the key counts as going down only in the
        // first.
        host.Step();
        Assert.False(host.Context.Input.GetKeyDown(Key.Escape));
        host.Platform.Gamepad = new GamepadState { Connected = true, Start = true };
        host.Step();
        Assert.True(host.Context.Input.GetKeyDown(Key.Menu));

        host.Platform.Gamepad = new GamepadState { Connected = true, A = true };
        host.Step(2);
        Assert.True(host.Context.Input.PointerHeld);
        // The default state has Connected false, as when the gamepad is unplugged during a press.
        host.Platform.Gamepad = default;
        host.Step();
        Assert.False(host.Context.Input.PointerHeld);
        Assert.False(host.Context.Input.Gamepad.Active);
    }

    [Fact]
    public void The_mouse_takes_the_pointer_back_when_it_moves()
    {
        using var host = Host(out _);
        var input = host.Context.Input;
        host.Platform.Gamepad = new GamepadState { Connected = true, Stick = new Vector2(0, 1) };
        host.Step(10);
        host.Platform.Gamepad.Stick = Vector2.Zero;
        var cursor = input.PointerPosition;
        // With both stick and mouse at rest the cursor must stay put and not jump back to the
        // mouse.
        host.Step(3);
        Assert.Equal(cursor, input.PointerPosition);

        host.Pointer.MoveTo(new Vector2(100, 100), 0);
        host.Step(2);
        Assert.False(input.Gamepad.Active);
        Assert.Equal(new Vector2(100, 100), input.PointerPosition);
        Assert.Equal(PointerSource.Mouse, input.PointerSource);
    }
}
