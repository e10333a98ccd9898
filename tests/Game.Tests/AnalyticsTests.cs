/*
 * Drives AnalyticsManager through the rig's events and checks which of two sinks gets the report,
 * publisher notices or design events. The manager reads level type and chapter from this class's
 * fields, so a test sets those and the PlayerData positions before it raises an event. Ordinary
 * and starter levels send notices for start, restart and complete, while hints and the chapter
 * levels go to design events. The theories also check that the other sink stays empty.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Services;

namespace Game.Tests;

public sealed class AnalyticsTests : IDisposable
{
    private readonly ServiceRig _rig = new();
    private readonly AnalyticsManager _analytics;
    private LevelType _type;
    private SpecialLevelData? _chapter;

    public AnalyticsTests()
    {
        _analytics = _rig.Add<AnalyticsManager>();
        // The lambdas read the fields when called, so values a test assigns after this constructor
        // still reach the manager.
        _analytics.LevelTypeSource = () => _type;
        _analytics.ChapterSource = () => _chapter;
    }

    public void Dispose() => _rig.Dispose();

    private void Raise(string report)
    {
        var e = _rig.Events;
        switch (report)
        {
            case "start": e.LevelInteracted(); break;
            case "restart": e.RestartLevel(); break;
            case "complete": e.NextButtonClicked(); break;
            // Any word not listed above raises a hint, so a misspelt report name does not fail
            // here.
            default: e.HintUsed(); break;
        }
    }

    [Theory]
    [InlineData(LevelType.Default, "start", "started")]
    [InlineData(LevelType.Default, "restart", "revived")]
    [InlineData(LevelType.Default, "complete", "completed")]
    [InlineData(LevelType.SpecialLevelStarter, "start", "started")]
    [InlineData(LevelType.SpecialLevelStarter, "restart", "revived")]
    [InlineData(LevelType.SpecialLevelStarter, "complete", "completed")]
    public void Ordinary_levels_report_progress_to_the_publisher_with_the_main_level(LevelType type, string report, string notice)
    {
        _type = type;
        // Chapter data is set for ordinary levels too, so the expected 12 shows that the level
        // type decides, not the presence of a chapter.
        _chapter = new SpecialLevelData { SpecialLevelDataId = 2 };
        PlayerData.CurrentLevelId = 12;
        PlayerData.CurrentSpecialLevelId = 3;
        Raise(report);
        Assert.Equal(new[] { new LevelNotice(notice, 12) }, _rig.Context.Sdk.Notices);
        Assert.Empty(_rig.Context.Analytics.Events);
    }

    [Theory]
    [InlineData(LevelType.SpecialLevel, "start", "Sp2_Lv3_start")]
    [InlineData(LevelType.SpecialLevel, "restart", "Sp2_Lv3_restart")]
    [InlineData(LevelType.SpecialLevel, "complete", "Sp2_Lv3_complete")]
    [InlineData(LevelType.SpecialLevel, "hint", "Sp2_Lv3_hint")]
    [InlineData(LevelType.SpecialLevelEnder, "complete", "Sp2_Lv3_complete")]
    [InlineData(LevelType.SpecialLevelEnder, "hint", "Sp2_Lv3_hint")]
    [InlineData(LevelType.SpecialLevelStarter, "hint", "Level15_hint")]
    [InlineData(LevelType.Default, "hint", "Level15_hint")]
    public void Chapter_levels_and_hints_are_design_events(LevelType type, string report, string id)
    {
        _type = type;
        _chapter = new SpecialLevelData { SpecialLevelDataId = 2 };
        // The two positions differ so that the id reveals its source: a hint gives Sp2_Lv3_hint
        // inside a chapter and Level15_hint outside it.
        PlayerData.CurrentLevelId = 15;
        PlayerData.CurrentSpecialLevelId = 3;
        Raise(report);
        Assert.Equal(new[] { id }, _rig.Context.Analytics.Events);
        Assert.Empty(_rig.Context.Sdk.Notices);
    }

    [Fact]
    public void Destroying_the_manager_stops_its_reports()
    {
        SceneObject.Destroy(_analytics.SceneObject);
        _rig.Host.Step();
        Raise("start");
        Raise("hint");
        Assert.Empty(_rig.Context.Sdk.Notices);
        Assert.Empty(_rig.Context.Analytics.Events);
    }
}
