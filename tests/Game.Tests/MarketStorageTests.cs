/*
 * Checks the market's two stored texts, MarketData and TemporaryMarketData, by reading their JSON
 * directly and by booting games over prepared preferences. The member order test parses what a
 * running game wrote. The restart test boots two games one after the other on the same directory.
 * The last two plant a damaged or outdated record before Boot, because loading happens there, and
 * then inspect both the catalogue in memory and the text written back.
 */
using System.Text.Json;
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Market;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>The stored market records: their member order, a restart, and a record that does not parse.</summary>
public sealed class MarketStorageTests
{
    /// <summary>
    /// Compared by position, so moving, adding or renaming a stored member fails the test even when
    /// the data would still load.
    /// </summary>
    private static readonly string[] ItemMembers = { "ItemType", "ItemId", "IsPicked", "IsGranted", "LogoSprite", "InGameSprite", "IsLockedItem" };

    /// <summary>
    /// EnumerateObject yields members in document order, which is what lets the comparison see the
    /// order and not just the set of names.
    /// </summary>
    private static string[] Members(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void Stored_records_list_their_members_in_declaration_order()
    {
        using var h = new LevelHarness();
        using (var doc = JsonDocument.Parse(PlayerData.MarketData))
        {
            Assert.Equal(new[] { "ItemDatas" }, Members(doc.RootElement));
            var items = doc.RootElement.GetProperty("ItemDatas").EnumerateArray().ToList();
            Assert.Equal(18, items.Count);
            Assert.All(items, i => Assert.Equal(ItemMembers, Members(i)));
            Assert.Equal(JsonValueKind.Number, items[0].GetProperty("ItemType").ValueKind); // enums as integers
            Assert.Equal(JsonValueKind.True, items[0].GetProperty("IsPicked").ValueKind);
        }
        // The level id is set before the load so that both agree on level 4 when the loan is
        // recorded.
        PlayerData.CurrentLevelId = 4; // the offer level lends a background
        h.Load(4);
        using (var doc = JsonDocument.Parse(PlayerData.TemporaryMarketData))
        {
            Assert.Equal(new[] { "PreviouslyEquippedItemData", "TemporaryEquippedItemData" }, Members(doc.RootElement));
            Assert.All(doc.RootElement.EnumerateObject(), m => Assert.Equal(ItemMembers, Members(m.Value)));
        }
    }

    [Fact]
    public void What_was_won_and_worn_survives_a_restart_with_its_pictures()
    {
        // The directory outlives both games, while the first game is disposed before the second
        // boots, so the second can know item 8 only from what was stored there.
        using var dir = new TempDir();
        using (var game = new HeadlessGame(dir.Path).Boot())
            game.Root.MarketController!.UnlockItem(game.Root.MarketController.CurrentMarketDataContainer.ItemDatas.Single(i => i.ItemId == 8), true);
        using (var game = new HeadlessGame(dir.Path).Boot())
        {
            var market = game.Root.MarketController!;
            var item = market.CurrentMarketDataContainer.ItemDatas.Single(i => i.ItemId == 8);
            Assert.True(item.IsGranted && item.IsPicked);
            Assert.EndsWith("eraser_lemon.svg", item.InGameSprite!.SvgPath);
            Assert.Same(item.InGameSprite, market.GetMechanicItem(QuorlaneStudio.Scripts.Level.MechanicTypes.Erase));
        }
    }

    [Theory]
    [InlineData("MarketData", "{\"ItemDatas\":[{\"ItemType\":0,\"ItemId\":")]
    [InlineData("MarketData", "{\"ItemDatas\":7}")]
    [InlineData("MarketData", "[1,2,3]")]
    [InlineData("TemporaryMarketData", "{\"PreviouslyEquippedItemData\":\"pencil\"}")]
    [InlineData("TemporaryMarketData", "{}")]
    public void A_record_that_does_not_parse_is_kept_aside_and_the_defaults_are_used(string key, string bad)
    {
        using var dir = new TempDir();
        // The callback plants the text before Boot runs, so the game meets it as if an earlier
        // session had left it.
        using var game = new HeadlessGame(dir.Path, ctx => ctx.Prefs!.SetString(key, bad)).Boot();
        BadRecordAssert.KeptAside(game, key, bad);
        var market = game.Root.MarketController!;
        // One picked item per kind: 0, 6 and 12 are the starters that a default catalogue wears.
        Assert.Equal(new[] { 0, 6, 12 }, market.CurrentMarketDataContainer.ItemDatas.Where(i => i.IsPicked).Select(i => i.ItemId));
        Assert.Null(market.TemporaryMarketDataContainer);
        // The stored text must be readable again after boot, so the next start does not meet the
        // same bad record.
        Assert.True(JsonUtility.TryFromJson<MarketDataContainer>(PlayerData.MarketData, out _, out _));
    }

    [Fact]
    public void A_stored_list_from_another_catalogue_keeps_what_is_owned_by_id()
    {
        using var dir = new TempDir();
        // an older catalogue: fewer items, in another order, with an item since removed
        const string old = "{\"ItemDatas\":[" +
            "{\"ItemType\":1,\"ItemId\":9,\"IsPicked\":true,\"IsGranted\":true,\"IsLockedItem\":false}," +
            "{\"ItemType\":0,\"ItemId\":0,\"IsPicked\":true,\"IsGranted\":true,\"IsLockedItem\":false}," +
            "{\"ItemType\":0,\"ItemId\":99,\"IsPicked\":false,\"IsGranted\":true,\"IsLockedItem\":false}]}";
        using var game = new HeadlessGame(dir.Path, ctx => ctx.Prefs!.SetString("MarketData", old)).Boot();
        var items = game.Root.MarketController!.CurrentMarketDataContainer.ItemDatas;
        Assert.Equal(Enumerable.Range(0, 18), items.Select(i => i.ItemId)); // the shipped order
        // Indexing by 9 finds item 9 only because the line above proved that ids run from 0 to 17
        // in list order.
        Assert.True(items[9].IsGranted && items[9].IsPicked);
        // Item 0 is picked in the old list, 9 replaces starter 6 for its kind, and 12 stands in
        // for the kind that the old list does not mention.
        Assert.Equal(new[] { 0, 9, 12 }, items.Where(i => i.IsPicked).Select(i => i.ItemId)); // the background falls back to its starter
        Assert.All(items, i => Assert.NotNull(i.InGameSprite));
        Assert.DoesNotContain("\"ItemId\":99", PlayerData.MarketData);
    }
}
