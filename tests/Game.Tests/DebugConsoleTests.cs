/*
 * Drives the tester console as a tester would, with keys, taps and typed text, on a fully booted
 * game. xUnit makes a new instance of the class for each test, so the constructor boots a separate
 * game on its own folder and Dispose takes both down. Input counts only once the host has handled
 * it, so Press ends with a step and taps are followed by RunPointer.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Scene;
using QuorlaneStudio.Scripts.Services;

namespace Game.Tests;

public sealed class DebugConsoleTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly HeadlessGame _game;
    private readonly DebugConsole _console;

    public DebugConsoleTests()
    {
        _game = new HeadlessGame(_dir.Path).Boot();
        _console = _game.Context.Scene.FindByName("Debug Console")!.GetComponent<DebugConsole>()!; // the scene installs one
        _game.Step();
    }

    public void Dispose()
    {
        // The game runs on the folder, so it goes first.
        _game.Dispose();
        _dir.Dispose();
    }

    private void Press(Key k)
    {
        _game.Host.PressKey(k);
        _game.Step();
    }

    private static Vector2 CentreOf(SceneObject o)
    {
        var p = o.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void The_options_are_listed_by_category_values_before_buttons()
    {
        var listed = _console.Entries.Select(e => $"{e.Category}:{e.Name}:{(e.IsButton ? "button" : "value")}");
        Assert.Equal(new[]
        {
            "Level:Level:value", "Level:InvokeLevel:button",
            "Money:Money:value", "Money:AddMoney:button",
            "TimeScale:TimeScale:value", "TimeScale:UpdateGameSpeed:button",
        }, listed);
    }

    [Fact]
    public void F1_opens_and_closes_it_and_closed_it_takes_no_pointer()
    {
        var centre = new Vector2(540, 960);
        // The same point is tested closed, open and closed again; the last result must be the very
        // object found here, or null if nothing lay there.
        var underClosed = _game.Context.Ui.HitTest(centre);
        Assert.False(_console.IsOpen);
        Assert.True(underClosed is null || !underClosed.Transform.Path.StartsWith(_console.Overlay.Name, StringComparison.Ordinal));

        Press(Key.F1);
        Assert.True(_console.IsOpen);
        Assert.StartsWith(_console.Overlay.Name, _game.Context.Ui.HitTest(centre)!.Transform.Path, StringComparison.Ordinal);

        Press(Key.F1);
        Assert.False(_console.IsOpen);
        Assert.Equal(underClosed, _game.Context.Ui.HitTest(centre));
    }

    [Fact]
    public void Typing_a_money_value_adds_it_and_the_button_shows_it_on_the_counter()
    {
        Press(Key.F1);
        var money = _console.Find("Money")!;
        Assert.Equal("150", ValueText(money));

        // Tapping the entry's button starts the edit and Enter commits it. The typed 100 is added
        // to the starting 150, so the entry shows 250 instead of 100.
        _game.Host.Pointer.Tap(CentreOf(money.Button!.SceneObject));
        _game.Host.RunPointer();
        Assert.Same(money, _console.Editing);
        _game.Host.TypeText("100");
        Press(Key.Enter);
        Assert.Null(_console.Editing);
        Assert.Equal(250, PlayerData.BrainCurrencyValue);
        Assert.Equal("250", ValueText(money));

        // The in-game counter is refreshed by this button, not by the edit before it.
        _game.Host.Pointer.Tap(CentreOf(_console.Find("AddMoney")!.Button!.SceneObject));
        _game.Host.RunPointer();
        Assert.Equal("250", _game.Root.UIManager!.InGamePanel!.BrainCurrencyText!.Value);
    }

    /// <summary>
    /// The last case is a well-formed number, but 1e40 lies beyond the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1e40")]
    public void Text_that_is_no_value_changes_nothing(string typed)
    {
        Press(Key.F1);
        var scale = _console.Find("TimeScale")!;
        _console.BeginEdit(scale);
        _game.Host.TypeText(typed);
        Press(Key.Enter);
        Assert.Equal(1f, PlayerData.TimeScaleValue);
        // A refused text leaves the edit open for another try. Escape then ends just the edit, and
        // the console itself stays open.
        Assert.Same(scale, _console.Editing);
        Press(Key.Escape);
        Assert.Null(_console.Editing);
        Assert.True(_console.IsOpen);
    }

    [Fact]
    public void Backspace_edits_the_typed_text()
    {
        Press(Key.F1);
        _console.BeginEdit(_console.Find("Level")!);
        _game.Host.TypeText("45");
        // The typed 45 gets a frame of its own before Backspace cuts it to 4.
        _game.Step();
        Press(Key.Backspace);
        Press(Key.Enter);
        Assert.Equal(4, PlayerData.CurrentLevelId);
    }

    private static string ValueText(DebugConsoleEntry e) => e.ValueText!.Value;
}
