using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

public sealed class RestartPersistenceTests
{
    [Fact]
    public void Progress_currency_and_settings_come_back_after_a_restart()
    {
        using var dir = new TempDir();
        using (var game = new HeadlessGame(dir.Path).Boot())
        {
            game.Host.RunUntil(() => game.Root.LevelManager!.CurrentLevel is not null, 5f);
            var bot = new Engine.SceneObject("Bot").AddComponent<QuorlaneStudio.Scripts.Autoplay.HintBot>();
            bot.Pointer = game.Host.Pointer;
            bot.Pause = 0.05f;
            var first = game.Root.LevelManager!.CurrentLevel;
            // the bot solves the level and presses Next on the win screen; the count-up then loads the next one
            Assert.True(game.Host.RunUntil(() => game.Root.LevelManager.CurrentLevel != first, 20f));
            game.Root.UIManager!.InGamePanel!.OpenSettings();
            game.Root.UIManager.SettingsPanel!.ToggleMusicAudio();
        }
        using (var game = new HeadlessGame(dir.Path).Boot())
        {
            game.Host.RunUntil(() => game.Root.LevelManager!.CurrentLevel is not null, 5f);
            Assert.Equal((2, 165, false), (PlayerData.CurrentLevelId, PlayerData.BrainCurrencyValue, PlayerData.IsMusicEnabled));
            Assert.Equal("Level 2", game.Root.UIManager!.InGamePanel!.LevelCountText!.Value);
            Assert.Equal("165", game.Root.UIManager.InGamePanel.BrainCurrencyText!.Value);
            Assert.False(game.Root.AudioManager!.musicAudioSource!.IsPlaying);
        }
    }
}
