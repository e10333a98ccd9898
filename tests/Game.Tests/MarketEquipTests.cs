using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Market;

namespace Game.Tests;

/// <summary>Wearing an owned item: one worn item per kind, the other kinds untouched.</summary>
public sealed class MarketEquipTests
{
    [Theory]
    [InlineData(2, ItemType.Drawer)]
    [InlineData(0, ItemType.Drawer)] // the one already worn: still saved and announced
    [InlineData(9, ItemType.Eraser)]
    [InlineData(16, ItemType.Background)] // an owned top prize is worn like any other
    public void Equip_switches_the_worn_item_of_its_kind_only(int itemId, ItemType kind)
    {
        using var h = new LevelHarness();
        h.Market().UnlockItem(h.Item(itemId), true);
        int starter = h.Items(kind)[0].ItemId;
        h.Market().EquipItem(h.Item(starter)); // wear the starter again, so the press below makes a change
        var others = Enum.GetValues<ItemType>().Where(k => k != kind).ToDictionary(k => k, k => h.Picked(k));
        var announced = new List<int>();
        h.Market().OnItemEquipped += i => announced.Add(i.ItemId);
        h.Context.Audio.History.Clear();

        var tab = h.OpenTab(kind);
        tab.Press(itemId);

        Assert.Equal(itemId, h.Picked(kind));
        Assert.Single(h.Items(kind), i => i.IsPicked);
        Assert.All(others, kv => Assert.Equal(kv.Value, h.Picked(kv.Key)));
        Assert.Equal(new[] { itemId }, announced);
        Assert.True(tab.Elements.Single(e => e.ItemData?.ItemId == itemId).IsPickedIconShown);
        Assert.Single(tab.Elements, e => e.IsPickedIconShown);
        Assert.Contains(h.Context.Audio.History, p => p == "equip");
    }

    [Theory]
    [InlineData(MechanicTypes.Tap)]
    [InlineData(MechanicTypes.Drag)]
    [InlineData(MechanicTypes.Xray)]
    public void Only_the_draw_and_erase_tools_wear_a_skin(MechanicTypes type)
    {
        using var h = new LevelHarness();
        Assert.Null(h.Market().GetMechanicItem(type));
        Assert.NotNull(h.Market().GetMechanicItem(MechanicTypes.Draw));
        Assert.NotNull(h.Market().GetMechanicItem(MechanicTypes.Erase));
    }
}
