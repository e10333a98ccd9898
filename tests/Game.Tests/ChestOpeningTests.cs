/*
 * Covers what a tap on a chest does to keys, coins and the panel. A tap spends the key at once,
 * while the coins and the revealed state are checked after the opening has played. The first test
 * runs two games over one folder to show that the result is stored; the others use the harness to
 * spend three keys, receive extra ones and go on. The panel closes by itself once all six chests
 * are open.
 */
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>A chest opened end to end: one key, the opening, coins credited once and shown.</summary>
public sealed class ChestOpeningTests
{
    [Fact]
    public void An_opened_chest_pays_its_coins_once_even_when_tapped_again_or_shown_again_after_a_restart()
    {
        using var dir = new TempDir();
        int paid, total;
        // The folder is shared with the second game below. This block disposes the first game
        // before the second one boots from the same stored data.
        using (var game = new HeadlessGame(dir.Path, ctx => { ctx.Prefs!.SetInt("CurrentKeyCount", 3); ctx.Random = new ScriptedRandom(new[] { 60 }); }).Boot())
        {
            game.Host.RunUntil(() => game.Root.LevelManager!.CurrentLevel is not null, 5f);
            var panel = game.Root.UIManager!.ChestPanel!;
            Assert.True(panel.IsShown);
            int before = PlayerData.BrainCurrencyValue;
            var chest = panel.Chests[0];
            RewardSteps.Tap(game.Host, chest.SceneObject);
            Assert.Equal(2, PlayerData.CurrentKeyCount);
            Assert.False(chest.IsRevealed); // the opening plays first
            game.Run(1.2f);
            Assert.True(chest.IsRevealed);
            paid = PlayerData.BrainCurrencyValue - before;
            // The running sums of the weights are 50, 85 and 100. 60 is above 50 but not above 85,
            // so the second row wins, and it pays 50 coins.
            Assert.Equal(50, paid); // r = 60 of the default 50/35/15 table
            Assert.Equal("50", chest._moneyAmount!.Value);
            // A chest that is already open must ignore the tap: the keys stay at 2 and the balance
            // stays where it was.
            RewardSteps.Tap(game.Host, chest.SceneObject);
            game.Run(1.2f);
            Assert.Equal((2, before + paid), (PlayerData.CurrentKeyCount, PlayerData.BrainCurrencyValue));
            game.Run(1f); // the coins land on the panel's total and the in-game one
            Assert.Equal((before + paid).ToString(), panel.CurrencyText!.Value);
            Assert.Equal((before + paid).ToString(), game.Root.UIManager.InGamePanel!.BrainCurrencyText!.Value);
            Assert.Contains(game.Context.Logger.Recent, e => e.Message == "Normal Chest Opened: 50 coins");
            total = PlayerData.BrainCurrencyValue;
        }
        using (var game = new HeadlessGame(dir.Path).Boot())
        {
            game.Host.RunUntil(() => game.Root.LevelManager!.CurrentLevel is not null, 5f);
            game.Run(1.5f);
            var panel = game.Root.UIManager!.ChestPanel!;
            // Only 2 keys are left, below the three that open a new event, so the panel is here
            // because of the chest already opened.
            Assert.True(panel.IsShown); // the event was left with a chest open
            Assert.True(panel.Chests[0].IsGranted && panel.Chests[0].IsRevealed);
            Assert.Equal("50", panel.Chests[0]._moneyAmount!.Value);
            Assert.Equal(total, PlayerData.BrainCurrencyValue);
            // Six chests less the one opened: the rest can still be tapped after the restart.
            Assert.Equal(5, panel.Chests.Count(c => !c.IsGranted && c.Button!.IsEnabled));
        }
    }

    [Fact]
    public void With_three_chests_left_open_by_three_keys_of_six_the_player_is_offered_keys_and_the_last_chest_closes_the_panel()
    {
        using var h = new LevelHarness();
        h.StartWithKeys(3);
        for (int i = 0; i < 3; i++) h.OpenChest(i);
        var panel = h.Chests();
        Assert.True(panel.ExtraKeysButton!.SceneObject.ActiveSelf);
        // Hands out the reward directly, without the button or a video. It gives enough keys for
        // the remaining three chests.
        panel.ExtraKeysRewardGiven();
        for (int i = 3; i < 6; i++) h.OpenChest(i);
        Assert.True(panel.IsShown);
        // No button is tapped here; opening the sixth chest closes the panel after a delay.
        h.Game.Run(2.5f);
        Assert.False(panel.IsShown);
        Assert.Equal(1, PlayerData.CurrentChestID); // advanced once, not once per closing path
        Assert.False(panel.ExtraKeysButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_chest_tapped_with_no_key_opens_nothing_and_taps_again_once_keys_are_back()
    {
        using var h = new LevelHarness();
        h.StartWithKeys(3);
        for (int i = 0; i < 3; i++) h.OpenChest(i);
        h.OpenChest(3);
        var chest = h.Chests().Chests[3];
        Assert.False(chest.IsGranted || chest.IsRevealed);
        // Without a key the tap leaves the chest closed and its button disabled. The extra keys
        // have to enable it again, or the chest would stay dead for the rest of the event.
        Assert.False(chest.Button!.IsEnabled);
        h.Chests().ExtraKeysRewardGiven();
        h.OpenChest(3);
        Assert.True(chest.IsGranted && chest.IsRevealed);
    }
}
