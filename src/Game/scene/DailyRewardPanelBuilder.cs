/*
 * Lays out the daily reward screen from a calendar: the card is sized to the number of rows, one
 * tile is placed per day, and the claim button is wired to the manager. Build decides the rows and
 * positions, and BuildTile fills a tile with its prizes and returns the references the panel keeps
 * for that day. Sizes and spacing come from the screen's values, so the arithmetic here has to
 * agree with the signs and units used there.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>The daily calendar (content/ui/daily-reward.json): a tile per day of the calendar, its prizes side by side, and the claim button.</summary>
public static class DailyRewardPanelBuilder
{
    // a narrowed prize text may still shrink to this share of its size for a long translation
    private const float FloorShare = 0.6f;

    public static DailyRewardPanel Build(Assets assets, DailyRewardDataContainer calendar, GameManager gm)
    {
        var screen = UiScreen.Load(ContentStore.Current, "daily-reward");
        var card = screen.Rect("Card");
        int columns = Math.Max(1, (int)screen.Value("columns"));
        var origin = screen.Vector("origin");
        var step = screen.Vector("step");
        int count = calendar.DailyRewardDatas.Count;
        // the last day gets a row of its own
        int rows = count <= 1 ? 1 : (count - 2) / columns + 2;
        // The step's Y is negative when rows run downwards, so negating it makes the card taller:
        // 3 rows at -200 add 600.
        card.SizeDelta = new Vector2(card.SizeDelta.X, screen.Value("cardBase") + rows * -step.Y);

        var tiles = new List<DailyRewardItemData>();
        for (int i = 0; i < count; i++)
        {
            // A lone day is not treated as last; it uses the ordinary prototype and the first
            // cell.
            bool last = i == count - 1 && count > 1;
            var tile = screen.Instantiate(last ? "Last Day" : "Day", card, "Day " + (i + 1));
            int row = last ? rows - 1 : i / columns;
            // The last tile is centred under the grid: 3 columns 200 apart put it 200 right of the
            // origin, in line with the middle column.
            float x = last ? origin.X + step.X * (columns - 1) / 2f : origin.X + i % columns * step.X;
            ((RectTransform)tile.Transform).AnchoredPosition = new Vector2(x, origin.Y + row * step.Y);
            tiles.Add(BuildTile(screen, tile, calendar.DailyRewardDatas[i], i));
        }
        ScreenLists.PutLastBefore(card, count, "Claim", screen.File);

        var panel = screen.Root.AddComponent<DailyRewardPanel>();
        // its shade keeps the pointer off the level; it leaves the level's input flags to the chest panel under it
        panel.IsInputDisabledOnOpen = false;
        panel._dailyRewardItemDatas.AddRange(tiles);
        var claim = screen.Get<CustomButton>("Card/Claim");
        // The manager is looked up at the press, not while building, and a press does nothing if
        // there is none.
        claim.AddListener(() => gm.DailyRewardManager?.GrantDailyReward());
        panel._claimPrizeButton = claim;
        return panel;
    }

    private static DailyRewardItemData BuildTile(UiScreen screen, SceneObject tile, DailyRewardData day, int index)
    {
        var t = tile.Transform;
        screen.Part<Text>(t, "Day").SetKey("daily.day", ("day", index + 1));

        var prizes = new List<(string Prototype, int? Count)>();
        // The first number in the list is the count shown, and an empty list adds no slot.
        if (day.HintPrize.Count > 0) prizes.Add(("Hints", day.HintPrize[0]));
        if (day.MoneyPrize.Count > 0) prizes.Add(("Money", day.MoneyPrize[0]));
        // The item type's name doubles as the prototype's name, so the screen needs a prototype
        // called exactly that for each type used. The null count leaves the amount text as the
        // prototype has it.
        foreach (var item in day.ItemPrize) prizes.Add((item.ItemType.ToString(), null));
        // prizes side by side under the day's band
        float rowW = ((RectTransform)t).SizeDelta.X - screen.Value("prizeInset");
        // Max keeps the division valid for a day without prizes.
        float slotW = rowW / Math.Max(1, prizes.Count);
        for (int p = 0; p < prizes.Count; p++)
        {
            var slot = (RectTransform)screen.Instantiate(prizes[p].Prototype, t, "Prize " + p).Transform;
            // Slots are centred on the tile: a row 300 wide with two prizes gives slots of 150 at
            // -75 and 75.
            slot.AnchoredPosition = new Vector2(-(rowW / 2) + slotW * (p + 0.5f), slot.AnchoredPosition.Y);
            slot.SizeDelta = new Vector2(slotW, slot.SizeDelta.Y);
            var icon = (RectTransform)screen.Part<Image>(slot, "Icon").Transform;
            // The icon becomes a square that never exceeds its width in the prototype and shrinks
            // as more prizes share the row.
            float side = Math.Min(icon.SizeDelta.X, slotW * screen.Value("iconShare"));
            icon.SizeDelta = new Vector2(side, side);
            var amount = screen.Part<Text>(slot, "Amount");
            if (prizes[p].Count is int n) amount.SetKey(amount.Key!, ("count", n));
            float size = Math.Min(amount.FontSize, slotW * screen.Value("textShare"));
            if (size < amount.FontSize)
            {
                amount.FontSize = size;
                // The floor follows the reduced size but stops at 18: a size of 40 gives 24, while
                // 25 would give 15 and so gets 18.
                amount.MinFontSize = MathF.Max(18f, size * FloorShare);
            }
        }
        ScreenLists.PutLastBefore(t, prizes.Count, "Claimed", screen.File);

        return new DailyRewardItemData
        {
            RewardId = day.DailyRewardId,
            CheckMarkImage = screen.Part<Image>(t, "Check"),
            SelectedImage = screen.Part<Image>(t, "Selected"),
            GrayedOutImage = screen.Part<Image>(t, "Claimed"),
            ParticleEffect = screen.Part<ParticleBurst>(t, "Sparkles"),
        };
    }
}
