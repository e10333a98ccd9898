/*
 * Decides at each level start whether the chest panel appears, and supplies the prize when a chest
 * is opened. The current event comes from ChestDataManager, and the length of its
 * UnlockedChestPrizes list is the measure of progress: it lets an event already begun go on with
 * fewer keys and fixes when the top prize is due. SelectRandomPrize draws a row by weight, lets
 * GrantTopPrize turn the result into the top prize, and adds it to that list.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Market;

namespace QuorlaneStudio.Scripts.Rewards;

/// <summary>Opens the chest panel at a level start when keys allow it, and draws each opened chest's prize.</summary>
public sealed class ChestClaimManager : CustomBehaviour
{
    private int _totalPercentage;

    public override void Initialize(GameManager gameManager)
    {
        base.Initialize(gameManager);
        gameManager.EventManager.OnLevelStarted += IsEligibleForChestBonus;
        _totalPercentage = 0;
    }

    protected override void OnDestroy()
    {
        if (GameManager is { } gm) gm.EventManager.OnLevelStarted -= IsEligibleForChestBonus;
    }

    public void IsEligibleForChestBonus()
    {
        if (GameManager?.LevelManager is { IsReplaying: true }) return; // a replay gives no chest progress
        var ev = GameManager?.ChestDataManager?.GetCurrentChestEventData();
        if (ev is null) return;
        // Beginning an event takes three keys, going on with it does not: 2 keys and no chest
        // opened stop here, 2 keys and one chest opened pass.
        if (PlayerData.CurrentKeyCount <= 2 && ev.UnlockedChestPrizes.Count == 0) return;
        if (GameManager!.UIManager?.ChestPanel is not { } panel) return;
        panel.UpdateRemainingKeyAmount();
        if (PlayerData.CurrentKeyCount <= 0)
        {
            // left with chests opened and no key: that event is over
            panel.ExtraKeysRewardFailedOrAllChestsOpened();
            return;
        }
        SetLevelInput(deactivated: true);
        panel.ShowPanel();
        panel.PopulateChestUtilities();
    }

    public void AddKeysAndOpenChestPanel()
    {
        // The keys are added before the check so that it can pass: from 0 the count becomes 3,
        // enough even for an event with no chest opened.
        PlayerData.CurrentKeyCount = Saturating.Add(PlayerData.CurrentKeyCount, 3);
        GameManager?.UIManager?.ChestPanel?.ShowPanel();
        IsEligibleForChestBonus();
    }

    /// <summary>The prize of the chest being opened; also the top prize when this chest is the event's reveal position.</summary>
    public ChestPrizeData SelectRandomPrize()
    {
        var chests = GameManager?.ChestDataManager;
        var ev = chests?.GetCurrentChestEventData();
        var result = new ChestPrizeData();
        if (chests is null || ev is null) return result;

        _totalPercentage = 0;
        foreach (var p in ev.ChestPrizeDatas) _totalPercentage += Math.Max(0, p.Percentage);
        // The percentages act as weights and need not add up to 100; a negative one counts as
        // zero. With 50, 30 and 20, r runs from 0 to 99: up to 50 picks the first row, 51 to 80
        // the second and 81 to 99 the third.
        int r = EngineContext.Current.Random.Next(Math.Max(0, _totalPercentage));
        int sum = 0;
        ChestPrizeData? chosen = null;
        foreach (var p in ev.ChestPrizeDatas)
        {
            sum += Math.Max(0, p.Percentage);
            // "at least r", so r = 0 already picks the first row
            if (sum >= r) { chosen = p; break; }
        }
        chosen ??= ev.ChestPrizeDatas.Count > 0 ? ev.ChestPrizeDatas[^1] : null;
        if (chosen is null) Log.Warning("chest event has no prize table: the chest gives nothing");
        else
        {
            // Copied into a new object, so marking it as a top prize leaves the event's own table
            // row unchanged.
            result.PrizeAmount = chosen.PrizeAmount;
            result.Percentage = chosen.Percentage;
            result.GrantedImage = chosen.GrantedImage;
        }

        // The count covers the chests opened before this one, so a reveal index of 0 means the
        // first chest. The test has to come before the save below, which raises the count. If the
        // grant fails, the drawn prize stands.
        if (ev.UnlockedChestPrizes.Count == ev.TopPrizeRevealIndex && GrantTopPrize(ev))
        {
            result.IsTopPrize = true;
            result.GrantedImage = ev.TopPrizeImage;
        }
        chests.SaveUnlockedChestData(result);
        return result;
    }

    private bool GrantTopPrize(ChestEvent ev)
    {
        var market = GameManager?.MarketController;
        var items = market?.CurrentMarketDataContainer.ItemDatas.Where(i => (int)i.ItemType == ev.TopPrizeType).ToList();
        if (market is null || items is null || items.Count == 0)
        {
            Log.Warning($"top prize of kind {ev.TopPrizeType} has no market items: a normal prize instead");
            return false;
        }
        // Maps prize ids 0, 1 and 2 to the kind's last three items: with a highest ItemId of 9
        // they give 7, 8 and 9. A gap in the ids there ends in the warning below.
        int target = items.Max(i => i.ItemId) + ev.TopPrizeID - 2;
        var item = items.Find(i => i.ItemId == target);
        if (item is null)
        {
            Log.Warning($"top prize item {target} is not in the market: a normal prize instead");
            return false;
        }
        market.UnlockItem(item, true);
        // The market reads this record to place its markers, so it is written only once the item
        // was found and its unlock requested.
        GameManager!.TopPrizeDataManager?.SetCurrentTopPrizeData(ev.TopPrizeType, ev.TopPrizeID);
        return true;
    }

    private void SetLevelInput(bool deactivated)
    {
        var level = GameManager?.LevelManager?.CurrentLevel;
        if (level is null || !level.IsAlive) return;
        foreach (var m in level.LevelMechanics) m.IsUtilityInputDeactivated = deactivated;
    }
}
