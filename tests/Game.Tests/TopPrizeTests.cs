/*
 * Covers the top prize from the chest draw to the save and the claim panel. The tests set the
 * type, id and reveal position on the harness's event, then either draw straight from
 * ChestClaimManager or open a chest through the harness. What was won is read back from the items,
 * from the string in PlayerData and from the panel's texts.
 */
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Market;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>The event's top prize: the chest at its reveal position, a locked skin won at once and announced in the market.</summary>
public sealed class TopPrizeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_chest_at_the_reveal_position_is_the_top_prize_whatever_the_draw(int revealIndex)
    {
        // The seed differs per row, so the flag must follow the position and not one lucky
        // sequence. With revealIndex 1 the four draws must read false, true, false, false.
        using var h = new LevelHarness(configure: ctx => ctx.Random = new Random(revealIndex));
        h.SetTable(50, 50, topPrizeAt: revealIndex);
        var prizes = Enumerable.Range(0, 4).Select(_ => h.Root.ChestClaimManager!.SelectRandomPrize()).ToList();
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == revealIndex), prizes.Select(p => p.IsTopPrize));
    }

    // the item is the kind's highest id + TopPrizeID - 2 (drawers 0..5, erasers 6..11, backgrounds 12..17)
    [Theory]
    [InlineData(0, 2, 5)]
    [InlineData(0, 1, 4)]
    [InlineData(1, 2, 11)]
    [InlineData(2, 0, 15)]
    public void The_top_prize_grants_and_wears_the_chosen_item_and_is_stored(int type, int id, int itemId)
    {
        // Reveal index 0 makes the very first draw the top prize. For the last row the item is 17
        // + 0 - 2 = 15.
        using var h = new LevelHarness();
        var ev = h.Event();
        (ev.TopPrizeType, ev.TopPrizeID, ev.TopPrizeRevealIndex) = (type, id, 0);
        Assert.True(h.Root.ChestClaimManager!.SelectRandomPrize().IsTopPrize);
        Assert.True(h.Item(itemId).IsGranted && h.Item(itemId).IsPicked);
        Assert.Equal($"{{\"Type\":{type},\"Id\":{id}}}", PlayerData.TopPrizeData);
    }

    [Fact]
    public void The_stored_top_prize_survives_a_restart_and_opening_the_market_clears_it()
    {
        // The first game is disposed before the second boots on the same folder, so the pair (2,
        // 2) has to come through the restart.
        using var dir = new TempDir();
        using (var game = new HeadlessGame(dir.Path).Boot())
            game.Root.TopPrizeDataManager!.SetCurrentTopPrizeData(2, 2);
        using (var game = new HeadlessGame(dir.Path).Boot())
        {
            Assert.Equal((2, 2), (game.Root.TopPrizeDataManager!.TopPrizeData!.Type, game.Root.TopPrizeDataManager.TopPrizeData.Id));
            game.Root.UIManager!.MarketPanel!.OpenMarket();
            Assert.Null(game.Root.TopPrizeDataManager.TopPrizeData);
            Assert.Equal("", PlayerData.TopPrizeData);
        }
    }

    [Theory]
    [InlineData(2, "A new backdrop is yours!")]
    [InlineData(0, "A new pencil is yours!")]
    public void A_top_prize_chest_credits_no_coins_and_shows_the_claim_panel(int type, string caption)
    {
        using var h = new LevelHarness();
        var ev = h.Event();
        ev.TopPrizeType = type;
        // The position counts draws, not chests: with 0 the first chest opened wins, even though
        // it is chest 4.
        h.StartWithKeys(3, topPrizeAt: 0);
        // Read after the start, so only coins credited by opening the chest would show as a
        // difference.
        int before = PlayerData.BrainCurrencyValue;
        h.OpenChest(4);
        var claim = h.Root.UIManager!.ClaimPanel!;
        Assert.True(claim.IsShown);
        Assert.Equal(caption, claim.ClaimText!.Value);
        Assert.Same(ev.TopPrizeImage, h.Chests().Chests[4]._grantedImage!.Sprite);
        Assert.Equal(before, PlayerData.BrainCurrencyValue);
        Assert.Contains(h.Context.Logger.Recent, e => e.Message == "Top Prize opened");
        // the promise goes once the prize is out, and comes back with the next event
        Assert.Equal("Top prize won!", h.Chests().TopPrizeCaption!.Value);
        h.Chests().ExtraKeysRewardFailedOrAllChestsOpened();
        Assert.Equal("Top prize inside!", h.Chests().TopPrizeCaption!.Value);
    }
}
