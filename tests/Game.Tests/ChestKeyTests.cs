/*
 * Follows keys from the level to the chest panel. A tapped key raises the stored count and marks
 * its level as gathered; at a level start, three or more keys open the panel, which blocks the
 * level's mechanics and silences its audio sources. Closing the panel undoes both and moves
 * CurrentChestID on. The tests read PlayerData directly, so the stored values are checked along
 * with the objects on screen.
 */
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Level;

namespace Game.Tests;

/// <summary>Keys found in levels, and the three-key threshold that opens the chest panel over the level.</summary>
public sealed class ChestKeyTests
{
    [Fact]
    public void Tapping_a_levels_key_counts_it_once_and_the_level_no_longer_has_one()
    {
        using var h = new LevelHarness();
        // The position is set as well as the level loaded, because the key bookkeeping works with
        // the stored level id.
        PlayerData.CurrentLevelId = 3; // a key level
        h.Load(3);
        var key = h.Level.SceneObject.GetComponentInChildren<BonusKeyUtility>();
        Assert.NotNull(key);
        h.Pointer.Tap(h.ScreenOf(key!.Transform.Position));
        h.Game.Host.RunPointer();
        Assert.Equal(1, PlayerData.CurrentKeyCount);
        Assert.False(h.Root.ChestDataManager!.IsCurrentLevelHasKey());
        // Pins the stored text itself, including field names and their order, and not just the
        // value read back.
        Assert.Contains("{\"LevelID\":3,\"IsKeyGathered\":true}", PlayerData.LevelKeyData);
        Assert.Equal(new[] { true, false, false }, h.Root.UIManager!.InGamePanel!.KeyImages.Select(k => k.ActiveSelf));
        // Loading the same level again must not bring the key back, or it could be collected
        // without end.
        h.Load(3);
        Assert.Null(h.Level.SceneObject.GetComponentInChildren<BonusKeyUtility>());
        PlayerData.CurrentLevelId = 4; // not in the list
        Assert.False(h.Root.ChestDataManager.IsCurrentLevelHasKey());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    public void At_a_level_start_three_keys_open_the_panel_freeze_the_level_and_mute_its_sounds(int keys, bool opens)
    {
        using var h = new LevelHarness();
        h.StartWithKeys(keys);
        var audio = h.Root.AudioManager!;
        // Assert.All passes on an empty list, so without this the volume check below could succeed
        // with nothing to check.
        Assert.NotEmpty(audio.AudioSourceList);
        Assert.Equal(opens, h.Chests().IsShown);
        Assert.All(h.Level.LevelMechanics, m => Assert.Equal(opens, m.IsUtilityInputDeactivated));
        Assert.All(audio.AudioSourceList, s => Assert.Equal(opens ? 0f : 1f, s.Volume));
        // There are six icons, one lit per key held: 3 keys light the first three, 5 keys light
        // the first five.
        if (opens) Assert.Equal(Enumerable.Range(0, 6).Select(i => i < keys), h.Chests().KeyIcons.Select(k => k.ActiveSelf));
    }

    [Fact]
    public void Closing_the_panel_gives_the_level_back_its_input_and_sounds_and_moves_to_the_next_event()
    {
        using var h = new LevelHarness();
        h.StartWithKeys(3);
        // Spends all three keys. The button to leave is checked 1.1 seconds later.
        for (int i = 0; i < 3; i++) h.OpenChest(i);
        h.Game.Run(1.1f);
        Assert.True(h.Chests().NoThanksButton!.SceneObject.ActiveSelf);
        h.TapUi(h.Chests().NoThanksButton!.SceneObject);
        Assert.False(h.Chests().IsShown);
        Assert.Equal(1, PlayerData.CurrentChestID);
        Assert.All(h.Level.LevelMechanics, m => Assert.False(m.IsUtilityInputDeactivated));
        Assert.All(h.Root.AudioManager!.AudioSourceList, s => Assert.Equal(1f, s.Volume));
        // The same six chest objects serve the next event, so their granted and revealed marks
        // have to be cleared.
        Assert.All(h.Chests().Chests, c => Assert.False(c.IsGranted || c.IsRevealed));
        Assert.Empty(h.Event().UnlockedChestPrizes);
    }

    [Fact]
    public void Starting_with_no_key_but_opened_chests_closes_that_event_at_once()
    {
        using var h = new LevelHarness();
        h.StartWithKeys(1);
        // Draws a prize without going through the panel, which records an opened chest in the
        // event. With the keys then set to 0 and the container saved, the next level start finds
        // an event that was begun but has no key left to go on with.
        h.Root.ChestClaimManager!.SelectRandomPrize();
        PlayerData.CurrentKeyCount = 0;
        h.Root.ChestDataManager!.SaveChestDataContainerToJson(h.Root.ChestDataManager.GetCurrentChestDataContainer()!);
        h.Load(4);
        Assert.False(h.Chests().IsShown);
        Assert.Equal(1, PlayerData.CurrentChestID);
    }
}
