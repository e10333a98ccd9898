/*
 * Calls the analytics manager directly in a booted game, so level type and chapter come from the
 * game's own state instead of test fields. Levels inside a chapter must yield design events and no
 * new publisher notice, while the level that leads into a chapter must send a notice with the main
 * position.
 */
using QuorlaneStudio.Scripts.Data;

namespace Game.Tests;

public sealed class ChapterAnalyticsTests
{
    [Theory]
    [InlineData(5, 1, 1, "Sp1_Lv1")]
    [InlineData(15, 2, 3, "Sp2_Lv3")]
    [InlineData(30, 3, 4, "Sp3_Lv4")]
    public void Chapter_levels_report_design_events_named_after_chapter_and_position(int start, int id, int position, string prefix)
    {
        using var h = ChapterRig.Boot(start, id, position);
        var events = h.Context.Analytics.Events;
        // Notices sent during the boot are counted here, so the last assert sees only those the
        // four calls add.
        int notices = h.Game.Sdk.Notices.Count;

        h.Root.AnalyticsManager!.LevelStarted();
        h.Root.AnalyticsManager.HintUsed();
        h.Root.AnalyticsManager.LevelRestarted();
        h.Root.AnalyticsManager.LevelFinished();

        Assert.Equal(new[] { prefix + "_start", prefix + "_hint", prefix + "_restart", prefix + "_complete" }, events.TakeLast(4));
        Assert.Equal(notices, h.Game.Sdk.Notices.Count);
    }

    [Fact]
    public void A_start_level_reports_to_the_publisher_with_the_main_position()
    {
        using var h = ChapterRig.Boot(15);
        h.Root.AnalyticsManager!.LevelStarted();
        Assert.Equal(new Engine.LevelNotice("started", 15), h.Game.Sdk.Notices[^1]);
        Assert.DoesNotContain(h.Context.Analytics.Events, e => e.StartsWith("Sp", StringComparison.Ordinal));
    }
}
