/*
 * Starts the game on its real content and checks what a player sees: the mansion button, the
 * captions on rewarded videos, the levels at which tools are offered, and the privacy page. Where
 * a test needs its own configuration or page opener, LevelHarness's configure callback sets it on
 * the context's Sdk; the tests then read the live panels or tap them.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Market;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.Scene;
using QuorlaneStudio.Scripts.Utilities.MechanicUtilities;

namespace Game.Tests;

/// <summary>What a player of the shipped content and configuration meets on screen.</summary>
public sealed class ShippedScreensTests
{
    [Fact]
    public void The_shipped_configuration_shows_the_mansion_button()
    {
        string config = File.ReadAllText(Path.Combine(Assets.FindContentRoot(), "remote-config.json"));
        using var h = new LevelHarness(configure: ctx => ctx.Sdk.LoadRemoteDefaults(config));
        // Two separate things must hold: the configuration puts the player outside the Control
        // group, and the button is active together with its parents.
        Assert.NotEqual(MetaAB.Control, h.Root.MetaAB);
        Assert.True(h.Root.UIManager!.InGamePanel!.MansionButton!.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Hint")]
    [InlineData("End_Level_Winning")]
    [InlineData("Extra_Keys")]
    [InlineData("Skin_Offer")]
    [InlineData("LastSpecialLevelReward")]
    [InlineData("Story_Rw")]
    [InlineData("RW_MetaItem")]
    [InlineData("RW_MetaMiniGame")]
    [InlineData("Balloon_Rewarded")]
    [InlineData("Pencil_Store")]
    [InlineData("Eraser_Store")]
    [InlineData("Color_Store")]
    public void The_video_card_names_the_reward_in_words(string placement)
    {
        using var h = new LevelHarness();
        h.Game.Sdk.ShowRewardedVideo(placement);
        string caption = h.Game.Sdk.CurrentVideo!.Caption;
        // The caption must be the table's entry and no echo of the identifier: for Extra_Keys,
        // neither that text nor an underscore may show.
        Assert.Equal(RewardCaptions.ByPlacement[placement], caption);
        Assert.DoesNotContain("_", caption);
        Assert.DoesNotContain(placement, caption);
    }

    [Fact]
    public void A_pencil_or_eraser_offer_sits_where_every_order_plays_a_level_of_that_tool()
    {
        using var h = new LevelHarness();
        var offers = MarketContent.LoadOffers(h.Context.Assets);
        Assert.NotEmpty(offers);
        var orders = SceneData.LoadLevelOrders(ContentStore.Current);
        var wrong = new List<string>();
        foreach (var offer in offers)
        {
            // Only Drawer and Eraser offers depend on a mechanic. For other items needs is null
            // and just the position is checked.
            MechanicTypes? needs = offer.ItemTypeToOffer switch { ItemType.Drawer => MechanicTypes.Draw, ItemType.Eraser => MechanicTypes.Erase, _ => null };
            for (int o = 0; o < orders.Orders.Count; o++)
            {
                var levels = orders.Orders[o].Levels;
                // Positions count from 1, so position 1 is levels[0] below. One outside the order
                // is recorded and skipped before it can be used as an index.
                if (offer.OfferPopupLevel < 1 || offer.OfferPopupLevel > levels.Count) { wrong.Add($"position {offer.OfferPopupLevel} is outside order {o}"); continue; }
                if (needs is not { } kind) continue;
                int n = levels[offer.OfferPopupLevel - 1];
                if (!h.Load(n).LevelMechanics.Any(m => m.MechanicType == kind))
                    wrong.Add($"{offer.ItemTypeToOffer} at position {offer.OfferPopupLevel}: order {o} plays level {n}, which has no {kind}");
            }
        }
        Assert.Empty(wrong);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Privacy_opens_the_page_or_without_an_opener_shows_its_text(bool canOpen)
    {
        var opened = new List<string>();
        // The opener is set in both cases, so CanOpenPages alone decides; the list records the
        // pages it is asked to open.
        using var h = new LevelHarness(configure: ctx => { ctx.Sdk.CanOpenPages = () => canOpen; ctx.Sdk.PageOpener = opened.Add; });
        var settings = h.Root.UIManager!.SettingsPanel!;
        h.Root.UIManager.InGamePanel!.OpenSettings();
        h.TapUi(h.Context.Scene.FindByName("Privacy")!);
        Assert.Equal(canOpen ? 1 : 0, opened.Count);
        Assert.Equal(!canOpen, settings.PrivacyPage!.ActiveInHierarchy);
        if (canOpen) return;
        Assert.StartsWith("Brainy Scenes keeps your progress", settings.PrivacyText!.Value);
        Assert.DoesNotContain("<", settings.PrivacyText.Value);
        Assert.Equal(2, settings.PrivacyText.Value.Split("\n\n").Length); // the page's two paragraphs, each whole
        // The text is measured with the real font if one is found; without it the fit is not
        // checked.
        using var real = SkiaFontMetrics.FromFile(Assets.FindFont());
        if (real is not null) Assert.True(settings.PrivacyText.FitsWith(real));
        // Back closes the page alone; the settings panel stays open.
        h.TapUi(settings.PrivacyPage.Transform.Find("Back")!.SceneObject);
        Assert.False(settings.PrivacyPage.ActiveInHierarchy);
        Assert.True(settings.IsShown);
    }
}
