using System.Globalization;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Market;
using QuorlaneStudio.Scripts.Rewards;
using static QuorlaneStudio.Scripts.Scene.RewardUi;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>Lays out the daily calendar: rows of three day tiles, the last day as a wide tile, and the claim button.</summary>
public static class DailyRewardPanelBuilder
{
    private const float TileW = 280, TileH = 320, Gap = 24;

    public static DailyRewardPanel Build(Assets assets, DailyRewardDataContainer calendar, GameManager gm)
    {
        var panel = Panel<DailyRewardPanel>("Daily Reward Canvas", 27);
        // its shade keeps the pointer off the level; it leaves the level's input flags to the chest panel under it
        panel.IsInputDisabledOnOpen = false;
        var root = panel.SceneObject.Transform;
        Dim(root, 0.7f);
        int count = calendar.DailyRewardDatas.Count;
        int rows = count <= 1 ? 1 : (count - 2) / 3 + 2;
        float gridH = rows * TileH + (rows - 1) * Gap;
        var card = Centre("Card", root, 0, 0, 1000, gridH + 560);
        Picture(card, assets, "art/ui/card.svg").PreserveAspect = false;
        float top = (gridH + 560) / 2;
        Say(Centre("Title", card.Transform, 0, top - 110, 900, 120), "daily.title", 96, Color.Hex("#6A4C93"));
        Say(Centre("Subtitle", card.Transform, 0, top - 200, 900, 70), "daily.subtitle", 46);

        float y0 = top - 260 - TileH / 2;
        for (int i = 0; i < count; i++)
        {
            bool last = i == count - 1 && count > 1;
            int row = last ? rows - 1 : i / 3;
            int col = i % 3;
            float w = last ? 3 * TileW + 2 * Gap : TileW;
            float x = last ? 0 : (col - 1) * (TileW + Gap);
            float y = y0 - row * (TileH + Gap);
            panel._dailyRewardItemDatas.Add(BuildTile(assets, card.Transform, calendar.DailyRewardDatas[i], i, x, y, w));
        }

        var claim = TextButton(assets, card.Transform, "Claim", "art/ui/button_green.svg", "common.claim", 0, -top + 150, 520, 160);
        claim.AddListener(() => gm.DailyRewardManager?.GrantDailyReward());
        claim.SceneObject.SetActive(false);
        panel._claimPrizeButton = claim;
        return panel;
    }

    private static DailyRewardItemData BuildTile(Assets assets, Transform parent, DailyRewardData day, int index, float x, float y, float w)
    {
        bool wide = w > TileW;
        var tile = Centre("Day " + (index + 1), parent, x, y, w, TileH);
        Picture(tile, assets, wide ? "art/rewards/tile_big.svg" : "art/rewards/tile_day.svg").PreserveAspect = false;
        Say(Centre("Day", tile.Transform, 0, TileH / 2 - 42, w - 40, 56), "daily.day", 44, Cream, outline: true, ("day", index + 1));

        var prizes = new List<(string Art, string Key, object Value)>();
        if (day.HintPrize.Count > 0) prizes.Add(("art/ui/hint.svg", "daily.hints", day.HintPrize[0]));
        if (day.MoneyPrize.Count > 0) prizes.Add(("art/ui/coin.svg", "daily.brains", day.MoneyPrize[0]));
        foreach (var item in day.ItemPrize) prizes.Add(("art/rewards/gift.svg", KindKey(item.ItemType), 0));
        // prizes side by side under the day's band
        float slotW = (w - 40) / Math.Max(1, prizes.Count);
        const float slotH = 230;
        for (int p = 0; p < prizes.Count; p++)
        {
            float px = -((w - 40) / 2) + slotW * (p + 0.5f);
            var slot = Centre("Prize " + p, tile.Transform, px, -30, slotW, slotH);
            float icon = Math.Min(Math.Min(slotH * 0.55f, slotW * 0.85f), 130);
            Picture(Centre("Icon", slot.Transform, 0, 30, icon, icon), assets, prizes[p].Art);
            Say(Centre("Amount", slot.Transform, 0, -76, slotW, 60), prizes[p].Key, Math.Min(46, slotW * 0.34f), args: ("count", prizes[p].Value));
        }

        var grey = Centre("Claimed", tile.Transform, 0, 0, w, TileH);
        Picture(grey, assets, "art/rewards/tile_claimed.svg").PreserveAspect = false;
        grey.SetActive(false);
        var check = Centre("Check", tile.Transform, 0, -10, 130, 130);
        Picture(check, assets, "art/rewards/check_badge.svg");
        check.SetActive(false);
        var selected = Centre("Selected", tile.Transform, 0, 0, w + 24, TileH + 24);
        Picture(selected, assets, "art/rewards/tile_selected.svg").PreserveAspect = false;
        selected.SetActive(false);

        var fx = Centre("Sparkles", tile.Transform, 0, 0, 10, 10);
        var burst = fx.AddComponent<ParticleBurst>();
        burst.Count = 40;
        burst.Direction = 90;
        burst.Spread = 180;
        burst.MinSpeed = 1.5f;
        burst.MaxSpeed = 4f;
        burst.Gravity = 3;
        burst.MinSize = 0.08f;
        burst.MaxSize = 0.18f;
        burst.MinLifetime = 0.8f;
        burst.MaxLifetime = 1.4f;
        burst.Colors = new[] { Color.Hex("#FFCA3A"), Color.Hex("#FF595E"), Color.Hex("#8AC926"), Color.Hex("#1982C4") };
        fx.SetActive(false);

        return new DailyRewardItemData
        {
            RewardId = day.DailyRewardId,
            CheckMarkImage = check.GetComponent<Image>(),
            SelectedImage = selected.GetComponent<Image>(),
            GrayedOutImage = grey.GetComponent<Image>(),
            ParticleEffect = burst,
        };
    }

    private static string KindKey(ItemType kind) => kind switch
    {
        ItemType.Drawer => "item.pencil",
        ItemType.Eraser => "item.eraser",
        _ => "item.backdrop",
    };
}
