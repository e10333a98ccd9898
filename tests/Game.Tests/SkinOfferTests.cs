/*
 * Follows a background skin through its loan: lent as the offer level loads, shown behind the
 * level, then kept or given back. AtOfferLevel boots a harness on that level and
 * WinAndWaitForPopup lets the bot win and waits for the popup; the tests then answer it, restart
 * the level or move on. The outcome is read from three places that can differ: the stored loan in
 * PlayerData.TemporaryMarketData (empty when there is none), the item's flags and the sprite on
 * screen.
 */
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Market;

namespace Game.Tests;

/// <summary>The lent skin: lent at its level, kept for a watched video, given back otherwise.</summary>
public sealed class SkinOfferTests
{
    private const int OfferLevel = 4; // content/skin-offers.json lends a background here
    private const int Starter = 12, Lent = 13;

    private static LevelHarness AtOfferLevel()
    {
        var h = new LevelHarness();
        // The stored position is set before the load, so that it agrees with the level being
        // loaded.
        PlayerData.CurrentLevelId = OfferLevel;
        h.Load(OfferLevel);
        return h;
    }

    /// <summary>
    /// Gives what is on screen, which during a loan is not the picked item. Tests compare it by
    /// reference with an item's InGameSprite.
    /// </summary>
    private static Engine.Sprite? Backdrop(LevelHarness h) => h.Root.MaskMain!.SpriteRenderer!.Sprite;

    private static void WinAndWaitForPopup(LevelHarness h)
    {
        Assert.True(h.PlayWithBot());
        h.Game.Sdk.CurrentVideo?.Close(); // the hint's video, left open by the bot
        Assert.True(h.Game.Host.RunUntil(() => h.Root.UIManager!.SkinOfferPanel!.IsShown, 8f), "the popup follows the win");
        // With no video open at this point, one that a test finishes later must come from its own
        // claim.
        Assert.Null(h.Game.Sdk.CurrentVideo);
    }

    /// <summary>
    /// Only the word "loan" in storedAfter matters: it says that the loan is still stored. That
    /// holds for the closed video alone, where the question stays open and the player can answer
    /// again.
    /// </summary>
    [Theory]
    [InlineData("keep", Lent, true, "")]
    [InlineData("closed video", Starter, false, "loan")]
    [InlineData("decline", Starter, false, "")]
    public void A_loan_is_kept_for_a_watched_video_and_given_back_when_declined(string answer, int wornAfter, bool owned, string storedAfter)
    {
        using var h = AtOfferLevel();
        var offer = h.Root.UIManager!.SkinOfferPanel!;
        Assert.Same(h.Item(Lent).InGameSprite, Backdrop(h)); // lent at the start of the level
        Assert.NotEqual("", PlayerData.TemporaryMarketData);
        Assert.False(h.Item(Lent).IsGranted || h.Item(Lent).IsPicked); // lent, not owned
        WinAndWaitForPopup(h);
        Assert.Same(h.Item(Lent).LogoSprite, offer.OfferedSkinImage!.Sprite);

        if (answer == "decline") offer.NoThanksButtonPressed();
        else
        {
            offer.ClaimButtonPressed();
            h.Game.FinishVideo(answer == "keep");
        }
        // Gives the answer one frame to take effect before the results are read.
        h.Game.Step();

        Assert.Equal(wornAfter, h.Picked(ItemType.Background));
        Assert.Equal(owned, h.Item(Lent).IsGranted);
        Assert.Equal(storedAfter == "loan", PlayerData.TemporaryMarketData != "");
        Assert.Equal(answer == "closed video", offer.IsShown); // a closed video leaves the popup up
        // After a closed video the two views differ: 12 is still the picked background while 13
        // stays on screen. In the other cases the screen shows the picked item.
        Assert.Same(h.Item(answer == "closed video" ? Lent : wornAfter).InGameSprite, Backdrop(h));
    }

    [Fact]
    public void A_restart_makes_no_second_offer_and_a_lost_level_shows_no_popup()
    {
        using var h = AtOfferLevel();
        var offer = h.Root.UIManager!.SkinOfferPanel!;
        int offers = 0;
        // Subscribed after the first load, so the loan made there is not counted and 0 means that
        // the restart raised no new one.
        offer.OnTemporarySkinEquipped += (_, _) => offers++;
        h.Game.Host.Platform.PendingKeys.Add(Engine.Key.F); // the level is lost
        h.Game.Step();
        h.Game.Run(4f);
        Assert.False(offer.IsShown);
        h.Levels.RetryCurrentLevel();
        h.Game.Step();
        Assert.Equal(0, offers);
        Assert.Same(h.Item(Lent).InGameSprite, Backdrop(h)); // the loan made at the start stays
        WinAndWaitForPopup(h);
    }

    [Fact]
    public void A_loan_left_over_is_given_back_at_the_next_level()
    {
        using var h = AtOfferLevel();
        PlayerData.CurrentLevelId = OfferLevel + 1; // moved on without an answer (a skip)
        h.Load(OfferLevel + 1);
        Assert.Equal("", PlayerData.TemporaryMarketData);
        Assert.Same(h.Item(Starter).InGameSprite, Backdrop(h));
        Assert.False(h.Item(Lent).IsGranted);
    }

    [Fact]
    public void No_offer_when_every_item_of_the_kind_that_can_be_won_is_owned()
    {
        using var h = new LevelHarness();
        // With 13, 14 and 15 owned there is no background left to lend. This has to come before
        // Load, because the loan is made as the level starts.
        foreach (int id in new[] { 13, 14, 15 }) h.Market().UnlockItem(h.Item(id), true);
        h.Market().EquipItem(h.Item(Starter));
        PlayerData.CurrentLevelId = OfferLevel;
        h.Load(OfferLevel);
        Assert.Null(h.Market().TemporaryMarketDataContainer);
        Assert.True(h.PlayWithBot());
        h.Game.Sdk.CurrentVideo?.Close();
        // An absent popup gives nothing to wait for, so a fixed time passes before checking that
        // it stayed away.
        h.Game.Run(5f);
        Assert.False(h.Root.UIManager!.SkinOfferPanel!.IsShown);
    }
}
