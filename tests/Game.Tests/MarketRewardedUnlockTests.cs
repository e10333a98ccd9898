/*
 * Follows a market item from the press on its button, through the rewarded video, to the grant.
 * The scripted test plays presses and video endings in order and records what gets worn, because a
 * won item is put on at once. The other tests pin down the placement per kind, the refusal of
 * locked top prizes and the case where no video can be shown.
 */
using Engine;
using QuorlaneStudio.Scripts.Market;

namespace Game.Tests;

/// <summary>An item won by video: only the video shown for it grants it, and only once.</summary>
public sealed class MarketRewardedUnlockTests
{
    // steps: "press N" presses item N's button, "watch" / "close" ends the video on screen
    [Theory]
    [InlineData("press 1;watch", "1", "the shown item, once")]
    [InlineData("press 1;close", "", "a closed video grants nothing")]
    [InlineData("press 1;close;press 2;watch", "2", "a later video never grants the earlier item")]
    [InlineData("press 1;press 2;watch", "1", "a press while a video shows does not change what it grants")]
    [InlineData("press 7;watch;press 8;close", "7", "erasers the same")]
    [InlineData("press 14;watch;press 13;watch", "14 13", "one grant per watched video")]
    public void Only_the_video_shown_for_an_item_grants_it(string steps, string granted, string why)
    {
        using var h = new LevelHarness();
        var grants = new List<int>();
        // Wearing stands in for granting here: a list instead of a set also reveals an item
        // granted twice or in the wrong order.
        h.Market().OnItemEquipped += i => grants.Add(i.ItemId);
        foreach (var step in steps.Split(';'))
        {
            // "watch" and "close" carry no number, so their argument is -1 and stays unused.
            var (verb, arg) = (step.Split(' ')[0], step.Contains(' ') ? int.Parse(step.Split(' ')[1]) : -1);
            if (verb == "press")
            {
                var kind = h.Item(arg).ItemType;
                // In "press 1;press 2;watch" the second press comes while item 1's video is up, so
                // the watch must still grant 1.
                h.OpenTab(kind).Press(arg);
            }
            else h.Game.FinishVideo(verb == "watch");
            h.Game.Step();
        }
        var expected = granted.Length == 0 ? Array.Empty<int>() : granted.Split(' ').Select(int.Parse).ToArray();
        Assert.True(expected.SequenceEqual(grants), why);
        // Leaves out the expected items; what remains granted may only be the starters 0, 6 and
        // 12, one per kind.
        var owned = h.Market().CurrentMarketDataContainer.ItemDatas.Where(i => i.IsGranted && !expected.Contains(i.ItemId));
        Assert.All(owned, i => Assert.Contains(i.ItemId, new[] { 0, 6, 12 })); // nothing else beyond the starters
        Assert.All(expected, id => Assert.True(h.Item(id).IsGranted));
        // Only the last win is checked, since a later win of the same kind takes the earlier item
        // off: after 14 and then 13, 13 is worn.
        if (expected.Length > 0) Assert.True(h.Item(expected[^1]).IsPicked); // a won item is worn at once
    }

    [Theory]
    [InlineData(1, "Pencil_Store")]
    [InlineData(8, "Eraser_Store")]
    [InlineData(15, "Color_Store")]
    public void Each_kind_has_its_own_placement(int itemId, string placement)
    {
        using var h = new LevelHarness();
        h.OpenTab(h.Item(itemId).ItemType).Press(itemId);
        Assert.Equal(placement, h.Game.Sdk.CurrentVideo?.Placement);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(11)]
    [InlineData(17)]
    public void A_locked_top_prize_cannot_be_won_by_video(int itemId)
    {
        using var h = new LevelHarness();
        Assert.True(h.Item(itemId).IsLockedItem);
        var tab = h.OpenTab(h.Item(itemId).ItemType);
        Assert.True(tab.Elements.Single(e => e.ItemData?.ItemId == itemId).IsLockShown);
        tab.Press(itemId);
        // With false the request goes by the rules for winning, so the lock holds; no video may
        // start and the item stays ungranted.
        h.Market().UnlockItem(h.Item(itemId), false); // nor by a direct request
        Assert.Null(h.Game.Sdk.CurrentVideo);
        Assert.False(h.Item(itemId).IsGranted);
    }

    [Fact]
    public void With_no_video_to_show_nothing_is_pending_for_a_later_one()
    {
        using var h = new LevelHarness(configure: ctx => ctx.Sdk.RewardedEnabled = false);
        // No video is available at this press, so it must not leave item 1 waiting for a reward.
        h.OpenTab(ItemType.Drawer).Press(1);
        h.Game.Sdk.RewardedEnabled = true;
        h.Panel().CloseMarket();
        h.Root.UIManager!.InGamePanel!.HintButtonClicked(); // another video, for the hint
        // The hint may or may not start a video; if it does, finishing it must not hand out item
        // 1.
        if (h.Game.Sdk.CurrentVideo is { } v) v.Complete();
        Assert.False(h.Item(1).IsGranted);
    }
}
