/*
 * Runs the whole game headless through LevelHarness and checks what happens around a level: which
 * handlers listen to the hub's events, which panels are open, when the result appears, and how
 * sound and buttons react. The handler lists come from EventManager's private fields by
 * reflection. The other tests call panels and managers directly or let the harness play, then read
 * object states, PlayerData and the audio history.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.UI;

namespace Game.Tests;

/// <summary>The screens around play, through the whole game headless.</summary>
public sealed class ScreenFlowTests
{
    /// <summary>
    /// The event's private backing field carries the event's own name, so it is looked up by that.
    /// Its delegate lists handlers in the order they subscribed, which is the order they run in. A
    /// null field means nobody has subscribed and gives an empty list.
    /// </summary>
    private static string[] Handlers(EventManager events, string name)
    {
        var field = typeof(EventManager).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!;
        var d = (Delegate?)field.GetValue(events);
        return d is null ? Array.Empty<string>() : d.GetInvocationList().Select(h => $"{h.Method.DeclaringType!.Name}.{h.Method.Name}").ToArray();
    }

    /// <summary>
    /// Each row holds an event and its handlers as Type.Method, separated by spaces. The comparison
    /// covers the whole sequence, so adding, removing or moving a subscription means changing the
    /// row.
    /// </summary>
    [Theory]
    [InlineData("OnStartGame", "InGamePanel.CloseSplashScreen AudioManager.PlayMusic LevelManager.StartGame DailyRewardManager.StartDailyRewardSystem")]
    [InlineData("OnLevelStarted", "HudPanel.InitMechanicBar FinishPanel.RefreshPanels InGamePanel.PopulateView InGamePanel.ActivateHintButtons InGamePanel.StartHintAnim InGamePanel.UpdateCurrentKeyAmount InGamePanel.SetNotificator InGamePanel.CheckForFreeHint InGamePanel.CloseCrossPromoPanel InGamePanel.ActivateMansionButton InGamePanel.ShowRestartButton ProgressBarPanel.RenewList SkinOfferPanel.CheckForSkinOfferAvaliability AudioManager.InitializeLevelMechanicSounds RewardedAdManager.CheckRewardedAvaliability RewardedAdManager.StartRwCheckSequence ChestClaimManager.IsEligibleForChestBonus")]
    [InlineData("OnLevelRestarted", "HudPanel.InitMechanicBar FinishPanel.RefreshPanels InGamePanel.PopulateView InGamePanel.ActivateHintButtons InGamePanel.CloseCrossPromoPanel InGamePanel.ActivateMansionButton InGamePanel.ShowRestartButton AnalyticsManager.LevelRestarted")]
    [InlineData("OnLevelFinished", "FinishPanel.SetWinLosePanel InGamePanel.CloseHintButton InGamePanel.CloseMansionButton InGamePanel.HideRestartButton SkinOfferPanel.RememberOutcome LevelManager.RememberWin MansionManager.CheckForRoomUnlock")]
    [InlineData("OnConfettiExplosionFinished", "InGamePanel.CheckForCrossPromoActivation SkinOfferPanel.ShowClaimPopUp")]
    public void Handlers_of_the_hub_events_run_in_the_start_order(string evt, string expected)
    {
        using var h = new LevelHarness();
        Assert.Equal(expected.Split(' '), Handlers(h.Root.EventManager, evt));
    }

    [Fact]
    public void After_start_only_the_in_game_view_is_open()
    {
        using var h = new LevelHarness();
        var ui = h.Root.UIManager!;
        Assert.True(ui.InGamePanel!.IsShown && ui.HudPanel!.IsShown && ui.MoviePanel!.IsShown);
        Assert.False(ui.SettingsPanel!.SceneObject.ActiveSelf);
        Assert.False(ui.MainMenuPanel!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "MainMenuPanel", "HudPanel", "DiamondPanel", "FinishPanel", "SettingsPanel", "InGamePanel", "MoviePanel", "ClaimPanel", "ProgressBarPanel", "ChestPanel", "LastSpecialChapterRewardPanel", "MarketPanel", "SkinOfferPanel", "DailyRewardPanel", "StoriesPanel", "LevelsPanel" }, ui.UIPanels.Select(p => p.GetType().Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_finish_screen_waits_for_the_end_animation_bursts_confetti_then_shows_the_result(bool win)
    {
        using var h = new LevelHarness();
        var finish = h.Root.UIManager!.FinishPanel!;
        double? finished = null, confettiEnded = null, shownAt = null, burstAt = null;
        h.Root.EventManager.OnLevelFinished += _ => finished = h.Context.Clock.Time;
        h.Root.EventManager.OnConfettiExplosionFinished += () => confettiEnded = h.Context.Clock.Time;
        if (win) Assert.True(h.PlayWithBot());
        else
        {
            // The losing run is forced: the F key is queued and the next step ends the level
            // without a win.
            h.Game.Host.Platform.PendingKeys.Add(Key.F);
            h.Game.Step();
        }
        Assert.NotNull(finished);
        var result = win ? finish.WinPanel! : finish.LosePanel!;
        // Each time is noted only when its condition is first seen. The run ends once the result
        // panel is active, with 10f as the limit.
        h.Game.Host.RunUntil(() =>
        {
            if (burstAt is null && finish.Confetti!.SceneObject.ActiveSelf) burstAt = h.Context.Clock.Time;
            if (shownAt is null && result.ActiveSelf) shownAt = h.Context.Clock.Time;
            return shownAt is not null;
        }, 10f);
        float delay = h.Level.FinishPanelDelayTime;
        Assert.Equal(win ? 1.6f : 0f, delay, 3); // the completion animation's length; a failed level sets none
        // With a win the burst is due 1.55 to 1.65 s after the level ends, with a loss within 0.05
        // s of it. The confetti then lasts about 1.5 s, so a won level shows its result after some
        // 3.1 s and a lost one after some 1.5 s.
        Assert.InRange(burstAt!.Value - finished!.Value, delay - 0.05, delay + 0.05);
        Assert.InRange(confettiEnded!.Value - burstAt.Value, 1.45, 1.55);
        Assert.InRange(shownAt!.Value - confettiEnded.Value, -0.001, 0.02);
        Assert.False((win ? finish.LosePanel! : finish.WinPanel!).ActiveSelf);

        h.Levels.RetryCurrentLevel();
        h.Game.Step();
        Assert.False(result.ActiveSelf || finish.Confetti!.SceneObject.ActiveSelf); // the next start switches every part off
    }

    [Fact]
    public void Settings_switches_are_stored_at_once_and_music_stops_and_starts()
    {
        using var h = new LevelHarness();
        var ui = h.Root.UIManager!;
        var settings = ui.SettingsPanel!;
        var music = h.Root.AudioManager!.musicAudioSource!;
        Assert.True(music.IsPlaying);
        // OpenSettings works as a switch: this call opens the panel, the next one closes it and
        // gives the level its input back.
        ui.InGamePanel!.OpenSettings();
        Assert.True(settings.IsShown);
        Assert.All(h.Level.LevelMechanics, m => Assert.True(m.IsUtilityInputDeactivated)); // the level is frozen under the panel
        settings.ToggleMusicAudio();
        settings.ToggleSfxAudio();
        Assert.False(music.IsPlaying);
        // Read while the panel is still open, so the two changes can't be waiting for it to close.
        // Haptics wasn't touched and must stay on.
        Assert.Equal((false, false, true), (PlayerData.IsMusicEnabled, PlayerData.IsSfxEnabled, PlayerData.IsHapticsEnabled));
        Assert.Same(settings.OffFace, settings.MusicToggle!.Sprite);
        ui.InGamePanel.OpenSettings();
        Assert.False(settings.SceneObject.ActiveSelf);
        Assert.All(h.Level.LevelMechanics, m => Assert.False(m.IsUtilityInputDeactivated));
        ui.InGamePanel.OpenSettings();
        settings.ToggleMusicAudio();
        Assert.True(music.IsPlaying);
        Assert.Same(settings.OnFace, settings.MusicToggle.Sprite);
        Assert.Same(settings.OffFace, settings.SfxToggle!.Sprite);
    }

    [Fact]
    public void With_sound_and_music_off_a_whole_level_plays_nothing()
    {
        using var h = new LevelHarness();
        PlayerData.IsSfxEnabled = false;
        PlayerData.IsMusicEnabled = false;
        // The flags are set directly and not through the settings panel, so music that is already
        // playing is stopped by hand. The history is cleared only after the restart, so sounds
        // from before it don't count.
        h.Root.AudioManager!.StopMusic();
        h.Levels.RetryCurrentLevel();
        h.Game.Step();
        h.Context.Audio.History.Clear();
        Assert.True(h.PlayWithBot());
        // A win takes about 3.1 s to reach its result panel, so 4 s also covers the confetti and
        // the panel's opening.
        h.Game.Run(4f);
        Assert.Empty(h.Context.Audio.History);
    }

    [Fact]
    public void Buttons_sink_while_pressed_and_a_disabled_button_ignores_everything()
    {
        using var h = new LevelHarness();
        var o = new SceneObject("B", h.Root.UIManager!.InGamePanel!.Transform, ui: true);
        o.Transform.LocalScale = Vector3.Zero; // animated in from nothing
        var b = o.AddComponent<CustomButton>();
        int clicks = 0, bound = 0;
        // Bound before Initialize and must survive it: a click has to reach both this listener and
        // the callback given to Initialize, once each.
        b.AddListener(() => bound++);
        b.Initialize(h.Root.UIManager, () => clicks++, true);
        var e = new PointerEventData();
        float y0 = o.Transform.LocalPosition.Y;
        b.OnPointerDown(e);
        // The press sets the scale to 0.9 outright. Taken as a share of the current scale, which
        // is zero here, it would stay zero.
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), o.Transform.LocalScale);
        Assert.Equal(y0 - 10, o.Transform.LocalPosition.Y, 3);
        b.OnPointerUp(e);
        b.OnPointerClick(e);
        Assert.Equal((Vector3.One, y0, 1, 1), (o.Transform.LocalScale, o.Transform.LocalPosition.Y, clicks, bound));

        b.OnPointerDown(e);
        b.SetEnabled(false);
        b.OnPointerUp(e);
        b.OnPointerClick(e);
        Assert.Equal(y0 - 10, o.Transform.LocalPosition.Y, 3); // disabled between press and release: stays down
        Assert.Equal((1, 1), (clicks, bound));
    }
}
