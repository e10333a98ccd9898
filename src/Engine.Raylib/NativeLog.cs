using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibPlatform;

/// <summary>
/// raylib's own log lines go through the game's log (its info lines only into the file), and the
/// sound library's complaints about a missing device are kept off the console: the game says once
/// that it plays silent.
/// </summary>
internal static unsafe class NativeLog
{
    private static bool s_installed;
    private static bool s_verbose;

    /// <summary>Keeps raylib's lines from this thread out of the log (its warnings about glyph sizes while an atlas is drawn).</summary>
    [ThreadStatic] public static bool QuietOnThisThread;

    public static void Install(bool verbose)
    {
        s_verbose = verbose;
        if (s_installed) return;
        s_installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnLine);
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged[Cdecl]<nint, int>)set)((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&OnAlsa);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        if (QuietOnThisThread && level < (int)TraceLogLevel.Error) return;
        try
        {
            var line = Logging.GetLogMessage((nint)text, (nint)args);
            var to = level switch
            {
                >= (int)TraceLogLevel.Error => LogLevel.Error,
                (int)TraceLogLevel.Warning => LogLevel.Warning,
                _ => s_verbose ? LogLevel.Info : LogLevel.Debug,
            };
            // the device's absence is told once, by the audio device itself
            if (to == LogLevel.Warning && line.StartsWith("AUDIO:", StringComparison.Ordinal)) to = LogLevel.Debug;
            Log.Write(to, "raylib: " + line);
            GraphicsCheck.Inspect(line);
        }
        catch { /* never let an exception cross into native code */ }
    }

    // alsa-lib's error handler is variadic; the fixed arguments are all it needs to be quiet
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsa(nint file, int line, nint function, int err, nint fmt) { }
}
