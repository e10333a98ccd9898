/*
 * Checks the real content as a whole, loading it through LevelHarness, ContentStore and SceneData.
 * It compares the level orders with the store's level numbers and chapters.json, counts how many
 * levels use each mechanic, and compares tap reactions with the wait before a level's completion.
 * Changes to levels, chapters or orders can therefore fail here without any change to code.
 */
using QuorlaneStudio.Scripts.Helpers;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>The shipped main run: every main level is played exactly once in every order, and each mechanic has its share.</summary>
public sealed class ShippedContentTests
{
    [Fact]
    public void Every_order_plays_each_main_level_once_and_no_chapter_level()
    {
        using var h = new LevelHarness();
        var numbers = ContentStore.Current.LevelNumbers();
        using var chapters = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Engine.Assets.FindContentRoot(), "chapters.json")));
        var chapterLevels = chapters.RootElement.GetProperty("chapters").EnumerateArray()
            .SelectMany(c => c.GetProperty("levels").EnumerateArray().Select(n => n.GetInt32())).ToHashSet();
        Assert.NotEmpty(chapterLevels);
        // A main level is a level number that no chapter lists.
        var main = numbers.Where(n => !chapterLevels.Contains(n)).OrderBy(n => n).ToList();
        var data = SceneData.LoadLevelOrders(ContentStore.Current);

        Assert.Equal(main.Count, data.TotalLevelCount);
        // Sorting both sides ignores the order of play but keeps duplicates: with main levels 1,
        // 2, 3, an order of 1, 2, 2 fails, as does one with a level missing.
        Assert.All(data.Orders, o => Assert.Equal(main, o.Levels.OrderBy(n => n).ToList()));
    }

    [Fact]
    public void A_hundred_and_twenty_main_levels_and_at_least_fifteen_of_each_mechanic()
    {
        using var h = new LevelHarness();
        var data = SceneData.LoadLevelOrders(ContentStore.Current);
        var count = new Dictionary<string, int>();
        // The first order is enough, since the test above holds all orders to the same levels.
        // Distinct counts a level once for a mechanic, even if it has several of that type.
        foreach (var n in data.Orders[0].Levels)
            foreach (var kind in h.Load(n).LevelMechanics.Select(m => m.GetType().Name).Distinct())
                count[kind] = count.GetValueOrDefault(kind) + 1;

        Assert.True(data.Orders[0].Levels.Count >= 120, $"{data.Orders[0].Levels.Count} main levels");
        foreach (var kind in new[] { nameof(DragMechanic), nameof(MultiTapMechanic), nameof(DrawMechanic), nameof(EraseMechanicUtility), nameof(XrayMechanicUtility), nameof(MultiDragMechanicUtility) })
            Assert.True(count.GetValueOrDefault(kind) >= 15, $"{kind}: {count.GetValueOrDefault(kind)} levels");
    }

    [Fact]
    public void No_tap_reaction_outlasts_the_wait_before_its_levels_completion()
    {
        // a tap's reaction returns the scene to its loop when it ends; ending after the completion
        // started, it would cut the completion back to the idle loop
        static T Field<T>(object o, string name) =>
            (T)o.GetType().GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(o)!;
        using var h = new LevelHarness();
        var late = new List<string>();
        foreach (var n in ContentStore.Current.LevelNumbers())
        {
            var level = h.Load(n);
            // Field looks up private fields by name on the object's own type, so renaming one
            // breaks this test at run time, not at compile time.
            float wait = Field<float>(level, "_waitingTimeForLastAnimOnComplete");
            foreach (var tap in level.LevelMechanics.OfType<MultiTapMechanic>())
                foreach (var item in tap.TapMechanicUtilities)
                {
                    if (!Field<bool>(item, "_isReturningToLoopAnimation") || Field<Engine.SkeletonAnimation?>(item, "_baseSkeletonAnimation") is not { } skeleton) continue;
                    float reaction = SkeletonTools.Duration(skeleton, Field<int>(item, "_baseAnimSwitchIndex"));
                    // A reaction of exactly the wait's length passes. Late ones are gathered so
                    // that one run names them all.
                    if (reaction > wait) late.Add($"Level{n}/{item.SceneObject.Name}: {reaction} s reaction, {wait} s wait");
                }
        }
        Assert.Empty(late);
    }
}
