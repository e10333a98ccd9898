using System.Diagnostics;

namespace Engine;

/// <summary>
/// Timing marks along the start, kept when BRAINY_STARTUP_MARKS is set and printed to the console
/// as the process ends: for finding where a start spends its time. Off, a mark costs one branch.
/// </summary>
public static class StartupMarks
{
    public static readonly bool On = Environment.GetEnvironmentVariable("BRAINY_STARTUP_MARKS") is { Length: > 0 };
    private static readonly long s_first = Stopwatch.GetTimestamp();
    private static readonly List<(long At, int Thread, string What)> s_marks = new();

    static StartupMarks()
    {
        if (On) AppDomain.CurrentDomain.ProcessExit += (_, _) => Print();
    }

    public static void Mark(string what)
    {
        if (!On) return;
        long now = Stopwatch.GetTimestamp();
        lock (s_marks) s_marks.Add((now, Environment.CurrentManagedThreadId, what));
    }

    private static void Print()
    {
        lock (s_marks)
        {
            foreach (var (at, thread, what) in s_marks)
                Console.Out.WriteLine($"mark {Stopwatch.GetElapsedTime(s_first, at).TotalMilliseconds,7:0.0} ms [{thread,2}] {what}");
            s_marks.Clear();
        }
    }
}
