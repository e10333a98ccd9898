/*
 * Checks how a stored position turns into a loaded level when the game boots. ChapterRig.Boot
 * writes the main position and, for a non-zero chapter id, the chapter record and the position
 * inside it; the tests then compare the loaded level with those numbers.
 */
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;

namespace Game.Tests;

public sealed class ChapterLevelTypeTests
{
    /// <summary>
    /// The three numbers are main position, chapter id and position inside the chapter. Chapter id
    /// 0 stores no chapter at all, so position 5 alone gives the starter Level5, while 5 with
    /// chapter 1 at position 4 gives Level104, the ender.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 0, "Level4", LevelType.Default)]
    [InlineData(5, 0, 0, "Level5", LevelType.SpecialLevelStarter)]
    [InlineData(5, 1, 1, "Level101", LevelType.SpecialLevel)]
    [InlineData(5, 1, 3, "Level103", LevelType.SpecialLevel)]
    [InlineData(5, 1, 4, "Level104", LevelType.SpecialLevelEnder)]
    [InlineData(15, 2, 2, "Level202", LevelType.SpecialLevel)]
    [InlineData(15, 2, 4, "Level204", LevelType.SpecialLevelEnder)]
    [InlineData(30, 3, 1, "Level301", LevelType.SpecialLevel)]
    [InlineData(30, 3, 4, "Level304", LevelType.SpecialLevelEnder)]
    public void A_stored_position_resumes_the_right_level_in_its_role(int level, int chapter, int chapterLevel, string file, LevelType type)
    {
        using var h = ChapterRig.Boot(level, chapter, chapterLevel);
        Assert.Equal(file, ChapterRig.LevelName(h));
        Assert.Equal(type, h.Level.LevelType);
        Assert.Equal(chapterLevel, PlayerData.CurrentSpecialLevelId);
        Assert.Empty(h.Levels.LoadErrors);
    }

    [Fact]
    public void A_left_over_chapter_position_without_a_chapter_is_cleared_at_start()
    {
        // a replayed ending is not stored as a chapter; quitting during it must not spoil the next chapter
        using var h = ChapterRig.Boot(5, more: ctx => ctx.Prefs!.SetInt("CurrentSpecialLevelId", 4));
        Assert.Equal(0, PlayerData.CurrentSpecialLevelId);
        ChapterRig.Finish(h);
        h.Levels.ContinueToNextLevel();
        h.Game.Step();
        // Had the left-over 4 survived, the chapter would not begin at its first level.
        Assert.Equal("Level101", ChapterRig.LevelName(h));
    }
}
