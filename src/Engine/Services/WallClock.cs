namespace Engine;

/// <summary>
/// The local date and time of day, apart from the game clock: daily waits are counted on it.
/// Tests replace the source; the App's clock-offset option moves it.
/// </summary>
public sealed class WallClock
{
    public TimeSpan Offset { get; set; }
    public Func<DateTime> Source { get; set; } = () => DateTime.Now;
    public DateTime Now => Source() + Offset;
}
