/*
 * Boots the game, closes it and boots it again on the same directory to check what a restart
 * keeps. A hint bot wins the first level, and the test then either lets it go on or leaves it on
 * the win screen. Each game sits in its own using scope, because the earlier one must be disposed
 * before the next reads the directory. PlayerData is static and is read here only while a game is
 * open.
 */
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

public sealed class RestartPersistenceTests
{
    /// <summary>Waits for the first level and sets the hint bot on it.</summary>
    private static QuorlaneStudio.Scripts.Autoplay.HintBot StartBot(HeadlessGame game)
    {
        // The bot is added only once a level exists. The result of the wait is not checked, so a
        // boot that never loads a level shows up in the caller's assertions.
        game.Host.RunUntil(() => game.Root.LevelManager!.CurrentLevel is not null, 5f);
        var bot = new Engine.SceneObject("Bot").AddComponent<QuorlaneStudio.Scripts.Autoplay.HintBot>();
        bot.Pointer = game.Host.Pointer;
        bot.Pause = 0.05f;
        return bot;
    }

    [Fact]
    public void Progress_currency_and_settings_come_back_after_a_restart()
    {
        using var dir = new TempDir();
        using (var game = new HeadlessGame(dir.Path).Boot())
        {
            StartBot(game);
            // The level object itself is remembered, so the wait below ends when a different one
            // takes its place.
            var first = game.Root.LevelManager!.CurrentLevel;
            // the bot solves the level and presses Next on the win screen; the count-up then loads the next one
            Assert.True(game.Host.RunUntil(() => game.Root.LevelManager.CurrentLevel != first, 20f));
            game.Root.UIManager!.InGamePanel!.OpenSettings();
            game.Root.UIManager.SettingsPanel!.ToggleMusicAudio();
        }
        using (var game = new HeadlessGame(dir.Path).Boot())
        {
            game.Host.RunUntil(() => game.Root.LevelManager!.CurrentLevel is not null, 5f);
            // One win moves level 1 to 2 and adds 15 to the starting 150.
            Assert.Equal((2, 165, false), (PlayerData.CurrentLevelId, PlayerData.BrainCurrencyValue, PlayerData.IsMusicEnabled));
            Assert.Equal("Level 2", game.Root.UIManager!.InGamePanel!.LevelCountText!.Value);
            Assert.Equal("165", game.Root.UIManager.InGamePanel.BrainCurrencyText!.Value);
            Assert.False(game.Root.AudioManager!.musicAudioSource!.IsPlaying);
        }
    }

    [Fact]
    public void A_win_left_on_the_win_screen_is_paid_once_at_the_next_start()
    {
        using var dir = new TempDir();
        using (var game = new HeadlessGame(dir.Path).Boot())
        {
            // Stops the bot from pressing Next, which leaves the win shown but not yet collected.
            StartBot(game).ContinueAfterFinish = false;
            var finish = game.Root.UIManager!.FinishPanel!;
            Assert.True(game.Host.RunUntil(() => finish.WinPanel!.ActiveInHierarchy, 20f));
            // Still the old level and balance: the win is not in these two values while the win
            // screen is up.
            Assert.Equal((1, 150), (PlayerData.CurrentLevelId, PlayerData.BrainCurrencyValue));
        }
        // The first start pays the kept win and the second must not: a repeated payment would give
        // 180, not 165.
        for (int start = 0; start < 2; start++)
        {
            using var game = new HeadlessGame(dir.Path).Boot();
            int started = 0, nextClicks = 0;
            // Handlers are attached after Boot but before the wait for the level, so its start is
            // counted. Zero Next clicks shows that the payment does not go through the button's
            // event.
            game.Root.EventManager.OnLevelStarted += () => started++;
            game.Root.EventManager.OnNextButtonClicked += () => nextClicks++;
            game.Host.RunUntil(() => game.Root.LevelManager!.CurrentLevel is not null, 5f);
            Assert.Equal((2, 165), (PlayerData.CurrentLevelId, PlayerData.BrainCurrencyValue));
            Assert.Equal("Level 2", game.Root.UIManager!.InGamePanel!.LevelCountText!.Value);
            Assert.Equal("165", game.Root.UIManager.InGamePanel.BrainCurrencyText!.Value);
            Assert.Equal((1, 0), (started, nextClicks));
        }
    }

    [Fact]
    public void A_kept_win_paid_at_the_top_of_the_currency_range_stays_there()
    {
        using var dir = new TempDir();
        using (var game = new HeadlessGame(dir.Path).Boot())
        {
            StartBot(game).ContinueAfterFinish = false;
            Assert.True(game.Host.RunUntil(() => game.Root.UIManager!.FinishPanel!.WinPanel!.ActiveInHierarchy, 20f));
            // Leaves room for 5 more, while the win pays 15, so the sum would pass the top by 10
            // and has to stop at int.MaxValue.
            PlayerData.BrainCurrencyValue = int.MaxValue - 5;
            game.Step();
        }
        using var again = new HeadlessGame(dir.Path).Boot();
        again.Host.RunUntil(() => again.Root.LevelManager!.CurrentLevel is not null, 5f);
        // it wrapped round to a large debt
        Assert.Equal((2, int.MaxValue), (PlayerData.CurrentLevelId, PlayerData.BrainCurrencyValue));
    }
}
