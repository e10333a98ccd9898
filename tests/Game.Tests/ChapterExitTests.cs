/*
 * Finishes the last level of a chapter, declines the multiplier and checks the return to the main
 * order. The main position goes up by one, the chapter position and the current chapter are
 * cleared, and the stored container marks the chapter's last level as completed. Position and
 * level number can differ, so the level name is checked separately.
 */
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;

namespace Game.Tests;

public sealed class ChapterExitTests
{
    [Theory]
    [InlineData(1, 5, "Level6")]
    [InlineData(2, 15, "Level15")] // main position 16 plays order entry 15
    public void Moving_on_from_the_ending_returns_one_main_position_further(int id, int start, string next)
    {
        using var h = ChapterRig.Boot(start, id, 4);
        Assert.Equal(LevelType.SpecialLevelEnder, h.Level.LevelType);
        ChapterRig.Finish(h);
        var finish = h.Root.UIManager!.FinishPanel!;
        Assert.True(finish.ClaimMiniGame!.ActiveSelf);
        Assert.True(finish.SpecialLevelPanels.Find(p => p.SpecialPanelDataId == id)!.FinishPanel!.ActiveSelf);
        // Read after the finish, so the 15 expected below is what leaving by the no-thanks button
        // adds.
        int money = PlayerData.BrainCurrencyValue;
        h.Game.Run(1.1f);

        finish.ClaimMultiplier!.NoThanksButtonPressed();
        ChapterRig.RunUntilNextLevel(h);

        Assert.Equal(next, ChapterRig.LevelName(h));
        Assert.Equal(LevelType.Default, h.Level.LevelType);
        Assert.Equal(start + 1, PlayerData.CurrentLevelId);
        Assert.Equal(0, PlayerData.CurrentSpecialLevelId);
        Assert.Null(h.Root.SpecialLevelManager!.CurrentSpecialLevelData);
        Assert.Equal("", PlayerData.SpecialLevelData);
        Assert.Equal(money + 15, PlayerData.BrainCurrencyValue);
        Assert.True(ChapterRig.StoredContainer().SpecialLevelDatas.Find(d => d.SpecialLevelDataId == id)!.IsLastLevelCompleted);
        Assert.Empty(h.Context.Exceptions);
    }
}
