/*
 * Tests the market's random purchase, which takes 200 currency, shuffles for a while and then
 * grants and wears one item of the open tab's kind. Own prepares which items are already granted,
 * and the balance is set before the tab opens, since the button's state is read right after. The
 * first test follows a paid draw to its end over several seeds; the second shows that a draw
 * without the money or a candidate changes nothing.
 */
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Market;

namespace Game.Tests;

/// <summary>The paid random unlock: its price, and a prize only among items that can be won.</summary>
public sealed class MarketRandomUnlockTests
{
    /// <summary>
    /// Passing true grants the item outright, even a locked top prize, with no price or video.
    /// </summary>
    private static void Own(LevelHarness h, IEnumerable<int> ids)
    {
        foreach (int id in ids) h.Market().UnlockItem(h.Item(id), true);
    }

    /// <summary>
    /// A balance of exactly 200 is enough and leaves 0. With background 13 owned and top prize 16
    /// out of the draw, only 14 and 15 remain.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Drawer, "", 500, "1 2 3")]
    [InlineData(ItemType.Drawer, "1 3", 200, "2")]
    [InlineData(ItemType.Eraser, "4", 250, "7 8 9")] // an owned top prize of another kind changes nothing here
    [InlineData(ItemType.Background, "13 16", 999, "14 15")] // an owned top prize is no candidate either
    public void The_prize_is_one_not_owned_not_locked_item_and_costs_200(ItemType kind, string owned, int currency, string candidates)
    {
        var allowed = candidates.Split(' ').Select(int.Parse).ToHashSet();
        var prizes = new HashSet<int>();
        for (int seed = 0; seed < 8; seed++)
        {
            // A new game per seed keeps one draw's prize from shrinking the next one's candidates,
            // and fixed seeds make the run repeatable.
            using var h = new LevelHarness(configure: ctx => ctx.Random = new Random(seed));
            Own(h, owned.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse));
            PlayerData.BrainCurrencyValue = currency;
            // Starters and items from Own are granted already; comparing with this set leaves only
            // what the draw added.
            var before = h.Items(kind).Where(i => i.IsGranted).Select(i => i.ItemId).ToHashSet();
            var tab = h.OpenTab(kind);
            Assert.True(tab.RandomPurchaseButton!.Interactable);
            tab.StartRandomSequence();
            // The blocker covers the screen from the start of the shuffle and must be gone once
            // the prize is given.
            Assert.True(h.Panel().FullScreenBlocker!.ActiveSelf);
            Assert.True(h.Game.Host.RunUntil(() => !tab.IsShuffling, 6f));
            var won = h.Items(kind).Where(i => i.IsGranted && !before.Contains(i.ItemId)).Select(i => i.ItemId).ToList();
            Assert.Single(won);
            Assert.Contains(won[0], allowed);
            Assert.Equal(won[0], h.Picked(kind));
            Assert.Equal(currency - 200, PlayerData.BrainCurrencyValue);
            Assert.Equal((currency - 200).ToString(), h.Root.UIManager!.InGamePanel!.BrainCurrencyText!.Value);
            Assert.False(h.Panel().FullScreenBlocker!.ActiveSelf);
            prizes.Add(won[0]);
        }
        // With a single candidate each seed gives the same prize, so variety is asked only of
        // larger sets.
        if (allowed.Count > 1) Assert.True(prizes.Count > 1, "the prize is drawn at random");
    }

    /// <summary>
    /// The first case is one coin short; the second has plenty of money but no eraser left to win,
    /// so each isolates one condition.
    /// </summary>
    [Theory]
    [InlineData(ItemType.Drawer, "", 199, "too little currency")]
    [InlineData(ItemType.Eraser, "7 8 9", 5000, "every item that can be won is owned")]
    public void Without_the_price_or_a_candidate_the_button_is_grey_and_does_nothing(ItemType kind, string owned, int currency, string why)
    {
        using var h = new LevelHarness();
        Own(h, owned.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse));
        PlayerData.BrainCurrencyValue = currency;
        var tab = h.OpenTab(kind);
        var button = tab.RandomPurchaseButton!;
        Assert.False(button.Interactable, why);
        Assert.Equal(0.5f, ((Engine.Image)button.TargetGraphic!).Color.R, 3);
        var ownedBefore = h.Items(kind).Count(i => i.IsGranted);
        // Called directly, past the grey button, so the sequence itself has to refuse.
        tab.StartRandomSequence();
        h.Game.Run(5f);
        Assert.Equal((ownedBefore, currency), (h.Items(kind).Count(i => i.IsGranted), PlayerData.BrainCurrencyValue));
    }
}
