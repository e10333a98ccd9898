/*
 * Plays the extra-keys offer through the real panel: three keys are spent on three chests, the
 * button is tapped, and the rewarded video is then watched, broken off or not available. The key
 * count starts from 0 after the chests, so whatever is there at the end came from the video.
 */
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Market;

namespace Game.Tests;

/// <summary>The extra-keys video pays 3 keys only when that video plays out.</summary>
public sealed class ExtraKeysVideoTests
{
    [Theory]
    [InlineData(true, 3, false)]
    [InlineData(false, 0, true)]
    public void Three_keys_only_for_the_watched_video(bool watched, int keys, bool offerStays)
    {
        using var h = new LevelHarness();
        h.StartWithKeys(3);
        for (int i = 0; i < 3; i++) h.OpenChest(i);
        h.Game.Run(1.1f);
        var panel = h.Chests();
        h.TapUi(panel.ExtraKeysButton!.SceneObject);
        Assert.Equal("Extra_Keys", h.Game.Sdk.CurrentVideo?.Placement);
        h.Game.FinishVideo(watched);
        h.Game.Step();
        Assert.Equal(keys, PlayerData.CurrentKeyCount);
        // The offer goes away only once it has paid; after a video that was broken off both
        // buttons stay, so the player can try again or decline.
        Assert.Equal(offerStays, panel.ExtraKeysButton.SceneObject.ActiveSelf);
        Assert.Equal(offerStays, panel.NoThanksButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_later_unrelated_video_never_pays_the_keys_of_a_closed_one()
    {
        using var h = new LevelHarness();
        h.StartWithKeys(3);
        for (int i = 0; i < 3; i++) h.OpenChest(i);
        h.TapUi(h.Chests().ExtraKeysButton!.SceneObject);
        h.Game.FinishVideo(watched: false);
        h.Market().UnlockItem(h.Item(1), false);
        // This video belongs to the market item. The item is granted while the keys stay at 0, so
        // the callback of the video broken off before must not run here.
        h.Game.FinishVideo(watched: true);
        Assert.Equal(0, PlayerData.CurrentKeyCount);
        Assert.True(h.Item(1).IsGranted);
    }

    [Fact]
    public void With_no_video_to_show_the_button_does_nothing()
    {
        using var h = new LevelHarness(configure: ctx => ctx.Sdk.RewardedEnabled = false);
        h.StartWithKeys(3);
        for (int i = 0; i < 3; i++) h.OpenChest(i);
        h.TapUi(h.Chests().ExtraKeysButton!.SceneObject);
        Assert.Null(h.Game.Sdk.CurrentVideo);
        Assert.Equal(0, PlayerData.CurrentKeyCount);
    }
}
