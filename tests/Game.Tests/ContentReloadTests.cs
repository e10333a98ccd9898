/*
 * Edits a level file while it is being played and presses F5. A valid edit replaces the level, its
 * prompt and the text in the panel; a broken one only sets LastError and leaves the running level
 * alone.
 */
using Engine;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

public sealed class ContentReloadTests
{
    [Fact]
    public void F5_reloads_the_level_from_disk_and_a_broken_file_keeps_the_old_one_playing()
    {
        var level = File.ReadAllText(Path.Combine(Assets.FindContentRoot(), "levels", "Level1.json"));
        // Level 995 is a copy of Level1 in a content folder of its own, so the shipped file is
        // never written to.
        using var content = new FixtureContent(new[] { 995 }, (995, level));
        using var h = new LevelHarness(content.Root);
        var reloader = new SceneObject("Reloader").AddComponent<ContentReloader>();
        var file = Path.Combine(content.Root, "levels", "Level995.json");
        int restarts = 0;
        h.Root.EventManager.OnLevelRestarted += () => restarts++;

        File.WriteAllText(file, level.Replace("Give the puppy his bone", "Give the puppy a treat"));
        h.Game.Host.Platform.PendingKeys.Add(Key.F5);
        h.Game.Step(2);
        Assert.Null(reloader.LastError);
        Assert.Equal("Give the puppy a treat", h.Level.LevelPrompt);
        Assert.Equal("Give the puppy a treat", h.Root.UIManager!.InGamePanel!.LevelPromptText!.Value);
        Assert.Equal(1, restarts);

        var playing = h.Level;
        // The result is still valid JSON, but a reference now names an object that does not exist,
        // so the failure comes while the level is built and not while it is parsed.
        File.WriteAllText(file, level.Replace("\"@BoneDrag\"", "\"@NoSuchMechanic\""));
        h.Game.Host.Platform.PendingKeys.Add(Key.F5);
        h.Game.Step(2);
        Assert.Contains("no object at 'NoSuchMechanic'", reloader.LastError, StringComparison.Ordinal);
        Assert.Same(playing, h.Level);
        Assert.True(playing.IsAlive);
        Assert.True(h.PlayWithBot()); // the old level still plays to its end
    }
}
