namespace Game.Tests;

/// <summary>A level left alone on screen (its idle loops, faces, hint timer and screens) allocates nothing per frame.</summary>
public sealed class IdleAllocationTests
{
    private const int Frames = 600;
    private const int Windows = 3;

    [Theory]
    [MemberData(nameof(HintBotTests.ShippedLevels), MemberType = typeof(HintBotTests))]
    public void An_idle_level_allocates_nothing_per_frame(int number)
    {
        using var h = new LevelHarness();
        h.Load(number);
        h.Game.Step(300); // openings, first loops and every buffer grown

        // Work still running from this or an earlier harness (art cache writes, a pending
        // collection) may land in a window once; a per-frame habit lands in every window.
        var windows = new List<long>();
        for (int w = 0; w < Windows; w++)
        {
            h.Context.Assets.DiskCache?.Flush();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Game.Step(Frames);
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            // under a byte a frame: a one-off (a log line, a grown list) may pass
            if (windows[^1] < Frames) break;
        }

        Assert.Empty(h.Context.Exceptions);
        Assert.True(windows[^1] < Frames,
            $"Level{number}: {string.Join(", ", windows)} bytes in {windows.Count} windows of {Frames} idle frames");
    }
}
