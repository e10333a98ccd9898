/*
 * Boots a game at a chosen level and chapter through ChapterRig and reads which bar is visible and
 * how many of its icons are lit. The bar is filled when a level starts, so the later tests change
 * PlayerData and then either retry or call StartGame to show which of the two refreshes it.
 */
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.UI;

namespace Game.Tests;

public sealed class ProgressBarTests
{
    /// <summary>
    /// Counts each icon's own active flag, so the result does not depend on whether the bar around
    /// it is visible.
    /// </summary>
    private static int Lit(IReadOnlyList<ProgressBarLevelUtility> icons) => icons.Count(i => i.SceneObject.ActiveSelf);

    /// <summary>
    /// The main bar counts in tens, (level - 1) % 10 + 1: level 10 lights 10, 11 starts again at 1
    /// and 25 lights 5. In the chapter rows the level within the chapter decides instead.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, true, 1)]
    [InlineData(5, 0, 0, true, 5)]
    [InlineData(10, 0, 0, true, 10)]
    [InlineData(11, 0, 0, true, 1)]
    [InlineData(25, 0, 0, true, 5)]
    [InlineData(5, 1, 1, false, 1)]
    [InlineData(15, 2, 3, false, 3)]
    [InlineData(30, 3, 4, false, 4)]
    public void The_bar_shows_the_place_in_the_batch_or_the_chapter(int level, int chapter, int chapterLevel, bool mainBar, int lit)
    {
        using var h = ChapterRig.Boot(level, chapter, chapterLevel);
        var bar = h.Root.UIManager!.ProgressBarPanel!;
        Assert.True(bar.IsShown);
        Assert.Equal(mainBar, bar.MainBar!.ActiveSelf);
        Assert.Equal(!mainBar, bar.SpecialBar!.ActiveSelf);
        Assert.Equal(lit, Lit(mainBar ? bar.LevelIcons : bar.SpecialLevelIcons));
    }

    [Theory]
    [MemberData(nameof(ChapterRig.ChapterIds), MemberType = typeof(ChapterRig))]
    public void The_chapter_bar_has_one_slot_per_level_of_the_chapter_being_played(int id)
    {
        var (_, start, levels) = Array.Find(ChapterRig.Chapters, c => c.Id == id);
        // Booting on the chapter's last level should light every slot in use, so slots and icons
        // can be held against the same number.
        using var h = ChapterRig.Boot(start, id, levels.Length);
        var bar = h.Root.UIManager!.ProgressBarPanel!;
        Assert.Equal(levels.Length, bar.SpecialLevelSlots.Count(s => s.ActiveSelf));
        Assert.Equal(levels.Length, Lit(bar.SpecialLevelIcons));
        // the slots in use sit centred under the bar
        var xs = bar.SpecialLevelSlots.Where(s => s.ActiveSelf).Select(s => ((Engine.RectTransform)s.Transform).AnchoredPosition.X).ToList();
        // A row centred on zero has outer slots at opposite positions, for example -100 and 100,
        // which add up to 0.
        Assert.Equal(0f, xs.First() + xs.Last(), 3);
    }

    [Fact]
    public void A_restart_does_not_refresh_the_bar()
    {
        using var h = ChapterRig.Boot(3);
        var bar = h.Root.UIManager!.ProgressBarPanel!;
        PlayerData.CurrentLevelId = 4; // changed behind the bar's back: only a level start reads it
        // Forces Level3 for the retry, so the level played stays the same although the stored id
        // now says 4.
        h.Levels.SetForcedPlayLevel(QuorlaneStudio.Scripts.Scene.ContentStore.Current.Load("Levels/Level3"));
        h.Levels.RetryCurrentLevel();
        h.Game.Step();
        Assert.Equal(3, Lit(bar.LevelIcons));
    }

    [Fact]
    public void Past_the_last_chapter_the_bar_hides_for_good()
    {
        int last = ChapterRig.Chapters.Max(c => c.Start);
        using var h = ChapterRig.Boot(last);
        var bar = h.Root.UIManager!.ProgressBarPanel!;
        Assert.True(bar.IsShown);
        PlayerData.CurrentLevelId = last + 1;
        // Chapter availability is worked out again for the new id before the level starts, so the
        // bar meets the state past the last chapter.
        h.Root.SpecialLevelManager!.CheckForSpecialLevelAvaliability();
        h.Levels.StartGame();
        h.Game.Step();
        Assert.False(bar.IsShown);
        // Level 3 would normally light three icons; the bar staying hidden shows that going back
        // within the same session does not revive it.
        PlayerData.CurrentLevelId = 3;
        h.Levels.StartGame();
        h.Game.Step();
        Assert.False(bar.IsShown);
    }
}
