/*
 * Builds the daily reward panel from calendars of different lengths and compares it with the
 * numbers in ui/daily-reward.json. Calendar makes the days, DailyRewardPanelBuilder turns them
 * into tiles, and Values and Vec read the expected layout from the same file. One test covers the
 * grid of tiles and the card's height, the other the prizes inside a tile.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using QuorlaneStudio.Scripts.Market;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>The calendar screen grows with the calendar: a tile per day from its prototype, where the screen file's numbers put it.</summary>
public sealed class DailyRewardScreenTests
{
    /// <summary>
    /// The element is cloned because it would be unusable once the document is disposed at the end
    /// of this method.
    /// </summary>
    private static JsonElement Values()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets.FindContentRoot(), "ui", "daily-reward.json")));
        return doc.RootElement.GetProperty("values").Clone();
    }

    private static Vector2 Vec(JsonElement v, string name) => new(v.GetProperty(name)[0].GetSingle(), v.GetProperty(name)[1].GetSingle());

    /// <summary>
    /// Day n pays 10 * n, so the amount on a tile tells its day. Day 1 has one prize; day 2 has 20
    /// plus a hint and an eraser, three in all.
    /// </summary>
    private static DailyRewardDataContainer Calendar(int days)
    {
        var c = new DailyRewardDataContainer();
        for (int i = 0; i < days; i++)
        {
            var d = new DailyRewardData { DailyRewardId = i + 1 };
            d.MoneyPrize.Add(10 * (i + 1));
            // every other day also a hint and a tool, so tiles hold one or three prizes
            if (i % 2 == 1) { d.HintPrize.Add(1); d.ItemPrize.Add(new ItemData { ItemType = ItemType.Eraser }); }
            c.DailyRewardDatas.Add(d);
        }
        return c;
    }

    /// <summary>
    /// The last day takes a row of its own and the others fill rows of three: 7 days give two full
    /// rows and the wide one, 8 days give rows of 3, 3 and 1 and the wide one. A single day is one
    /// row.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 2)]
    [InlineData(7, 3)]
    [InlineData(8, 4)]
    public void Each_day_gets_a_tile_in_rows_of_the_file_and_the_last_a_wide_row_of_its_own(int days, int rows)
    {
        using var rig = new ServiceRig();
        var panel = DailyRewardPanelBuilder.Build(rig.Context.Assets, Calendar(days), rig.Root);
        var v = Values();
        int columns = v.GetProperty("columns").GetInt32();
        Vector2 origin = Vec(v, "origin"), step = Vec(v, "step");
        var card = (RectTransform)panel.SceneObject.Transform.Find("Card")!;

        // step.Y is negative because rows go downwards, so its sign is turned to make the card
        // taller with each row.
        Assert.Equal(v.GetProperty("cardBase").GetSingle() + rows * -step.Y, card.SizeDelta.Y);
        Assert.Equal(days, panel.Tiles.Count);
        float narrow = 0;
        for (int i = 0; i < days; i++)
        {
            var tile = (RectTransform)card.Find("Day " + (i + 1))!;
            Assert.Same(tile, panel.Tiles[i].SelectedImage!.Transform.Parent);
            // A calendar of one day keeps the normal tile, so being last is not enough.
            bool wide = i == days - 1 && days > 1;
            // The wide tile is centred over the columns: with three, its X is origin.X + step.X,
            // the middle one. The other tiles go left to right, then down.
            var expected = wide
                ? new Vector2(origin.X + step.X * (columns - 1) / 2f, origin.Y + (rows - 1) * step.Y)
                : new Vector2(origin.X + i % columns * step.X, origin.Y + i / columns * step.Y);
            Assert.Equal(expected, tile.AnchoredPosition);
            // The first tile sets the normal width. It is never the wide one, so the later tiles
            // can be measured against it.
            if (i == 0) narrow = tile.SizeDelta.X;
            Assert.Equal(wide, tile.SizeDelta.X > narrow);
            Assert.Equal(("day", (object)(i + 1)), tile.Find("Day")!.SceneObject.GetComponent<Text>()!.Args.Single());
        }
        // the claim button stays over the tiles
        Assert.Equal(card.ChildCount - 1, card.Find("Claim")!.SiblingIndex);
    }

    [Fact]
    public void A_tile_shares_its_width_among_its_prizes_under_the_claimed_cover()
    {
        using var rig = new ServiceRig();
        var panel = DailyRewardPanelBuilder.Build(rig.Context.Assets, Calendar(3), rig.Root);
        float inset = Values().GetProperty("prizeInset").GetSingle();
        var card = panel.SceneObject.Transform.Find("Card")!;
        foreach (var (day, prizes) in new[] { (1, 1), (2, 3) })
        {
            var tile = (RectTransform)card.Find("Day " + day)!;
            var slots = Enumerable.Range(0, prizes).Select(p => (RectTransform)tile.Find("Prize " + p)!).ToList();
            // Slots are numbered from 0, so finding one with the number of prizes would mean one
            // too many.
            Assert.Null(tile.Find("Prize " + prizes));
            float row = tile.SizeDelta.X - inset;
            for (int p = 0; p < prizes; p++)
            {
                Assert.Equal(row / prizes, slots[p].SizeDelta.X, 3);
                // Slots are placed by their centres, measured from the middle of the tile. A row
                // of 300 with three prizes gives widths of 100 and centres at -100, 0 and 100; a
                // single prize sits at 0.
                Assert.Equal(-row / 2 + row / prizes * (p + 0.5f), slots[p].AnchoredPosition.X, 3);
                Assert.True(slots[p].SiblingIndex < tile.Find("Claimed")!.SiblingIndex, "a prize drawn over the claimed cover");
            }
            // hints first, then money, then tools
            var money = slots[prizes == 1 ? 0 : 1].Find("Amount")!.SceneObject.GetComponent<Text>()!;
            Assert.Equal(("daily.brains", ("count", (object)(10 * day))), (money.Key, money.Args.Single()));
        }
    }
}
