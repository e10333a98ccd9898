namespace Engine.RaylibPlatform;

/// <summary>How the window opens. Plain values only, so callers need not reference raylib.</summary>
public sealed class RaylibPlatformOptions
{
    public string Title { get; init; } = "Game";
    /// <summary>Initial window size in pixels; the window stays resizable.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public int TargetFps { get; init; } = 60;
    /// <summary>Open the largest portrait window that fits the monitor's work area (Width and Height are then ignored).</summary>
    public bool FitToMonitor { get; init; }
    /// <summary>The window the player left last time; it is restored, kept on a monitor that exists now.</summary>
    public WindowState? Restore { get; init; }
    /// <summary>Off by default: vsync on top of the frame cap waits twice under some drivers.</summary>
    public bool VSync { get; init; }
    /// <summary>4x multisampling for smoother shape edges; costs fill rate under software GL.</summary>
    public bool Msaa { get; init; }
    /// <summary>A TrueType file to use instead of the shipped font.</summary>
    public string? FontPath { get; init; }
    /// <summary>False keeps the sound card closed (the device then reports itself unavailable).</summary>
    public bool OpenAudio { get; init; } = true;
    /// <summary>Keeps raylib's own info lines coming once the window is open, and shows them on the console too (otherwise only the window's opening's go into the log file).</summary>
    public bool VerboseRaylibLog { get; init; }
    /// <summary>Asked with the window open and still hidden: false keeps it hidden, for a caller that then closes it.</summary>
    public Func<bool>? BeforeShow { get; init; }
}
