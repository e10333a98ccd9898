/*
 * Checks which sounds the game plays and when. The first test renders the recipe of every
 * GameSound from the shipped library and compares the samples. The others act on a booted level
 * and read the audio history, a list of recipe names in the order played. Heard does this for a
 * single action, while the win and lose tests clear the history themselves and run until the
 * screen is active, so that the last entry is the sound that came with it.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Scene;
using QuorlaneStudio.Scripts.Services;

namespace Game.Tests;

/// <summary>Every player action and reward sounds, each with a recipe of its own, on the frame it happens.</summary>
public sealed class SoundEffectTests
{
    [Fact]
    public void Every_action_has_a_shipped_recipe_that_sounds_unlike_every_other()
    {
        using var assets = new Assets(Assets.FindContentRoot());
        var lib = SoundLibrary.Load(assets);
        var rendered = new Dictionary<string, GameSound>();
        foreach (GameSound s in Enum.GetValues<GameSound>())
        {
            string recipe = GameSounds.RecipeOf(s);
            Assert.True(lib.Has(recipe), $"{s}: no recipe '{recipe}' in sounds.json");
            var clip = lib.Get(recipe)!;
            // The sample is widened to int before Abs, because the absolute value of the most
            // negative sample may not fit the sample's own type.
            Assert.Contains(clip.Samples, x => Math.Abs((int)x) > 500); // heard, not the silence a bad recipe becomes
            // A hash of the raw sample bytes serves as the key, so two recipes with different
            // names that render to the same samples are found as twins.
            string print = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Samples.AsSpan())));
            Assert.False(rendered.TryGetValue(print, out var twin), $"{s} sounds exactly like {twin}");
            rendered[print] = s;
        }
        // nor like the sounds the chests, market, mansion and finish screen already had
        foreach (var other in new[] { "confetti", "chapter", "tap", "shuffle", "claimed", "chest", "bestchest", "pop", "purchase" })
            Assert.DoesNotContain(other, Enum.GetValues<GameSound>().Select(GameSounds.RecipeOf));
    }

    /// <summary>
    /// With the default of 0 seconds a single frame is stepped, so a sound that starts late is not
    /// in the result. A copy is returned, because the next call clears the shared history.
    /// </summary>
    private static List<string> Heard(LevelHarness h, Action act, float seconds = 0f)
    {
        h.Context.Audio.History.Clear();
        act();
        if (seconds > 0) h.Game.Run(seconds); else h.Game.Step();
        return new List<string>(h.Context.Audio.History);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Actions_sound_when_they_happen_and_the_sound_switch_silences_them(bool sfxOn)
    {
        using var h = new LevelHarness();
        PlayerData.IsSfxEnabled = sfxOn;
        var ui = h.Root.UIManager!;
        // The entries are evaluated from top to bottom, and that order matters: the same button
        // opens the panel on its first click and closes it on the second.
        var heard = new Dictionary<string, List<string>>
        {
            ["settings open"] = Heard(h, () => ui.InGamePanel!.SettingsButton!.SimulateClick()),
            ["settings close"] = Heard(h, () => ui.InGamePanel!.SettingsButton!.SimulateClick()),
            ["hint"] = Heard(h, () => h.Root.EventManager.HintUsed()),
            ["chapter end"] = Heard(h, () => h.Root.EventManager.SpecialChapterEnded()),
        };
        if (!sfxOn)
        {
            Assert.All(heard, kv => Assert.Empty(kv.Value));
            return;
        }
        // The order counts too: the click is heard before the panel's own sound, both within one
        // frame.
        Assert.Equal(new[] { "button", "panel_open" }, heard["settings open"]);
        Assert.Equal(new[] { "button", "panel_close" }, heard["settings close"]);
        Assert.Equal(new[] { "hint" }, heard["hint"]);
        Assert.Equal(new[] { "chapter_end" }, heard["chapter end"]);
    }

    [Fact]
    public void A_lost_level_plays_the_fail_sound_as_its_lose_screen_shows()
    {
        using var h = new LevelHarness();
        var lose = h.Root.UIManager!.FinishPanel!.LosePanel!;
        h.Context.Audio.History.Clear();
        h.Game.Host.Platform.PendingKeys.Add(Key.F);
        h.Game.Step();
        Assert.True(h.Game.Host.RunUntil(() => lose.ActiveSelf, 10f));
        // RunUntil stops as soon as the screen is active, so the newest entry is the sound played
        // by then. A fail sound that came later would not be there yet.
        Assert.Equal("fail", h.Context.Audio.History[^1]);
        Assert.DoesNotContain("win", h.Context.Audio.History);
    }

    [Fact]
    public void A_won_level_plays_the_win_sound_with_its_win_screen_then_counts_the_reward_in_ticks()
    {
        using var h = new LevelHarness();
        var win = h.Root.UIManager!.FinishPanel!.WinPanel!;
        h.Context.Audio.History.Clear();
        Assert.True(h.PlayWithBot());
        Assert.True(h.Game.Host.RunUntil(() => win.ActiveSelf, 10f));
        Assert.Equal("win", h.Context.Audio.History[^1]);
        h.Context.Audio.History.Clear();
        h.Levels.ContinueToNextLevel();
        // Read after ContinueToNextLevel, so the wait is for a load that happens later. If the
        // call loaded the level at once, the count would not rise again and the wait would run
        // out.
        int before = h.Levels.LoadCount;
        Assert.True(h.Game.Host.RunUntil(() => h.Levels.LoadCount > before, 10f));
        // The history was cleared after the win sound, so these are the ticks played between the
        // continue and the next load.
        Assert.Equal(15, h.Context.Audio.History.Count(n => n == "count"));
    }
}
