/*
 * Plays the daily reward calendar over simulated days by starting the whole game again and again
 * on one temporary folder. StartAt sets the wall clock a number of hours after T0, so the offset
 * passed in is the only thing that says what day it is. What one start stores in the folder is
 * what the next one reads, which is why a game is disposed before the next is started on the same
 * folder. Results are read from the static PlayerData and from the panel's tiles, and claims go
 * either through the claim button or straight to the manager.
 */
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Market;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>The daily calendar over simulated days: the 24-hour rule, claims in order, the wrap after the last day.</summary>
public sealed class DailyRewardTests
{
    /// <summary>
    /// A fixed moment keeps the tests independent of the machine's date; the hours given to StartAt
    /// count from here.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 3, 2, 9, 30, 0);

    /// <summary>A start of the game on the same folder with the wall clock at T0 + hours.</summary>
    private static HeadlessGame StartAt(TempDir dir, double hours)
    {
        // The source returns the same moment at every call, so the wall clock stands still during
        // a start while game time runs on. A claim made in StartAt(dir, 48) therefore happens at
        // exactly T0 + 48 hours.
        var game = new HeadlessGame(dir.Path, ctx => ctx.WallClock.Source = () => T0.AddHours(hours)).Boot();
        game.Host.RunUntil(() => game.Root.LevelManager!.CurrentLevel is not null, 5f);
        game.Step();
        return game;
    }

    /// <summary>
    /// The limit is inclusive: 23.9 hours is too early and 24 is enough. After 24 * 7 + 5 = 173
    /// hours still just one day can be claimed.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(23.9, false)]
    [InlineData(24, true)]
    [InlineData(24 * 7 + 5, true)]
    public void The_panel_opens_at_a_start_24_hours_or_more_after_the_first_start(double hours, bool ready)
    {
        using var dir = new TempDir();
        // The first start on the empty folder is the moment the 24 hours are counted from.
        StartAt(dir, 0).Dispose();
        using var game = StartAt(dir, hours);
        var panel = game.Root.UIManager!.DailyRewardPanel!;
        Assert.Equal(ready, panel.IsShown);
        Assert.Equal(ready, panel.ClaimButton!.SceneObject.ActiveSelf);
        Assert.True(panel.Tiles[0].SelectedImage!.SceneObject.ActiveSelf);
        int money = PlayerData.BrainCurrencyValue;
        // The second call must find the day already taken: a ready start ends with streak 1 and 50
        // more coins, not 100.
        game.Root.DailyRewardManager!.GrantDailyReward(); // not ready: nothing; ready: once
        game.Root.DailyRewardManager.GrantDailyReward();
        Assert.Equal(ready ? 1 : 0, PlayerData.DailyRewardStreak);
        Assert.Equal(money + (ready ? 50 : 0), PlayerData.BrainCurrencyValue);
    }

    [Fact]
    public void After_the_clock_went_back_the_next_day_comes_24_hours_from_then_not_later()
    {
        using var dir = new TempDir();
        StartAt(dir, 0).Dispose();
        // a claim made while the clock ran two days ahead
        using (var ahead = StartAt(dir, 48)) TapClaim(ahead);
        // The stored claim lies at hour 48 and the clock now says hour 1. The wait has to restart
        // from this start, so the panel opens at 1 + 24 = 25; counted from the stored claim it
        // would stay shut until hour 72.
        using (var back = StartAt(dir, 1))
        {
            Assert.False(back.Root.UIManager!.DailyRewardPanel!.IsShown);
            Assert.True(back.Context.Logger.Contains("later than now"));
        }
        using var nextDay = StartAt(dir, 25);
        Assert.True(nextDay.Root.UIManager!.DailyRewardPanel!.IsShown);
    }

    [Fact]
    public void Days_are_claimed_in_order_even_with_missed_days_and_the_calendar_starts_again_after_the_last()
    {
        using var dir = new TempDir();
        StartAt(dir, 0).Dispose();
        // (coins, free hints, drawers, erasers, backgrounds owned) gained per day, as content/daily-rewards.json says
        var gains = new (int Coins, int Hints, int Drawers, int Erasers, int Backgrounds)[]
        {
            (50, 0, 0, 0, 0), (0, 1, 0, 0, 0), (100, 0, 0, 0, 0), (0, 0, 1, 0, 0), (50, 2, 0, 0, 0), (0, 0, 0, 1, 0), (250, 3, 0, 0, 1),
        };
        double at = 0;
        for (int day = 0; day < gains.Length; day++)
        {
            // The starts fall at hours 24.5, 49, 73.5, 169.5, 194, 218.5 and 243. The gap of 96
            // hours before day 4 must neither skip a day nor reset the streak.
            at += day == 3 ? 24 * 4 : 24.5; // a few days missed before day 4
            using var game = StartAt(dir, at);
            var panel = game.Root.UIManager!.DailyRewardPanel!;
            Assert.True(panel.IsShown, $"day {day + 1}");
            Assert.True(panel.Tiles[day].SelectedImage!.SceneObject.ActiveSelf);
            Assert.All(panel.Tiles.Take(day), t => Assert.True(t.CheckMarkImage!.SceneObject.ActiveSelf));
            var before = Count(game);
            // No day has index -1, so the check below fails if the event is not raised.
            int granted = -1;
            game.Root.DailyRewardManager!.OnDailyRewardGranted += i => granted = i;
            TapClaim(game);
            var after = Count(game);
            Assert.Equal(gains[day], (after.Coins - before.Coins, after.Hints - before.Hints, after.Drawers - before.Drawers, after.Erasers - before.Erasers, after.Backgrounds - before.Backgrounds));
            Assert.Equal((day, day + 1), (granted, PlayerData.DailyRewardStreak));
            Assert.False(panel.ClaimButton!.SceneObject.ActiveSelf);
            // The panel closes by itself after a claim, within these 3.1 seconds.
            game.Run(3.1f);
            Assert.False(panel.IsShown);
        }
        using (var early = StartAt(dir, at + 1))
        {
            // the next start clears the calendar whatever the time, and waits the 24 hours
            Assert.Equal(0, PlayerData.DailyRewardStreak);
            Assert.All(early.Root.UIManager!.DailyRewardPanel!.Tiles, t => Assert.False(t.CheckMarkImage!.SceneObject.ActiveSelf));
            Assert.False(early.Root.UIManager.DailyRewardPanel.IsShown);
        }
        // The last claim was at hour 243, so the new calendar opens at 267. The start at 244
        // cleared the tiles but did not restart the wait.
        using var again = StartAt(dir, at + 24);
        Assert.True(again.Root.UIManager!.DailyRewardPanel!.IsShown);
        Assert.True(again.Root.UIManager.DailyRewardPanel.Tiles[0].SelectedImage!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_item_day_whose_kind_is_all_owned_pays_200_coins_instead()
    {
        using var dir = new TempDir();
        using (var game = StartAt(dir, 0))
        {
            var market = game.Root.MarketController!;
            // Locked drawers are left out, so owning the unlocked ones is enough to count as
            // owning all. ToList finishes the filtering before UnlockItem starts changing the
            // items.
            foreach (var item in market.CurrentMarketDataContainer.ItemDatas.Where(i => i.ItemType == ItemType.Drawer && !i.IsLockedItem).ToList())
                market.UnlockItem(item, true);
            PlayerData.DailyRewardStreak = 3; // day 4 is a drawer
        }
        using var next = StartAt(dir, 24);
        int coins = PlayerData.BrainCurrencyValue;
        TapClaim(next);
        Assert.Equal(coins + 200, PlayerData.BrainCurrencyValue);
    }

    private static void TapClaim(HeadlessGame game) => RewardSteps.Tap(game.Host, game.Root.UIManager!.DailyRewardPanel!.ClaimButton!.SceneObject);

    /// <summary>
    /// Gives totals, not gains; the caller subtracts two of them, so whatever was owned from the
    /// start cancels out.
    /// </summary>
    private static (int Coins, int Hints, int Drawers, int Erasers, int Backgrounds) Count(HeadlessGame game)
    {
        var items = game.Root.MarketController!.CurrentMarketDataContainer.ItemDatas;
        int Owned(ItemType k) => items.Count(i => i.ItemType == k && i.IsGranted);
        return (PlayerData.BrainCurrencyValue, PlayerData.FreeHintAmount, Owned(ItemType.Drawer), Owned(ItemType.Eraser), Owned(ItemType.Background));
    }
}
