using QuorlaneStudio.Scripts.Market;

namespace Game.Tests;

/// <summary>Short ways into the market of a booted game.</summary>
internal static class MarketSteps
{
    public static MarketController Market(this LevelHarness h) => h.Root.MarketController!;
    public static MarketPanel Panel(this LevelHarness h) => h.Root.UIManager!.MarketPanel!;

    public static List<ItemData> Items(this LevelHarness h, ItemType kind) =>
        h.Market().CurrentMarketDataContainer.ItemDatas.FindAll(i => i.ItemType == kind);

    public static ItemData Item(this LevelHarness h, int id) => h.Market().CurrentMarketDataContainer.ItemDatas.Single(i => i.ItemId == id);

    public static int Picked(this LevelHarness h, ItemType kind) => h.Items(kind).Single(i => i.IsPicked).ItemId;

    /// <summary>Opens the market on the kind's tab, as the buttons do.</summary>
    public static MarketTab OpenTab(this LevelHarness h, ItemType kind)
    {
        h.Panel().OpenMarket();
        h.Panel().ChangeTab((int)kind);
        return h.Panel().Tabs.Single(t => t.SceneObject.ActiveSelf);
    }

    /// <summary>Presses the button that shows the item, as the player would.</summary>
    public static void Press(this MarketTab tab, int itemId) => tab.Elements.Single(e => e.ItemData?.ItemId == itemId).OnPressed();
}
