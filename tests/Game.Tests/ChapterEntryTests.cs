/*
 * Finishes each main level that leads into a chapter and checks that continuing opens that
 * chapter's first level. The chapter is already queued while the start level is played, and its
 * own announcement shows in place of the win panel. Moving on pays 30, sets the chapter position
 * to 1 and stores the chapter, while the main position stays where it was.
 */
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;

namespace Game.Tests;

public sealed class ChapterEntryTests
{
    [Theory]
    [InlineData(5, 1, "Level101")]
    [InlineData(15, 2, "Level201")]
    [InlineData(30, 3, "Level301")]
    public void Moving_on_from_a_start_level_enters_the_chapter(int start, int id, string firstLevel)
    {
        using var h = ChapterRig.Boot(start);
        Assert.Equal(LevelType.SpecialLevelStarter, h.Level.LevelType);
        Assert.Equal(id, h.Levels.QueuedSpecialLevelDataId);
        ChapterRig.Finish(h);
        var announcement = h.Root.UIManager!.FinishPanel!.SpecialLevelPanels.Find(p => p.SpecialPanelDataId == id)!.StartPanel!;
        Assert.True(announcement.ActiveSelf);
        Assert.False(h.Root.UIManager.FinishPanel.WinPanel!.ActiveSelf);
        // Read after the finish, so the 30 expected below is added by moving on alone.
        int money = PlayerData.BrainCurrencyValue;

        h.Levels.ContinueToNextLevel();
        h.Game.Step();

        Assert.Equal(firstLevel, ChapterRig.LevelName(h));
        Assert.Equal(LevelType.SpecialLevel, h.Level.LevelType);
        Assert.Equal(1, PlayerData.CurrentSpecialLevelId);
        Assert.Equal(start, PlayerData.CurrentLevelId);
        Assert.Equal(money + 30, PlayerData.BrainCurrencyValue);
        Assert.Equal(id, h.Root.SpecialLevelManager!.CurrentSpecialLevelData!.SpecialLevelDataId);
        Assert.Contains($"\"SpecialLevelDataId\":{id}", PlayerData.SpecialLevelData.Replace(" ", ""));
        Assert.False(announcement.ActiveSelf);
        Assert.Empty(h.Context.Exceptions);
    }
}
