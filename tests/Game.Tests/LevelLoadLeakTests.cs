/*
 * Loads a thousand levels and requires the counts of live things to be exactly what they were. The
 * baseline is taken after two warm-up rounds through the levels and a long wait, so first-time
 * growth is already in it. Both counts are taken on Level1 after the same five seconds, so the
 * level on screen adds the same to each. Memory is printed only, not asserted.
 */
using Engine;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Scene;
using QuorlaneStudio.Scripts.Services;
using QuorlaneStudio.Scripts.Utilities.MechanicUtilities;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>Loading level after level leaves nothing behind: objects, handlers, tweens, sequences.</summary>
public sealed class LevelLoadLeakTests
{
    private readonly ITestOutputHelper _out;
    public LevelLoadLeakTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// A tuple lets one assertion compare all seven counts. The fourth adds up several handler
    /// counts read from types, so a difference there does not tell which of them grew.
    /// </summary>
    private static (int, int, int, int, int, int, int) Census(LevelHarness h) =>
        (h.Context.Scene.LiveObjectCount, h.Context.Scene.LiveComponentCount, h.Root.EventManager.HandlerCount,
         BaseMechanic.OneMechanicCompletedHandlerCount + LevelBehaviour.MechanicSwitchedHandlerCount + DragTriggerUtility.TriggerHandlerCount + InputController.HandlerCount + DebugOptions.HandlerCount,
         h.Root.MarketController!.ItemEquippedHandlerCount, h.Context.Tweens.Count, h.Context.Sequences.Count);

    [Fact]
    public void A_thousand_loads_leave_the_counts_where_they_were()
    {
        using var h = new LevelHarness();
        var numbers = ContentStore.Current.LevelNumbers();
        void LoadAll(int times)
        {
            for (int i = 0; i < times; i++)
            {
                // The index wraps around: with 50 levels, load number 50 is the first level again.
                h.Levels.SetForcedPlayLevel(ContentStore.Current.Load("Levels/Level" + numbers[i % numbers.Count]));
                h.Levels.StartGame();
                h.Game.Step();
            }
        }
        LoadAll(numbers.Count * 2);
        h.Game.Run(26f); // delayed calls of the last level and the first hint-attention wait run out
        h.Levels.SetForcedPlayLevel(ContentStore.Current.Load("Levels/Level1"));
        h.Levels.StartGame();
        h.Game.Step();
        h.Game.Run(5f);
        // The second collection takes what the finalizers released after the first.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long memBefore = GC.GetTotalMemory(true);
        var before = Census(h);

        LoadAll(1000);
        h.Levels.SetForcedPlayLevel(ContentStore.Current.Load("Levels/Level1"));
        h.Levels.StartGame();
        h.Game.Step();
        h.Game.Run(5f);
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long memAfter = GC.GetTotalMemory(true);

        // The comparison is exact: one handler left behind by each load would show as a difference
        // of about a thousand.
        Assert.Equal(before, Census(h));
        Assert.Empty(h.Levels.LoadErrors);
        Assert.Empty(h.Context.Exceptions);
        _out.WriteLine($"managed heap {memBefore / 1024} KiB before, {memAfter / 1024} KiB after 1000 loads of {numbers.Count} levels");
    }
}
