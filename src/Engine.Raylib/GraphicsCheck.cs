using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibPlatform;

/// <summary>
/// A computer whose graphics driver lacks OpenGL 3.3 cannot open the game's window, and raylib
/// then crashes inside its window creation before it can tell anyone. The window system's error
/// comes first, so it is watched for while the window opens: the player is told why (by
/// <see cref="Unavailable"/>) and the game ends cleanly.
/// </summary>
public static unsafe class GraphicsCheck
{
    /// <summary>The exit code of a start that found no usable OpenGL.</summary>
    public const int ExitCode = 3;

    /// <summary>Shows the player the message (log, console, a message box); the process ends right after.</summary>
    public static Action<string>? Unavailable { get; set; }

    private static bool s_watching;

    /// <summary>The message for a line of raylib's log, when that line means the window cannot be made; else null.</summary>
    public static string? FatalMessage(string rayLine)
    {
        // GLFW's API, version and format unavailable errors: no OpenGL, too old an OpenGL, no usable pixel format
        if (!rayLine.StartsWith("GLFW: Error: 65542", StringComparison.Ordinal)
            && !rayLine.StartsWith("GLFW: Error: 65543", StringComparison.Ordinal)
            && !rayLine.StartsWith("GLFW: Error: 65545", StringComparison.Ordinal)) return null;
        return "The game needs OpenGL 3.3, which this computer's graphics driver does not offer. "
            + "Installing the graphics card maker's current driver usually brings it. (" + rayLine + ")";
    }

    /// <summary>
    /// Opens the window with the watch on; raylib's lines meanwhile go to the console as it would
    /// print them, and raylib prints its own again afterwards. Where another handler takes raylib's
    /// log, open through <see cref="Watching"/> and pass its lines to <see cref="Inspect"/> instead.
    /// </summary>
    internal static void OpenWindow(int width, int height, string title)
    {
        Raylib.SetTraceLogCallback(&OnLine);
        try { Watching(() => Raylib.InitWindow(width, height, title)); }
        finally { Raylib.SetTraceLogCallback(null); }
    }

    /// <summary>Runs <paramref name="open"/> (the window's creation) with the watch on.</summary>
    internal static void Watching(Action open)
    {
        s_watching = true;
        try { open(); }
        finally { s_watching = false; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var line = Logging.GetLogMessage((nint)text, (nint)args);
            Console.Error.WriteLine($"{(level >= (int)TraceLogLevel.Error ? "ERROR" : level == (int)TraceLogLevel.Warning ? "WARNING" : "INFO")}: {line}");
            Inspect(line);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { /* never let an exception cross into native code */ }
    }

    /// <summary>Ends the game with the message when a raylib line, seen while the window opens, means it cannot open.</summary>
    internal static void Inspect(string rayLine)
    {
        if (!s_watching || FatalMessage(rayLine) is not { } message) return;
        Log.Error(message);
        Unavailable?.Invoke(message);
        Environment.Exit(ExitCode);
    }
}
