namespace Game.Tests;

/// <summary>A level left alone on screen (its idle loops, faces, hint timer and screens) allocates nothing per frame.</summary>
public sealed class IdleAllocationTests
{
    [Theory]
    [MemberData(nameof(HintBotTests.ShippedLevels), MemberType = typeof(HintBotTests))]
    public void An_idle_level_allocates_nothing_per_frame(int number)
    {
        using var h = new LevelHarness();
        h.Load(number);
        h.Game.Step(300); // openings, first loops and every buffer grown
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Game.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Empty(h.Context.Exceptions);
        // under a byte a frame: a one-off (a log line, a grown list) may pass, a per-frame habit may not
        Assert.True(allocated < 600, $"Level{number}: {allocated} bytes over 600 idle frames");
    }
}
