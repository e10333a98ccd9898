/*
 * Boots a level in a LevelHarness and drives the market through its panel, checking what the open
 * screen does to the level and which prize markers it shows. The first test goes through the real
 * shop button and compares mechanics, looped sound and source volumes while the market is open and
 * after it closes. The other two store a top prize, open the market and read the markers. Order
 * matters there, because opening consumes the stored prize, so it has to be set before OpenMarket
 * or before the ChangeTab that should show it.
 */
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Market;
using QuorlaneStudio.Scripts.UI;

namespace Game.Tests;

/// <summary>The market over a level: the shop button opens it, the level waits silent under it.</summary>
public sealed class MarketScreenTests
{
    [Fact]
    public void The_shop_button_opens_the_market_over_a_frozen_muted_level_until_it_closes()
    {
        using var h = new LevelHarness();
        h.Load(2); // a level with a sound of its own
        var audio = h.Root.AudioManager!;
        Assert.NotEmpty(audio.AudioSourceList);
        // The loop is started by hand so that the later check on IsMechanicAudioPlaying proves
        // that opening the market stopped it.
        audio.PlayLoopedMechanicSound();
        var shop = h.Root.UIManager!.InGamePanel!.ShopDot!.Transform.Parent!.SceneObject.GetComponent<CustomButton>()!;
        Assert.True(shop.SceneObject.ActiveInHierarchy);
        shop.SimulateClick();
        Assert.True(h.Panel().IsMarketOpen);
        // Single throws on zero or several matches, so this also proves that exactly one tab is
        // showing.
        Assert.Equal(ItemType.Drawer, h.Panel().Tabs.Single(t => t.SceneObject.ActiveSelf).TabItemType);
        Assert.False(audio.IsMechanicAudioPlaying);
        Assert.All(h.Level.LevelMechanics, m => Assert.True(m.IsUtilityInputDeactivated));
        Assert.All(audio.AudioSourceList, s => Assert.Equal(0f, s.Volume));
        h.Panel().CloseMarket();
        Assert.False(h.Panel().IsMarketOpen);
        Assert.All(h.Level.LevelMechanics, m => Assert.False(m.IsUtilityInputDeactivated));
        Assert.All(audio.AudioSourceList, s => Assert.Equal(1f, s.Volume));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_won_top_prize_is_marked_at_the_next_opening_only(int kind)
    {
        using var h = new LevelHarness();
        h.Root.TopPrizeDataManager!.SetCurrentTopPrizeData(kind, 2);
        h.Panel().OpenMarket();
        Assert.Equal(new[] { 0, 1, 2 }.Select(k => k == kind), h.Panel().ShopNotificators.Select(o => o.ActiveSelf));
        Assert.Equal(kind == 0, h.Panel().Tabs[0].TabNotificator!.ActiveSelf); // only tab 0 is filled before the prize is cleared
        Assert.Equal("", PlayerData.TopPrizeData);
        h.Panel().CloseMarket();
        h.Panel().OpenMarket();
        Assert.All(h.Panel().ShopNotificators, o => Assert.False(o.ActiveSelf));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void A_tabs_marker_goes_once_the_tab_was_on_screen_and_never_covers_the_tick(int kind, int viewTab)
    {
        using var h = new LevelHarness();
        h.Root.TopPrizeDataManager!.SetCurrentTopPrizeData(kind, 2);
        h.Panel().OpenMarket();
        h.Panel().ChangeTab(viewTab); // leaving tab 0 counts as having seen it
        Assert.All(h.Panel().ShopNotificators, o => Assert.False(o.ActiveSelf));

        var tab = h.Panel().Tabs[0];
        // The prize is set again while the market stays open, and the change to tab 0 alone must
        // bring its marker back.
        h.Root.TopPrizeDataManager!.SetCurrentTopPrizeData(0, 2);
        h.Panel().ChangeTab(0);
        var marker = tab.TabNotificator!;
        Assert.True(marker.ActiveSelf);
        foreach (var e in tab.Elements)
            Assert.False(HudTests.Overlap(HudTests.Rect(marker), HudTests.Rect(e._pickedIcon!.SceneObject)), $"{e.SceneObject.Name}'s tick is under the marker");
    }
}
