/*
 * Plays each chapter listed in ChapterRig.Chapters in two ways. The first test walks from the
 * start level through the chapter's levels, the offer before the last one and the prize claim,
 * then checks the stored progress. The second reaches the last level from the stories list
 * instead. Both use the chapter's index in that table to address the stored container and the
 * story buttons, so all three must keep the same order.
 */
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;

namespace Game.Tests;

/// <summary>Every shipped chapter from its start level to its ending, the claim, and the stories list.</summary>
public sealed class ChapterPlaythroughTests
{
    [Theory]
    [MemberData(nameof(ChapterRig.ChapterIds), MemberType = typeof(ChapterRig))]
    public void A_chapter_plays_from_its_start_through_the_offer_and_the_ending_back_to_the_main_run(int id)
    {
        var (_, start, levels) = Array.Find(ChapterRig.Chapters, c => c.Id == id);
        using var h = ChapterRig.Boot(start);
        var ui = h.Root.UIManager!;
        ChapterRig.Finish(h);
        h.Levels.ContinueToNextLevel();
        h.Game.Step();

        // k is the one-based position inside the chapter. With four levels, k = 1 and 2 continue
        // directly, k = 3 goes through the offer, and k = 4 takes neither branch, which leaves the
        // finish panel open for the claim below.
        for (int k = 1; k <= levels.Length; k++)
        {
            Assert.Equal("Level" + levels[k - 1], ChapterRig.LevelName(h));
            Assert.Equal(k, PlayerData.CurrentSpecialLevelId);
            Assert.Equal(k == levels.Length ? LevelType.SpecialLevelEnder : LevelType.SpecialLevel, h.Level.LevelType);
            // the chapter bar lights one icon per chapter level played
            Assert.Equal(k, ui.ProgressBarPanel!.SpecialLevelIcons.Count(i => i.SceneObject.ActiveSelf));
            ChapterRig.Finish(h);
            if (k == levels.Length - 1)
            {
                // The last level is not reached by ContinueToNextLevel: the offer must be accepted
                // and its video watched to the end.
                Assert.True(ui.LastSpecialChapterRewardPanel!.IsShown);
                h.Levels.ProceedToLastSpecialLevelChapterButton();
                h.Game.FinishVideo(watched: true);
                h.Game.Step();
            }
            else if (k < levels.Length)
            {
                h.Levels.ContinueToNextLevel();
                h.Game.Step();
            }
        }

        Assert.True(ui.FinishPanel!.ClaimMiniGame!.ActiveSelf);
        // Read after the last level is finished but before either button is pressed, so the
        // difference later is the claim alone.
        int money = PlayerData.BrainCurrencyValue;
        var claim = ui.FinishPanel.ClaimMultiplier!;
        // every other chapter takes the multiplied prize, so both ways out are walked for the six
        if (id % 2 == 0)
        {
            // The needle moves during this time, so the tile it stops over is not fixed here. The
            // prize is therefore read from the label and only checked as a multiple of 15 that is
            // at least 30.
            h.Game.Run(0.4f);
            claim.ClaimButtonPressed();
            int prize = int.Parse(claim.RewardedMoneyText!.Value, System.Globalization.CultureInfo.InvariantCulture);
            h.Game.FinishVideo(watched: true);
            ChapterRig.RunUntilNextLevel(h, 8f);
            h.Game.Run(2f);
            Assert.True(prize >= 30 && prize % 15 == 0, $"prize {prize}");
            Assert.Equal(money + prize, PlayerData.BrainCurrencyValue);
        }
        else
        {
            // Declining pays the plain 15 and needs no video.
            claim.NoThanksButtonPressed();
            ChapterRig.RunUntilNextLevel(h);
            Assert.Equal(money + 15, PlayerData.BrainCurrencyValue);
        }
        // The chapter's own levels do not count as main positions: a chapter that starts at 5
        // leads to 6, however many levels it has.
        Assert.Equal(start + 1, PlayerData.CurrentLevelId);
        Assert.Equal(0, PlayerData.CurrentSpecialLevelId);
        Assert.Null(h.Root.SpecialLevelManager!.CurrentSpecialLevelData);

        int index = Array.FindIndex(ChapterRig.Chapters, c => c.Id == id);
        Assert.True(ChapterRig.StoredContainer().SpecialLevelDatas[index].IsLastLevelCompleted);
        // The story buttons are filled from the stored data by this call, so it has to come before
        // the image is read.
        h.Root.SpecialLevelManager.PopulateStoryData();
        Assert.True(ui.StoriesPanel!.StoryButtons[index].CompletedImage!.SceneObject.ActiveSelf);
        Assert.Empty(h.Context.Exceptions);
    }

    [Theory]
    [MemberData(nameof(ChapterRig.ChapterIds), MemberType = typeof(ChapterRig))]
    public void A_missed_ending_replays_from_the_stories_list_as_the_chapter_s_last_level(int id)
    {
        var (_, start, levels) = Array.Find(ChapterRig.Chapters, c => c.Id == id);
        int index = Array.FindIndex(ChapterRig.Chapters, c => c.Id == id);
        using var h = ChapterRig.Boot(1);
        // Only the position is moved; no chapter level is played, so nothing has marked the ending
        // as completed and the story shows as available.
        PlayerData.CurrentLevelId = start + 1; // passed in this session, its ending missed
        var panel = h.Root.UIManager!.StoriesPanel!;
        h.Root.SpecialLevelManager!.PopulateStoryData();
        Assert.True(panel.StoryButtons[index].AvailableImage!.SceneObject.ActiveSelf);

        panel.StoryButtons[index].Button!.SimulateClick();
        h.Game.FinishVideo(watched: true);
        h.Game.Step();

        Assert.Equal("Level" + levels[^1], ChapterRig.LevelName(h));
        Assert.Equal(LevelType.SpecialLevelEnder, h.Level.LevelType);
        ChapterRig.Finish(h);
        h.Root.UIManager.FinishPanel!.ClaimMultiplier!.NoThanksButtonPressed();
        ChapterRig.RunUntilNextLevel(h);
        // The position was already start + 1 before the replay. Finishing an ending from the
        // stories list marks it completed but must not advance the main run a second time.
        Assert.Equal(start + 1, PlayerData.CurrentLevelId);
        Assert.True(ChapterRig.StoredContainer().SpecialLevelDatas[index].IsLastLevelCompleted);
    }
}
