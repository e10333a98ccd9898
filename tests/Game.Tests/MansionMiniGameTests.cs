namespace Game.Tests;

/// <summary>The room's prize times the factor of the tile the needle stopped at; declining pays the plain prize.</summary>
public sealed class MansionMiniGameTests
{
    private static (LevelHarness H, QuorlaneStudio.Scripts.Mansion.MansionMiniGameUtility Game) Started(bool videos = true)
    {
        var h = MansionSteps.Open(currency: 340);
        var mansion = h.Enter();
        for (int i = 0; i < 6; i++) h.Buy(i); // the living room costs exactly 340
        h.Game.Sdk.RewardedEnabled = videos;
        h.Game.Run(1.1f);
        return (h, mansion.MiniGame!);
    }

    // tiles x2 x3 x5 x3 x2; the room's prize is 100
    [Theory]
    [InlineData(0, true, 200)]
    [InlineData(1, true, 300)]
    [InlineData(2, true, 500)]
    [InlineData(4, true, 200)]
    [InlineData(2, false, 0)]
    public void The_needle_s_tile_sets_the_prize(int tile, bool watched, int gain)
    {
        var (h, game) = Started();
        using var _ = h;
        Assert.True(h.Game.Host.RunUntil(() => game.SelectedIndex == tile, 3f));
        Assert.Equal((100 * game.Tiles[tile].Multiplier).ToString(), game.RewardedMoneyText);
        game.ClaimButtonPressed();
        Assert.Equal(tile, game.SelectedIndex);
        Assert.Equal("RW_MetaMiniGame", h.Game.Sdk.CurrentVideo?.Placement);
        h.Game.FinishVideo(watched);
        h.Game.Run(4f);
        Assert.Equal(gain, MansionSteps.Currency);
        Assert.Equal(watched, !h.Mansion().MiniGameParent!.ActiveSelf);
        if (!watched)
        {
            // a closed video gives the page back: the needle swings and both buttons work again
            Assert.False(game.IsMultiplierSelected);
            Assert.True(game.NoThanksButton!.IsInteractable());
        }
    }

    [Fact]
    public void Declining_pays_the_plain_prize_once()
    {
        var (h, game) = Started();
        using var _ = h;
        h.Game.Run(1.2f);
        Assert.True(game.NoThanksButton!.SceneObject.ActiveSelf);
        game.NoThanksButtonPressed();
        game.NoThanksButtonPressed();
        h.Game.Step();
        Assert.Equal(100, MansionSteps.Currency);
        Assert.False(h.Mansion().MiniGameParent!.ActiveSelf);
    }

    [Fact]
    public void Claiming_without_a_video_changes_nothing()
    {
        var (h, game) = Started(videos: false);
        using var _ = h;
        Assert.False(game.RewardedButton!.IsInteractable());
        game.ClaimButtonPressed();
        Assert.False(game.IsMultiplierSelected);
        int before = game.SelectedIndex;
        Assert.True(h.Game.Host.RunUntil(() => game.SelectedIndex != before, 2f)); // still swinging
        Assert.Equal(0, MansionSteps.Currency);
    }
}
