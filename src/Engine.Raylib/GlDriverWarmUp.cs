using System.Runtime.InteropServices;

namespace Engine.RaylibPlatform;

/// <summary>
/// Loads the X server's OpenGL driver on a worker before the window is asked for. Opening a GLX
/// display loads the vendor's library and its driver (with a software renderer, a compiler of some
/// hundred megabytes to link): 25-40 ms of the window's opening that can run beside the game's own
/// start. Best effort: anything missing or failing leaves the window to load it as before.
/// </summary>
public static unsafe class GlDriverWarmUp
{
    private static Thread? s_thread;

    /// <summary>Starts loading the driver, once; does nothing off X11.</summary>
    public static void Start()
    {
        if (s_thread is not null || !OperatingSystem.IsLinux()) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        // Xlib's locks before any second thread touches it (GLFW asks for them too, later)
        try
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
            var initThreads = (delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(x11, "XInitThreads");
            if (initThreads() == 0) return;
        }
        catch (EntryPointNotFoundException) { return; }
        s_thread = new Thread(Load) { IsBackground = true, Name = "gl driver" };
        s_thread.Start();
    }

    private static void Load()
    {
        try
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
            if (!NativeLibrary.TryLoad("libGLX.so.0", out var glx) && !NativeLibrary.TryLoad("libGL.so.1", out glx)) return;
            var open = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var screenOf = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
            var query = (delegate* unmanaged[Cdecl]<nint, int, byte*>)NativeLibrary.GetExport(glx, "glXQueryExtensionsString");
            nint display = open(null);
            if (display == 0) return;
            _ = query(display, screenOf(display));
            // left open to the end: closing it could unload the driver before the window holds it
            StartupMarks.Mark("gl driver loaded");
        }
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
        catch (BadImageFormatException) { }
    }
}
