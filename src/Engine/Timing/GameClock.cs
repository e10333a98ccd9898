namespace Engine;

/// <summary>
/// The game clock: scaled and unscaled frame time, a global time scale (0 freezes game time)
/// and a fixed-step accumulator that is clamped so one long frame does not become a burst.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>The longest real frame the clock accepts; a stall or a dragged window counts as this.</summary>
    public float MaxFrameDelta { get; set; } = 0.1f;
    public float FixedDelta { get; set; } = 1f / 50f;
    /// <summary>The most fixed steps one frame may run.</summary>
    public int MaxFixedSteps { get; set; } = 5;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : 0f;
    }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since start (follows the time scale).</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    public float FixedAccumulator { get; private set; }

    /// <summary>Advances one frame; returns how many fixed steps to run.</summary>
    public int Advance(double realDelta)
    {
        float d = (float)Math.Clamp(double.IsFinite(realDelta) ? realDelta : 0, 0, MaxFrameDelta);
        UnscaledDeltaTime = d;
        DeltaTime = d * _timeScale;
        UnscaledTime += d;
        Time += DeltaTime;
        FrameCount++;
        FixedAccumulator += DeltaTime;
        int steps = 0;
        while (FixedAccumulator >= FixedDelta && steps < MaxFixedSteps)
        {
            FixedAccumulator -= FixedDelta;
            steps++;
        }
        if (steps == MaxFixedSteps && FixedAccumulator > FixedDelta) FixedAccumulator = 0; // drop the backlog
        return steps;
    }
}

/// <summary>Game time for components (the current context's clock).</summary>
public static class Time
{
    public static float DeltaTime => EngineContext.Current.Clock.DeltaTime;
    public static float UnscaledDeltaTime => EngineContext.Current.Clock.UnscaledDeltaTime;
    public static float TimeScale { get => EngineContext.Current.Clock.TimeScale; set => EngineContext.Current.Clock.TimeScale = value; }
    public static double Now => EngineContext.Current.Clock.Time;
    public static long FrameCount => EngineContext.Current.Clock.FrameCount;
    public static float FixedDeltaTime => EngineContext.Current.Clock.FixedDelta;
}
