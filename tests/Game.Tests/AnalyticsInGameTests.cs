/*
 * Presses the hint button in a booted game and follows the report into both the recorded event
 * list and the tab-separated log file in the game's data folder.
 */
using Engine;
using QuorlaneStudio.Scripts.Services;

namespace Game.Tests;

public sealed class AnalyticsInGameTests
{
    [Fact]
    public void A_hint_in_the_first_level_is_written_to_the_analytics_log()
    {
        using var h = new LevelHarness();
        Assert.NotNull(h.Root.AnalyticsManager); // the scene's own manager reports it
        h.Root.UIManager!.InGamePanel!.HintButtonClicked();
        Assert.Equal(new[] { "Level1_hint" }, h.Context.Analytics.Events);
        var log = File.ReadAllText(Path.Combine(h.Game.DataDir, "analytics.log"));
        Assert.EndsWith("\tdesign\tLevel1_hint\n", log);
    }
}
