using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Autoplay;

namespace Game.Tests;

/// <summary>
/// A player with only a gamepad: the hint bot says where to go, and a pilot steers the gamepad's
/// cursor there with the stick and holds A while the bot's finger would be down.
/// </summary>
public sealed class GamepadPlayTests
{
    private const float Near = 6f;

    [Theory]
    [MemberData(nameof(HintBotTests.ShippedLevels), MemberType = typeof(HintBotTests))]
    public void A_gamepad_alone_finishes_the_level(int number)
    {
        using var h = new LevelHarness();
        h.Load(number);
        var plan = new ScriptedPointer();
        var scratch = new RawInput();
        var input = h.Context.Input;
        bool a = false;
        h.Game.Host.Loop.InputHook = (raw, dt) =>
        {
            var cursor = input.Gamepad.Active ? input.Gamepad.Position : input.PointerPosition;
            if ((plan.Position - cursor).Length() < Near && a == plan.IsDown) plan.Advance(dt, scratch);
            var delta = plan.Position - cursor;
            if (!plan.IsDown) a = false;
            else if (delta.Length() < Near) a = true;
            var stick = dt > 0 ? delta / (GamepadCursor.Speed * dt) : Vector2.Zero;
            if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
            raw.Gamepad = new GamepadState { Connected = true, Stick = new Vector2(stick.X, -stick.Y), A = a };
        };
        var bot = new SceneObject("Bot").AddComponent<HintBot>();
        bot.Pointer = plan;
        bot.ContinueAfterFinish = false;
        bot.Pause = 0.05f;
        var level = h.Level;
        bool ended = h.Game.Host.RunUntil(() => level.IsLevelEnded, 120f);
        Assert.True(ended, $"Level{number} was not finished with the gamepad");
        Assert.True(input.Gamepad.Active);
        Assert.Empty(h.Context.Exceptions);
    }
}
