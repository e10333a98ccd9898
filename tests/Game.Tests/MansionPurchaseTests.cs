/*
 * Drives purchases through the buttons of the mansion strip and checks the balance, the item's
 * unlocked flag and what the buttons show afterwards. MansionSteps boots a game with a chosen
 * balance and video availability, enters the mansion and presses the button that currently shows
 * an item. The restart test does without it and boots twice on one folder, because it needs the
 * saved data to outlive the first game.
 */
using QuorlaneStudio.Scripts.Mansion;
namespace Game.Tests;

/// <summary>Buying an item with the currency: enough pays, too little offers a video or greys the button.</summary>
public sealed class MansionPurchaseTests
{
    // the living room's first item, the rug, costs 30
    [Theory]
    [InlineData(150, true, "coin", true, 120)]
    [InlineData(30, true, "coin", true, 0)]
    [InlineData(29, true, "video", false, 29)]
    [InlineData(29, false, "grey", false, 29)]
    [InlineData(0, false, "grey", false, 0)]
    public void A_press_pays_only_what_the_currency_covers(int currency, bool videos, string look, bool bought, int after)
    {
        using var h = MansionSteps.Open(currency: currency, videos: videos);
        h.Enter();
        // Taken before the press, since a purchase puts another item on this button.
        var button = h.ButtonFor(0);
        Assert.Equal(look, button.Look());
        Assert.Equal("30", button.ItemPriceText!.Value);
        h.Buy(0);
        Assert.Equal(bought, h.Bought()[0]);
        Assert.Equal(after, MansionSteps.Currency);
        // The strip must show the same balance as the stored one, whether or not the press paid.
        Assert.Equal(after.ToString(), h.Strip().CurrencyText!.Value);
        Assert.Equal(bought, h.Mansion().Rooms[0].RoomItems[0].SceneObject.ActiveSelf);
        // A press on a video button starts a video and leaves the item locked; the coin and grey
        // cases must start none.
        if (look == "video") Assert.Equal("RW_MetaItem", h.Game.Sdk.CurrentVideo?.Placement);
        else Assert.Null(h.Game.Sdk.CurrentVideo);
    }

    [Fact]
    public void Four_buttons_show_the_first_items_not_bought_and_a_purchase_brings_the_next_onto_the_freed_button()
    {
        using var h = MansionSteps.Open(currency: 1000);
        h.Enter();
        Assert.Equal(new[] { 0, 1, 2, 3 }, h.Shown().Select(b => b.RequestedItemId));
        var second = h.ButtonFor(1);
        h.Buy(1);
        // the others stay where they were; the newcomer ignores a quick second tap
        Assert.Equal(new[] { 0, 4, 2, 3 }, h.Shown().Select(b => b.RequestedItemId));
        Assert.Same(second, h.ButtonFor(4));
        // Item 1 costs 40, so 1000 becomes 960; the same figure after the second tap proves that
        // tap charged nothing.
        Assert.Equal(960, MansionSteps.Currency);
        second.Button!.SimulateClick();
        h.Game.Step();
        Assert.False(h.Bought()[4]);
        Assert.Equal(960, MansionSteps.Currency);
        // Once the guard time has run out the same button sells item 4.
        h.Game.Run(MansionUIPanel.NewcomerGuardSeconds);
        h.Buy(4);
        Assert.True(h.Bought()[4]);
    }

    [Fact]
    public void A_greyed_button_turns_into_a_video_button_at_the_next_check_once_a_video_is_available()
    {
        using var h = MansionSteps.Open(currency: 10, videos: false);
        h.Enter();
        Assert.Equal("grey", h.ButtonFor(0).Look());
        h.Game.Sdk.RewardedEnabled = true;
        // The buttons are refilled by a check every 2 seconds, so 2.2 seconds covers one.
        h.Game.Run(2.2f);
        Assert.Equal("video", h.ButtonFor(0).Look());
    }

    [Fact]
    public void Purchases_survive_a_restart()
    {
        using var dir = new TempDir();
        void Setup(Engine.EngineContext ctx) { ctx.Sdk.SetRemote("Meta_Variants", 1); ctx.Prefs!.SetInt("CurrentLevelId", 2); }
        // The first game is disposed at the end of this block, before the second one opens the
        // same folder.
        using (var game = new QuorlaneStudio.Scripts.Scene.HeadlessGame(dir.Path, Setup).Boot())
        {
            game.Root.MansionManager!.ActivateMansionCamera();
            game.Root.MansionManager.MansionUIPanel!.Buttons[0].Button!.SimulateClick();
        }
        using var again = new QuorlaneStudio.Scripts.Scene.HeadlessGame(dir.Path, Setup).Boot();
        Assert.True(again.Root.MansionManager!.CurrentData!.MansionRoomDatas[0].ItemDatas[0].IsUnlocked);
        // Setup sets no currency: the balance starts at 150 and the rug takes 30. Setup runs again
        // on the second boot but touches neither the balance nor the items, so both come from the
        // save.
        Assert.Equal(120, QuorlaneStudio.Scripts.Data.PlayerData.BrainCurrencyValue);
    }
}
