using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Market;

namespace Game.Tests;

/// <summary>The draw and erase tools wear the worn skin, a lent one while it is lent.</summary>
public sealed class ToolSkinTests
{
    private static Engine.Sprite? ToolSprite(LevelHarness h) => h.Level.LevelMechanics[0] switch
    {
        DrawMechanic d => d.VisualDrawer?.Sprite,
        EraseMechanicUtility e => e.VisualEraser?.Sprite,
        _ => null,
    };

    [Theory]
    [InlineData("DrawLevel.json", 3)]
    [InlineData("EraseLevel.json", 9)]
    public void A_level_played_with_a_won_skin_shows_it_and_follows_a_change_mid_level(string fixture, int skin)
    {
        using var content = new FixtureContent(new[] { 990 }, (990, FixtureContent.Fixture(fixture)));
        using var h = new LevelHarness(content.Root);
        var kind = h.Item(skin).ItemType;
        var starter = h.Items(kind)[0];
        Assert.Same(starter.InGameSprite, ToolSprite(h));
        h.Market().UnlockItem(h.Item(skin), true);
        Assert.Same(h.Item(skin).InGameSprite, ToolSprite(h)); // the open level's tool changes at once
        h.Levels.RetryCurrentLevel();
        h.Game.Step();
        Assert.Same(h.Item(skin).InGameSprite, ToolSprite(h));
        Assert.NotSame(starter.InGameSprite, ToolSprite(h));
    }

    [Fact]
    public void A_lent_drawer_reaches_the_draw_tool_until_the_player_wears_something_else()
    {
        using var content = new FixtureContent(new[] { 990 }, (990, FixtureContent.Fixture("DrawLevel.json")));
        using var h = new LevelHarness(content.Root);
        var offer = h.Root.UIManager!.SkinOfferPanel!;
        offer._skinOfferDatas.Add(new SkinOfferData { OfferPopupLevel = QuorlaneStudio.Scripts.Data.PlayerData.CurrentLevelId, ItemTypeToOffer = ItemType.Drawer });
        h.Load(1);
        h.Load(990); // a fresh start of the level, not a restart
        var lent = h.Item(1);
        Assert.Same(lent.InGameSprite, ToolSprite(h));
        Assert.Same(h.Items(ItemType.Eraser)[0].InGameSprite, h.Market().GetMechanicItem(MechanicTypes.Erase));
        h.Market().EquipItem(h.Item(6)); // any equip while lent: the worn items count from now on
        Assert.Same(h.Item(0).InGameSprite, h.Market().GetMechanicItem(MechanicTypes.Draw));
    }
}
