/*
 * Sets the tester options money, time scale and level on a running game and checks what they
 * change at once and what waits for a button or the next load. The tests write through
 * DebugOptions.Current and read the outcome from PlayerData, the counter, the clock or the level
 * manager. Each test boots its own game on the folder of its instance.
 */
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Scene;
using QuorlaneStudio.Scripts.Services;

namespace Game.Tests;

public sealed class DebugOptionsTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();
    /// <summary>
    /// Looked up again at each use, so it is not tied to a game from before the boot.
    /// </summary>
    private static DebugOptions Options => DebugOptions.Current;

    [Theory]
    [InlineData(150, 100, 250)]
    [InlineData(150, -200, -50)]
    [InlineData(150, 0, 150)]
    [InlineData(int.MaxValue - 5, 100, int.MaxValue)] // saturates instead of wrapping to a debt
    [InlineData(int.MinValue + 5, -100, int.MinValue)]
    public void Setting_money_adds_to_the_balance(int balance, int entered, int expected)
    {
        using var game = new HeadlessGame(_dir.Path).Boot();
        PlayerData.BrainCurrencyValue = balance;
        // The setter adds while the getter returns the whole balance: entering 100 on 150 reads
        // back as 250.
        Options.Money = entered;
        Assert.Equal(expected, PlayerData.BrainCurrencyValue);
        Assert.Equal(expected, Options.Money);
    }

    [Fact]
    public void Add_money_refreshes_the_counter_only_when_pressed()
    {
        using var game = new HeadlessGame(_dir.Path).Boot();
        var counter = game.Root.UIManager!.InGamePanel!.BrainCurrencyText!;
        Options.Money = 100;
        Assert.Equal("150", counter.Value);
        Options.AddMoney();
        Assert.Equal("250", counter.Value);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void A_time_scale_that_is_no_speed_is_refused_when_set_and_ignored_when_read(float value)
    {
        using (var game = new HeadlessGame(_dir.Path).Boot())
        {
            // The speed is 2 first, so a refused value is seen to keep the current speed and not
            // to fall back to the normal 1.
            Options.TimeScale = 2f;
            Options.TimeScale = value;
            Assert.Equal(2f, PlayerData.TimeScaleValue);
            // one already stored (by an older build, or by hand) stops nothing either
            game.Context.Prefs!.SetFloat("TimeScaleValue", value);
        }
        // The bad value was written straight to the prefs, past the setter's check. The next boot
        // on the same folder must run at speed 1 and name the key in the log.
        using var again = new HeadlessGame(_dir.Path).Boot();
        Assert.Equal(1f, again.Context.Clock.TimeScale);
        Assert.True(again.Context.Logger.Contains("TimeScaleValue"));
        // the loading bar fills on game time: the first level starts
        Assert.True(again.Host.RunUntil(() => again.Root.LevelManager!.CurrentLevel is not null, 10f));
    }

    [Fact]
    public void Setting_the_level_moves_the_next_load_not_the_level_on_screen()
    {
        using var h = new LevelHarness();
        var shown = h.Level;
        int loads = h.Levels.LoadCount;
        // Only the stored level id moves to 3; the level object on screen stays the same until
        // InvokeLevel, which makes exactly one load.
        Options.Level = 3;
        h.Game.Step();
        Assert.Same(shown, h.Levels.CurrentLevel);
        Assert.Equal(3, PlayerData.CurrentLevelId);

        Options.InvokeLevel();
        h.Game.Step();
        Assert.Equal(loads + 1, h.Levels.LoadCount);
        Assert.Equal(3, PlayerData.CurrentLevelId);
    }
}
