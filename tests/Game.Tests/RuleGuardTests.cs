/*
 * Pins rules that a change could break unseen: when a level counts as finished, what a hint costs,
 * how drags are scaled, when keys and captions appear, and how long certain buttons wait. Most
 * cases load a level in a fresh LevelHarness, drive it by pointer or by direct calls, and count
 * the events raised. InputController is static, so its state and handlers outlast a harness unless
 * they are removed.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.UI;
using QuorlaneStudio.Scripts.Utilities.MechanicUtilities;

namespace Game.Tests;

/// <summary>Core rules of play, the HUD's clocks and the decline buttons' delays, each pinned where a change would go unnoticed.</summary>
public sealed class RuleGuardTests
{
    /// <summary>
    /// Taps where the item is at this moment and plays the pointer script out, so the tap has been
    /// handled on return.
    /// </summary>
    private static void TapItem(LevelHarness h, TapMechanicUtility item)
    {
        h.Pointer.Tap(h.ScreenOf(item.Transform.Position));
        h.Game.Host.RunPointer();
    }

    [Fact]
    public void A_two_mechanic_level_ends_after_its_second_mechanic_only_and_once()
    {
        using var h = new LevelHarness();
        var level = h.Load(8);
        Assert.Equal(2, level.LevelMechanics.Count);
        int finished = 0, successes = 0;
        h.Root.EventManager.OnLevelFinished += _ => finished++;
        foreach (var m in level.LevelMechanics) m.OnMechanicSuccess += _ => successes++;

        level.LevelMechanics[0].MechanicSuccess(null);
        level.LevelMechanics[0].MechanicSuccess(null); // a second report of the same success counts for nothing
        // Gives a finish that comes with a delay time to show before the zero is checked.
        h.Game.Run(3f);
        // The repeated report raised no second success, and one mechanic out of two did not end
        // the level.
        Assert.Equal((1, 0), (successes, finished));
        Assert.False(level.IsLevelEnded);
        Assert.False(InputController.IsInputDeactivated);

        level.LevelMechanics[1].MechanicSuccess(null);
        level.LevelMechanics[1].MechanicSuccess(null);
        h.Game.Run(3f);
        Assert.Equal((2, 1), (successes, finished));
        Assert.True(level.IsLevelEnded);
        Assert.True(InputController.IsInputDeactivated); // a finished level takes no more play
    }

    [Fact]
    public void A_tap_mechanic_is_solved_when_its_last_item_is_done_and_a_done_item_counts_no_more()
    {
        using var h = new LevelHarness();
        var tap = h.Load(6).LevelMechanics.OfType<MultiTapMechanic>().Single();
        var items = tap.TapMechanicUtilities;
        Assert.Equal(5, items.Count);
        // Part of the setup: with no item flagged this way, the loop below can expect success at
        // the last item only.
        Assert.DoesNotContain(items, i => i.IsGameEnder);
        int solved = 0, counted = 0;
        tap.OnMechanicSuccess += _ => solved++;
        foreach (var item in items) item.OnTapTriggered += _ => counted++;

        for (int i = 0; i < items.Count; i++)
        {
            // Items may need more than one tap, so each gets exactly its own number.
            for (int t = 0; t < items[i].TapCountToSuccess; t++) TapItem(h, items[i]);
            // Expects 0 after each item but the last and 1 after that, so an early success and a
            // double one both fail.
            Assert.True(solved == (i == items.Count - 1 ? 1 : 0), $"solved after item {i + 1} of {items.Count}");
        }
        int before = counted;
        // The extra tap on a finished item must neither raise its event nor push its count past
        // the target.
        TapItem(h, items[0]);
        Assert.Equal(before, counted);
        Assert.Equal(items[0].TapCountToSuccess, items[0].CurrentTapCount);
    }

    [Theory]
    [InlineData(5, 2, 1)] // a free hint is used up
    [InlineData(5, 1, 0)]
    [InlineData(1, 2, 2)] // the first level's hints cost nothing
    public void A_free_hint_takes_one_from_the_stock_outside_the_first_level(int level, int stock, int left)
    {
        using var h = new LevelHarness();
        // Level and stock are stored before the load, so the level starts with the values of the
        // row.
        PlayerData.CurrentLevelId = level;
        PlayerData.FreeHintAmount = stock;
        h.Load(level);
        h.Level.ActivateHintOnLevel();
        Assert.True(h.Level.IsHintUsed);
        Assert.Equal(left, PlayerData.FreeHintAmount);
        // The hint came from the free stock, so no advert may have been shown for it.
        Assert.Empty(h.Game.Sdk.ShownPlacements);
    }

    [Fact]
    public void The_drag_event_carries_the_pointers_movement_at_a_fiftieth()
    {
        using var h = new LevelHarness();
        var sum = System.Numerics.Vector2.Zero;
        // A named local function, so that the same handler can be removed from the static event in
        // the finally block; left there, it would go on receiving later drags.
        void OnDrag(System.Numerics.Vector2 v) => sum += v;
        InputController.OnDrag += OnDrag;
        try
        {
            // Moves by (100, -50) pixels; at a fiftieth that is (2, -1). Summing the events makes
            // the result independent of how many frames the move is split into.
            h.Pointer.Press(new(300, 700)).MoveTo(new(400, 650), 0.3f).Hold(0.05f).Release();
            h.Game.Host.RunPointer();
        }
        finally { InputController.OnDrag -= OnDrag; }
        Assert.Equal(2f, sum.X, 3);
        Assert.Equal(-1f, sum.Y, 3);
    }

    [Theory]
    [InlineData(1, true)]  // not the last event: the key is there
    [InlineData(0, false)] // the last event: no key, nothing left to open
    public void A_key_level_shows_its_key_only_while_a_later_chest_event_remains(int eventsAfter, bool key)
    {
        using var h = new LevelHarness();
        int events = h.Root.ChestDataManager!.CurrentChestEventContainer!.ChestEventList.Count;
        // Ids count from zero. With the default 4 events, one event remaining gives id 2 and the
        // key shows; none remaining gives id 3, the last, and it does not.
        PlayerData.CurrentChestID = events - 1 - eventsAfter;
        PlayerData.CurrentLevelId = 3; // a key level
        h.Load(3);
        Assert.Equal(key, h.Level.SceneObject.GetComponentInChildren<BonusKeyUtility>() is not null);
    }

    [Theory]
    [InlineData(LevelType.Default, "Level 7")]
    [InlineData(LevelType.SpecialLevelStarter, "Level 7")]
    [InlineData(LevelType.SpecialLevel, "Chapter 2")]
    [InlineData(LevelType.SpecialLevelEnder, "Chapter 2")] // the chapter's last level is a chapter level too
    public void The_level_count_names_the_chapter_inside_one(LevelType type, string caption)
    {
        using var h = ChapterRig.Boot(7, 2, 1);
        // Only the type of the loaded level is overwritten; the start event raised next makes the
        // panel work out its caption again from the same saved position.
        h.Level.LevelType = type;
        h.Root.EventManager.StartLevel();
        Assert.Equal(caption, h.Root.UIManager!.InGamePanel!.LevelCountText!.Value);
    }

    [Theory]
    [InlineData(AdUnitKind.Interstitial, 0f)]
    [InlineData(AdUnitKind.RewardedVideo, 0f)]
    [InlineData(AdUnitKind.Banner, 1f)]
    public void A_full_screen_ad_silences_everything_until_it_closes(AdUnitKind kind, float during)
    {
        using var h = new LevelHarness();
        var audio = h.Context.Audio;
        h.Game.Sdk.SimulateAd(kind, opened: true);
        // Interstitial and rewarded video mute the master volume, while a banner leaves it at 1.
        Assert.Equal(during, audio.MasterVolume);
        h.Game.Sdk.SimulateAd(kind, opened: false);
        Assert.Equal(1f, audio.MasterVolume);
    }

    /// <summary>Something the player sees switch at a fixed time after it starts.</summary>
    [Theory]
    [InlineData("chest: no thanks", 1f, false)]
    [InlineData("chapter offer: no thanks", 1f, false)]
    [InlineData("claim multiplier: no thanks", 1f, false)]
    [InlineData("room mini-game: no thanks", 1f, false)]
    [InlineData("hint button: attention wiggle", 25f, false)]
    [InlineData("earned money text", 2.5f, true)]
    public void A_timed_step_switches_at_its_time(string what, float seconds, bool before)
    {
        // The room mini-game exists only inside the mansion, so its row needs a different harness.
        using var h = what.StartsWith("room", StringComparison.Ordinal) ? MansionSteps.Open() : new LevelHarness();
        var ui = h.Root.UIManager!;
        // Each case prepares its screen and hands back a closure, which reads the live state
        // whenever it is called, before and after the wait.
        Func<bool> probe;
        switch (what)
        {
            case "chest: no thanks":
                ui.ChestPanel!.ShowPanel();
                ui.ChestPanel.TogglePanelButtons(true);
                probe = () => ui.ChestPanel.NoThanksButton!.SceneObject.ActiveSelf;
                break;
            case "chapter offer: no thanks":
                ui.LastSpecialChapterRewardPanel!.ShowPanel();
                ui.LastSpecialChapterRewardPanel.StartNoThanksButton();
                probe = () => ui.LastSpecialChapterRewardPanel.NoThanksButton!.SceneObject.ActiveSelf;
                break;
            case "claim multiplier: no thanks":
                var finish = ui.FinishPanel!;
                finish.ShowPanel();
                finish.ClaimMiniGame!.SetActive(true);
                // Starts the wait, so the panel and its mini-game object have to be shown first.
                finish.ClaimMultiplier!.Initialize(finish);
                probe = () => finish.ClaimMultiplier.NoThanksButton!.SceneObject.ActiveSelf;
                break;
            case "room mini-game: no thanks":
                var mansion = h.Enter();
                mansion.MiniGameParent!.SetActive(true);
                mansion.MiniGame!.Initialize(mansion, 100, "LIVING");
                probe = () => mansion.MiniGame.NoThanksButton!.SceneObject.ActiveSelf;
                break;
            case "hint button: attention wiggle":
                // Level 5, so that the first level's own hint rules play no part.
                PlayerData.CurrentLevelId = 5;
                h.Load(5);
                var wiggle = ui.InGamePanel!.HintButton!.GetComponent<KeyframeAnimator>()!;
                probe = () => wiggle.Enabled;
                break;
            // Takes the earned money row, but also any description that matches no case above, so
            // a mistyped row would test the money text.
            default:
                ui.InGamePanel!.PlayEarnedMoneyTextEffect(15);
                var money = ui.InGamePanel._earnedMoneyAnimator!;
                probe = () => money.Enabled;
                break;
        }
        // Checks the starting state first; without it, something already switched would look like
        // a correct result later.
        Assert.Equal(before, probe());
        // Stops 0.1 s short, and the later 0.2 s ends 0.1 s past the mark: for 25 s the probes
        // fall at 24.9 and 25.1.
        h.Game.Run(seconds - 0.1f);
        Assert.True(before == probe(), $"{what}: switched before {seconds} s");
        h.Game.Run(0.2f);
        Assert.True(before != probe(), $"{what}: not switched at {seconds} s");
    }
}
