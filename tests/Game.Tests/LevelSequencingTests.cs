/*
 * Covers how the next level is chosen, when a load is announced as a start or as a restart, and
 * how a win is paid out. The choice is tested directly on PickOrderEntry with seeded generators.
 * The other tests boot the game, some on three copies of Level1 under different numbers, and
 * listen to its events or sample its counter. StartGame and RetryCurrentLevel are each followed by
 * a frame step before the outcome is read.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

public sealed class LevelSequencingTests
{
    /// <summary>
    /// On the first pass a position gives exactly its own entry: 37 gives index 36. After that the
    /// entry is drawn from the position's place in the order up to the end: 150 gives (150 - 1) %
    /// 100 = 49 up to 99.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(37, 36, 36)]
    [InlineData(100, 99, 99)]
    [InlineData(101, 0, 99)]
    [InlineData(150, 49, 99)]
    [InlineData(200, 99, 99)]
    [InlineData(201, 0, 99)]
    public void Positions_of_a_hundred_level_order_pick_their_entries(int position, int low, int high)
    {
        var rng = new Random(position);
        // With 4000 draws over at most 100 entries, missing either end of the range is practically
        // impossible, and the seed makes each run the same.
        var seen = Enumerable.Range(0, 4000).Select(_ => LevelManager.PickOrderEntry(position, 100, rng)).ToList();
        Assert.Equal(low, seen.Min());
        Assert.Equal(high, seen.Max());
    }

    [Fact]
    public void The_draw_is_made_even_on_the_first_pass()
    {
        var a = new Random(7);
        var b = new Random(7);
        // Position 3 can only give one entry, yet a number is still drawn. Both generators share a
        // seed, so they agree afterwards only if the pick used up the same amount as the single
        // draw on b.
        LevelManager.PickOrderEntry(3, 100, a);
        b.Next(2, 100);
        Assert.Equal(b.Next(), a.Next());
    }

    [Fact]
    public void A_reload_is_a_restart_exactly_when_the_same_file_comes_back()
    {
        var level = File.ReadAllText(Path.Combine(Assets.FindContentRoot(), "levels", "Level1.json"));
        using var content = new FixtureContent(new[] { 901, 902, 903 }, (901, level), (902, level), (903, level));
        // The fixed seed makes the twelve draws repeatable, which the checks for both kinds of
        // announcement rely on.
        using var h = new LevelHarness(content.Root, ctx => ctx.Random = new Random(5));
        var announced = new List<string>();
        h.Root.EventManager.OnLevelStarted += () => announced.Add("started " + h.Level.SceneObject.Name);
        h.Root.EventManager.OnLevelRestarted += () => announced.Add("restarted " + h.Level.SceneObject.Name);

        PlayerData.CurrentLevelId = 5; // second pass: every load draws among entries 1 and 2
        string previous = h.Level.SceneObject.Name;
        var expected = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            h.Levels.RetryCurrentLevel();
            h.Game.Step();
            string name = h.Level.SceneObject.Name;
            // The files have the same content, so only the name tells a restart from a start.
            expected.Add((name == previous ? "restarted " : "started ") + name);
            previous = name;
        }
        Assert.Equal(expected, announced);
        Assert.Contains(announced, a => a.StartsWith("started", StringComparison.Ordinal));
        Assert.Contains(announced, a => a.StartsWith("restarted", StringComparison.Ordinal));
        // Position 5 in an order of three begins at index (5 - 1) % 3 = 1, so Level901 at index 0
        // cannot be drawn.
        Assert.DoesNotContain(announced, a => a.EndsWith("Level901", StringComparison.Ordinal));
    }

    [Fact]
    public void With_a_forced_level_every_later_load_is_a_restart()
    {
        using var h = new LevelHarness();
        int started = 0, restarted = 0;
        h.Root.EventManager.OnLevelStarted += () => started++;
        h.Root.EventManager.OnLevelRestarted += () => restarted++;
        h.Levels.SetForcedPlayLevel(ContentStore.Current.Load("Levels/Level1"));
        for (int i = 0; i < 3; i++) { h.Levels.StartGame(); h.Game.Step(); }
        Assert.Equal((0, 3), (started, restarted)); // the boot already loaded Level1
    }

    [Fact]
    public void Winning_adds_fifteen_at_once_and_the_counter_counts_up_before_the_next_level()
    {
        var level = File.ReadAllText(Path.Combine(Assets.FindContentRoot(), "levels", "Level1.json"));
        using var content = new FixtureContent(new[] { 901, 902, 903 }, (901, level), (902, level), (903, level));
        using var h = new LevelHarness(content.Root);
        var first = h.Level;
        Assert.True(h.PlayWithBot());
        var text = h.Root.UIManager!.InGamePanel!.BrainCurrencyText!;
        // The win alone changes nothing on the counter; the fifteen are added by
        // ContinueToNextLevel.
        Assert.Equal("150", text.Value);

        h.Levels.ContinueToNextLevel();
        Assert.Equal(165, PlayerData.BrainCurrencyValue);
        Assert.Equal(2, PlayerData.CurrentLevelId);
        h.Levels.ContinueToNextLevel(); // a second press before the load only loads; it adds nothing
        h.Game.Step();
        Assert.Equal(165, PlayerData.BrainCurrencyValue);
        var next = h.Level;
        Assert.NotSame(first, next);

        // the repeated press above loaded at once; play the new level and watch a full count-up
        Assert.True(h.PlayWithBot());
        h.Levels.ContinueToNextLevel();
        var shown = new List<(double T, string V)>();
        double t0 = Engine.EngineContext.Current.Clock.Time;
        var before = h.Level;
        // The condition doubles as a sampler: each time it is asked, it records the counter's text
        // if that changed, with the time since the press.
        h.Game.Host.RunUntil(() =>
        {
            var v = text.Value;
            if (shown.Count == 0 || shown[^1].V != v) shown.Add((Engine.EngineContext.Current.Clock.Time - t0, v));
            return h.Level != before;
        }, 5f);
        // The 16 values run from 165 to 180, so a counter that skips or repeats a number fails.
        Assert.Equal(Enumerable.Range(165, 16).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), shown.Select(s => s.V));
        Assert.InRange(shown[1].T, 0.8, 1.0); // the first coin lands after 0.8 s, then one step every 1/15 s
        // From 166 to 180 there are 14 steps of 1/15 s, about 0.93 s.
        Assert.InRange(shown[^1].T - shown[1].T, 0.85, 1.05);
    }
}
