/*
 * Tests the list of story chapters: the state each chapter shows, the replay of a missed ending
 * for a video, and the level's input while the list is open. The first test hands the panel a
 * container of its own through PopulateView, so the state depends only on that entry and the
 * current level. The others go through PopulateStoryData, which opens the panel and turns off
 * input on the level's mechanics until it is closed.
 */
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.UI;

namespace Game.Tests;

public sealed class StoriesPanelTests
{
    public enum State { Locked, Available, Completed }

    /// <summary>
    /// A chapter opens only when the player is past its level: at 40 of 40 it is still locked, at 6
    /// of 5 it is open. For an open chapter, seen decides between Completed and Available.
    /// </summary>
    [Theory]
    [InlineData(40, 35, false, State.Locked, "UNLOCKED AT LEVEL 40")]
    [InlineData(40, 40, false, State.Locked, "UNLOCKED AT LEVEL 40")]
    [InlineData(5, 6, false, State.Available, null)]
    [InlineData(5, 6, true, State.Completed, null)]
    public void Each_chapter_shows_its_state(int start, int current, bool seen, State state, string? text)
    {
        using var h = ChapterRig.Boot(1);
        // Has to be set before PopulateView, which weighs it against the chapter's start level.
        PlayerData.CurrentLevelId = current;
        var panel = h.Root.UIManager!.StoriesPanel!;
        var container = new SpecialLevelDataContainer();
        container.SpecialLevelDatas.Add(new SpecialLevelData { LevelIdToInitialize = start, SpecialLevelDataId = 1, IsLastLevelCompleted = seen });

        panel.PopulateView(container);

        var b = panel.StoryButtons[0];
        Assert.Equal(state == State.Locked, b.LockedImage!.SceneObject.ActiveSelf);
        Assert.Equal(state == State.Available, b.AvailableImage!.SceneObject.ActiveSelf);
        Assert.Equal(state == State.Completed, b.CompletedImage!.SceneObject.ActiveSelf);
        // Only an available chapter can be clicked; a completed one is as inactive as a locked
        // one.
        Assert.Equal(state == State.Available, b.Button!.IsInteractable());
        if (text is not null) Assert.Equal(text, b.LevelUnlockText!.Value);
    }

    [Fact]
    public void A_missed_ending_is_replayed_for_a_video_and_leaves_the_main_position()
    {
        // a chapter passed in this session without its ending (at the next start it counts as seen)
        using var h = ChapterRig.Boot(3);
        // The first chapter starts at level 5, so at 7 it has been passed while its ending is
        // still unseen, which makes it available.
        PlayerData.CurrentLevelId = 7;
        var ui = h.Root.UIManager!;
        h.Root.SpecialLevelManager!.PopulateStoryData();
        var panel = ui.StoriesPanel!;
        Assert.True(panel.IsShown);
        Assert.All(h.Level.LevelMechanics, m => Assert.True(m.IsUtilityInputDeactivated));

        // With rewarded videos off the click opens nothing. The same button works once they are
        // back on, so a failed try does not use up the replay.
        h.Game.Sdk.RewardedEnabled = false;
        panel.StoryButtons[0].Button!.SimulateClick();
        Assert.Null(h.Game.Sdk.CurrentVideo);
        h.Game.Sdk.RewardedEnabled = true;
        panel.StoryButtons[0].Button!.SimulateClick();
        Assert.Equal("Story_Rw", h.Game.Sdk.ShownPlacements[^1]);
        h.Game.FinishVideo(watched: true);
        h.Game.Step();

        Assert.False(panel.IsShown);
        Assert.Equal("Level104", ChapterRig.LevelName(h));
        Assert.Equal(LevelType.SpecialLevelEnder, h.Level.LevelType);
        Assert.True(h.Level.IsForcedLevel);
        // The replay runs as a forced level and leaves this record empty while it is being played.
        Assert.Equal("", PlayerData.SpecialLevelData);

        ChapterRig.Finish(h);
        ui.FinishPanel!.ClaimMultiplier!.NoThanksButtonPressed();
        ChapterRig.RunUntilNextLevel(h);
        // Still 7 and not 8: finishing the replay marks the ending as seen but does not count as
        // progress on the main path.
        Assert.Equal(7, PlayerData.CurrentLevelId);
        Assert.Equal(LevelType.Default, h.Level.LevelType);
        Assert.True(ChapterRig.StoredContainer().SpecialLevelDatas[0].IsLastLevelCompleted);
    }

    [Fact]
    public void Closing_the_list_gives_input_back_to_the_level()
    {
        using var h = ChapterRig.Boot(2);
        h.Root.SpecialLevelManager!.PopulateStoryData();
        h.Root.UIManager!.StoriesPanel!.ClosePanel();
        // The counterpart of the check in the replay test, where the open list has input turned
        // off on every mechanic.
        Assert.All(h.Level.LevelMechanics, m => Assert.False(m.IsUtilityInputDeactivated));
    }
}
