/*
 * Checks what a desktop player does differently from a phone player: clicks shorter than a frame,
 * keys, a gamepad, the focus ring, pausing and muting. The tests put input into the headless
 * platform or the scripted pointer, step the game so it is handled, and then look at panels,
 * clock, sound device or level. LevelHarness supplies a started game with a level, and
 * DesktopControls holds the paused, muted and focused state that many of the checks read.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.UI;

namespace Game.Tests;

/// <summary>The desktop's own ways in: instant clicks, keys, the focus ring, pausing and the tester-only keys.</summary>
public sealed class DesktopPlayTests
{
    private static Vector2 Centre(Component c) => UiSystem.CentreOf(c);

    /// <summary>
    /// Walks up the parents from t itself, so a transform counts as inside itself.
    /// </summary>
    private static bool IsInside(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    private static void Key(LevelHarness h, Engine.Key k)
    {
        // The key goes straight into the platform's queue, and two frames pass so that its effects
        // are in place when the caller looks.
        h.Game.Host.Platform.PendingKeys.Add(k);
        h.Game.Step();
        h.Game.Step();
    }

    private static DesktopControls Controls(LevelHarness h) =>
        h.Context.Scene.FindAll<DesktopControls>().Single();

    [Fact]
    public void An_instant_click_on_the_gear_opens_settings_and_an_instant_click_on_done_closes_it()
    {
        using var h = new LevelHarness();
        var ui = h.Root.UIManager!;
        h.Pointer.InstantTap(Centre(ui.InGamePanel!.SettingsButton!));
        h.Game.Step(3);
        Assert.True(ui.SettingsPanel!.SceneObject.ActiveSelf);
        // The button is searched among inactive objects too and recognised by its object name,
        // Close.
        var done = ui.SettingsPanel.SceneObject.GetComponentsInChildren<Button>(true).First(b => b.SceneObject.Name == "Close");
        h.Pointer.InstantTap(Centre(done));
        h.Game.Step(3);
        Assert.False(ui.SettingsPanel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Several_clicks_inside_one_frame_each_count_on_a_tap_item()
    {
        using var h = new LevelHarness();
        h.Load(2);
        var item = ((MultiTapMechanic)h.Level.LevelMechanics[0]).TapMechanicUtilities[0];
        var (min, max) = item.SceneObject.GetComponent<Collider2D>()!.WorldBounds();
        int before = item.CurrentTapCount;
        // Three clicks land on the middle of the item's collider before the next frame runs. A
        // game that merely noted a press per frame would count one instead of three.
        h.Pointer.InstantTap(h.ScreenOf(new Vector3((min + max) * 0.5f, 0f)), 3);
        h.Game.Step(8);
        Assert.Equal(before + 3, item.CurrentTapCount);
    }

    [Fact]
    public void Esc_opens_settings_when_nothing_is_open_closes_the_top_panel_and_never_quits()
    {
        using var h = new LevelHarness();
        var settings = h.Root.UIManager!.SettingsPanel!;
        Key(h, Engine.Key.Escape);
        Assert.True(settings.SceneObject.ActiveSelf);
        Key(h, Engine.Key.Escape);
        Assert.False(settings.SceneObject.ActiveSelf);
        // the gamepad's Start opens it too, and its B is Esc
        Key(h, Engine.Key.Menu);
        Assert.True(settings.SceneObject.ActiveSelf);
        // The gamepad state holds until it is replaced, so B stays down for two frames and is then
        // cleared to let it go.
        h.Game.Host.Platform.Gamepad = new GamepadState { Connected = true, B = true };
        h.Game.Step(2);
        h.Game.Host.Platform.Gamepad = default;
        Assert.False(settings.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Esc_closes_the_market_screen_and_a_typing_tester_console_keeps_the_keys()
    {
        using var h = new LevelHarness();
        var market = h.Root.UIManager!.MarketPanel!;
        market.OpenMarket();
        h.Game.Step();
        Assert.True(market.IsMarketOpen);
        Key(h, Engine.Key.Escape);
        Assert.False(market.IsMarketOpen);
        // One Escape does one thing: it closed the market and did not also open the settings, as
        // it does when nothing is open.
        Assert.False(h.Root.UIManager!.SettingsPanel!.SceneObject.ActiveSelf);

        Key(h, Engine.Key.F1);
        Assert.True(h.Context.Scene.FindAll<DebugConsole>().Single().IsOpen);
        // P and M would normally pause and mute; with the console open they must do neither.
        Key(h, Engine.Key.P);
        Key(h, Engine.Key.M);
        Assert.False(Controls(h).IsPaused);
        Assert.False(Controls(h).IsMuted);
    }

    [Fact]
    public void Enter_presses_the_win_screens_next_and_tab_moves_a_focus_ring_that_enter_presses()
    {
        using var h = new LevelHarness();
        var controls = Controls(h);
        var first = h.Level;
        Assert.True(h.PlayWithBot());
        var win = h.Root.UIManager!.FinishPanel!.WinPanel!;
        Assert.True(h.Game.Host.RunUntil(() => win.ActiveSelf, 10f));
        h.Game.Run(0.5f);
        Key(h, Engine.Key.Enter);
        // Waits for a different level object that has not ended, since for a moment the finished
        // level may still be the current one.
        Assert.True(h.Game.Host.RunUntil(() => h.Levels.CurrentLevel is { } l && l != first && !l.IsLevelEnded, 10f));

        // over the play, Tab walks the reachable buttons; Enter presses the focused one
        var gear = h.Root.UIManager!.InGamePanel!.SettingsButton!;
        // The test does not rely on the order of the buttons. Twelve presses are the limit, so an
        // unreachable gear fails the next check and does not loop for ever.
        for (int i = 0; i < 12 && controls.Focused != gear; i++) Key(h, Engine.Key.Tab);
        Assert.Same(gear, controls.Focused);
        Key(h, Engine.Key.Enter);
        Assert.True(h.Root.UIManager!.SettingsPanel!.SceneObject.ActiveSelf);
        // the ring now lives among the settings panel's buttons only
        Key(h, Engine.Key.Tab);
        Assert.NotNull(controls.Focused);
        Assert.True(IsInside(controls.Focused!.Transform, h.Root.UIManager!.SettingsPanel!.Transform));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_the_focus_or_pressing_P_pauses_the_game_clock_and_the_sounds(bool byFocus)
    {
        using var h = new LevelHarness();
        var controls = Controls(h);
        var clock = h.Context.Clock;
        // Focus is a state that is set and set back, while P is a toggle, so the same key is
        // pressed again to resume.
        if (byFocus) { h.Game.Host.Platform.Focused = false; h.Game.Step(); }
        else Key(h, Engine.Key.P);
        Assert.True(controls.IsPaused);
        Assert.True(controls.PausedOverlay.ActiveSelf);
        Assert.True(h.Context.Audio.Device.Paused);
        double gameTime = clock.Time;
        // Two seconds of frames must leave the game time unchanged to six decimals. After
        // resuming, one second must add more than 0.9, which leaves a little room for frame
        // rounding.
        h.Game.Run(2f);
        Assert.Equal(gameTime, clock.Time, 6);

        if (byFocus) { h.Game.Host.Platform.Focused = true; h.Game.Step(); }
        else Key(h, Engine.Key.P);
        Assert.False(controls.IsPaused);
        Assert.False(controls.PausedOverlay.ActiveSelf);
        Assert.False(h.Context.Audio.Device.Paused);
        h.Game.Run(1f);
        Assert.True(clock.Time > gameTime + 0.9);
    }

    [Fact]
    public void M_mutes_until_pressed_again_even_when_a_video_gives_the_volume_back()
    {
        using var h = new LevelHarness();
        var device = h.Game.Host.Platform.SilentAudio;
        Key(h, Engine.Key.M);
        Assert.Equal(0f, device.MasterVolume);
        // a rewarded video silences the game and sets the volume back when it closes
        h.Context.Audio.MasterVolume = 0f;
        // The mute lies on top of the volume the game asks for: asking for 1 leaves the device at
        // 0, and unmuting brings back the last volume asked for.
        h.Context.Audio.MasterVolume = 1f;
        Assert.Equal(0f, device.MasterVolume);
        Key(h, Engine.Key.M);
        Assert.Equal(1f, device.MasterVolume);
    }

    [Fact]
    public void A_players_run_ignores_the_tester_keys_and_has_no_console()
    {
        // DebugMode is turned off while the game is being configured, before a console could be
        // installed.
        using var h = new LevelHarness(configure: ctx => ctx.DebugMode = false);
        Key(h, Engine.Key.C);
        Key(h, Engine.Key.F);
        Assert.False(h.Level.IsLevelEnded);
        Assert.Empty(h.Context.Scene.FindAll<DebugConsole>());
    }

    /// <summary>
    /// The lift is in world units: for a drag 1 unit up, the object ends at +1 under the mouse and
    /// at +1.7 under a finger.
    /// </summary>
    [Theory]
    [InlineData(PointerSource.Mouse, 0f)]
    [InlineData(PointerSource.Touch, 0.7f)]
    public void A_dragged_object_sits_under_the_mouse_and_above_a_finger(PointerSource source, float lift)
    {
        using var h = new LevelHarness();
        h.Load(1);
        var drag = h.Level.SceneObject.GetComponentsInChildren<DragTriggerUtility>(true).First();
        var from = drag.Transform.Position;
        var to = new Vector3(from.X + 0.5f, from.Y + 1f, 0);
        h.Pointer.Source = source;
        h.Pointer.Press(h.ScreenOf(from)).Hold(0.05f).MoveTo(h.ScreenOf(to), 0.2f).Hold(0.2f);
        // The pointer script has run out but the button is still down, so the position is read in
        // mid-drag. The release comes after the checks, because letting go may move the object.
        h.Game.Host.RunUntil(() => h.Pointer.IsIdle, 5f);
        h.Game.Step();
        Assert.Equal(to.X, drag.Transform.Position.X, 1);
        Assert.Equal(to.Y + lift, drag.Transform.Position.Y, 1);
        h.Pointer.Release();
        h.Game.Host.RunPointer();
    }
}
