/*
 * Tests the prize claim at the end of a chapter, where a needle moves over five tiles. AtEnding
 * plays the last level of chapter 1 and stops as soon as the claim is visible; each test then
 * claims, declines or lets a video fail. Balances are compared before and after, so that a prize
 * is paid once or not at all.
 */
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Rewards;

namespace Game.Tests;

public sealed class ClaimMultiplierTests
{
    /// <summary>
    /// Waits for the claim itself and not for a fixed time as ChapterRig.Finish does, so a test can
    /// still see the state right after opening. The caller owns the harness and disposes it through
    /// its own using.
    /// </summary>
    private static (LevelHarness, ClaimMultiplierUtility) AtEnding()
    {
        var h = ChapterRig.Boot(5, 1, 4);
        var claim = h.Root.UIManager!.FinishPanel!.ClaimMultiplier!;
        Assert.True(h.PlayWithBot());
        Assert.True(h.Game.Host.RunUntil(() => claim.SceneObject.ActiveInHierarchy, 10f));
        return (h, claim);
    }

    /// <summary>
    /// The prizes are the plain 15 times 2, 3, 5, 3 and 2.
    /// </summary>
    [Theory]
    [InlineData(0, 30)]
    [InlineData(1, 45)]
    [InlineData(2, 75)]
    [InlineData(3, 45)]
    [InlineData(4, 30)]
    public void The_video_pays_the_tile_under_the_needle_once(int tile, int prize)
    {
        var (h, claim) = AtEnding();
        using var _ = h;
        var target = claim.Tiles[tile].Transform.Position;
        // Moving claim.Transform moves the needle. It is put at the tile's X and 40 above it, and
        // no frame runs before the claim, so it can't slide on to another tile.
        claim.Transform.Position = target with { Y = target.Y + 40 };
        int money = PlayerData.BrainCurrencyValue;

        claim.ClaimButtonPressed();
        Assert.Equal("End_Level_Winning", h.Game.Sdk.ShownPlacements[^1]);
        Assert.Equal(prize.ToString(), claim.RewardedMoneyText!.Value);
        // The button is blocked while the video is open, which prevents a second claim.
        Assert.False(claim.RewardedButton!.IsInteractable());
        h.Game.FinishVideo(watched: true);
        ChapterRig.RunUntilNextLevel(h, 8f);
        h.Game.Run(2f);

        Assert.Equal(money + prize, PlayerData.BrainCurrencyValue);
        Assert.Equal("Level6", ChapterRig.LevelName(h));
        Assert.Equal(6, PlayerData.CurrentLevelId);
    }

    [Fact]
    public void No_thanks_pays_the_plain_prize_whatever_tile_is_lit()
    {
        var (h, claim) = AtEnding();
        using var _ = h;
        // The button to decline is still hidden when the claim opens, and no tile is lit then;
        // this time lets the needle reach one.
        h.Game.Run(1.6f);
        Assert.Contains(claim.Tiles, t => t.SelectedImage!.ActiveSelf);
        int money = PlayerData.BrainCurrencyValue;
        claim.NoThanksButtonPressed();
        // The second press must not pay again: the total rises by 15, not 30.
        claim.NoThanksButtonPressed();
        ChapterRig.RunUntilNextLevel(h);
        Assert.Equal(money + 15, PlayerData.BrainCurrencyValue);
    }

    [Fact]
    public void Claiming_without_a_video_changes_nothing()
    {
        var (h, claim) = AtEnding();
        using var _ = h;
        // With no rewarded video to show, the claim has to back out: nothing stays selected, the
        // button works and the needle keeps moving.
        h.Game.Sdk.RewardedEnabled = false;
        int money = PlayerData.BrainCurrencyValue;
        claim.ClaimButtonPressed();
        Assert.False(claim.IsMultiplierSelected);
        Assert.True(claim.RewardedButton!.IsInteractable());
        var before = claim.Transform.Position;
        h.Game.Step(3);
        Assert.NotEqual(before, claim.Transform.Position);
        Assert.Equal(money, PlayerData.BrainCurrencyValue);
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_gives_the_buttons_back()
    {
        var (h, claim) = AtEnding();
        using var _ = h;
        int money = PlayerData.BrainCurrencyValue;
        claim.ClaimButtonPressed();
        h.Game.FinishVideo(watched: false);
        h.Game.Step();
        Assert.Equal(money, PlayerData.BrainCurrencyValue);
        Assert.True(claim.RewardedButton!.IsInteractable());
        Assert.True(claim.NoThanksButton!.SceneObject.ActiveSelf);
        // A video that was not watched to its end must not finish the claim, so the player stays
        // on the ending and can choose again.
        Assert.Equal("Level104", ChapterRig.LevelName(h));
    }

    [Fact]
    public void Right_after_opening_no_tile_is_lit_and_the_first_prize_shows()
    {
        var (h, claim) = AtEnding();
        using var _ = h;
        Assert.DoesNotContain(claim.Tiles, t => t.SelectedImage!.ActiveSelf);
        Assert.Equal("30", claim.RewardedMoneyText!.Value);
        Assert.False(claim.NoThanksButton!.SceneObject.ActiveSelf);
    }
}
