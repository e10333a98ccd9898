/*
 * Follows the video offer for a story's last chapter through three outcomes: declined, watched,
 * and declined before the video ends. Each test starts from AtOffer, which finishes a chapter and
 * asserts that the offer is showing. The tests then call the level manager as the panel would,
 * finish the video by hand where one is running, and compare money, stored positions and the level
 * on screen.
 */
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.UI;

namespace Game.Tests;

public sealed class LastChapterOfferTests
{
    private static LevelHarness AtOffer()
    {
        var h = ChapterRig.Boot(5, 1, 3);
        ChapterRig.Finish(h);
        Assert.True(h.Root.UIManager!.LastSpecialChapterRewardPanel!.IsShown);
        return h;
    }

    [Fact]
    public void Declining_completes_the_chapter_without_seeing_the_ending()
    {
        using var h = AtOffer();
        var ui = h.Root.UIManager!;
        int money = PlayerData.BrainCurrencyValue;

        h.Levels.LastSpecialChapterRewardFailed();

        Assert.False(ui.LastSpecialChapterRewardPanel!.IsShown);
        Assert.True(ui.FinishPanel!.ClaimMiniGame!.ActiveSelf);
        Assert.Null(h.Root.SpecialLevelManager!.CurrentSpecialLevelData);
        Assert.Equal(0, PlayerData.CurrentSpecialLevelId);
        // The stored position moves on at once, but Level6 is loaded only after the claim screen
        // is dismissed below.
        Assert.Equal(6, PlayerData.CurrentLevelId);
        Assert.False(ChapterRig.StoredContainer().SpecialLevelDatas[0].IsLastLevelCompleted);

        h.Game.Run(1.1f);
        ui.FinishPanel.ClaimMultiplier!.NoThanksButtonPressed();
        h.Game.Step();
        Assert.Equal("Level6", ChapterRig.LevelName(h));
        // Fifteen is the total for the whole path, counted from the moment the offer appeared.
        Assert.Equal(money + 15, PlayerData.BrainCurrencyValue);

        // The story buttons are filled again from the stored data; with its ending unseen, the
        // story must still be open to the player.
        h.Root.SpecialLevelManager.PopulateStoryData();
        var story = ui.StoriesPanel!.StoryButtons[0];
        Assert.True(story.AvailableImage!.SceneObject.ActiveSelf);
        Assert.True(story.Button!.IsInteractable());
    }

    [Fact]
    public void Watching_plays_the_ending_and_counts_it_as_seen()
    {
        using var h = AtOffer();
        int money = PlayerData.BrainCurrencyValue;
        h.Levels.ProceedToLastSpecialLevelChapterButton();
        Assert.Equal("LastSpecialLevelReward", h.Game.Sdk.ShownPlacements[^1]);
        h.Game.FinishVideo(watched: true);
        h.Game.Step();

        Assert.Equal("Level104", ChapterRig.LevelName(h));
        Assert.Equal(LevelType.SpecialLevelEnder, h.Level.LevelType);
        // Declining resets this to 0; here the story stays current while its ending plays.
        Assert.Equal(4, PlayerData.CurrentSpecialLevelId);
        Assert.Equal(money + 15, PlayerData.BrainCurrencyValue);
        Assert.True(ChapterRig.StoredContainer().SpecialLevelDatas[0].IsLastLevelCompleted);
        Assert.False(h.Root.UIManager!.LastSpecialChapterRewardPanel!.IsShown);
    }

    [Fact]
    public void A_reward_arriving_after_declining_pays_nothing_more()
    {
        using var h = AtOffer();
        h.Levels.ProceedToLastSpecialLevelChapterButton();
        h.Levels.LastSpecialChapterRewardFailed();
        // Read after the decline, so whatever that paid is already in the baseline and only the
        // late reward could change it.
        int money = PlayerData.BrainCurrencyValue;
        h.Game.FinishVideo(watched: true);
        h.Game.Step();

        Assert.Equal(money, PlayerData.BrainCurrencyValue);
        Assert.Equal(6, PlayerData.CurrentLevelId);
        Assert.Equal(0, PlayerData.CurrentSpecialLevelId);
        // The finished chapter stays on screen: the late reward starts neither the ending nor the
        // next level.
        Assert.Equal("Level103", ChapterRig.LevelName(h));
    }
}
