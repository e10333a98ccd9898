using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibPlatform;

/// <summary>
/// The window's client size as the system has it now. raylib learns sizes only from resize events,
/// and a window the system shrank while it was created sends none, so raylib would go on drawing
/// (and mapping clicks) for the size it asked for.
/// </summary>
internal static unsafe partial class ClientSize
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Rect { public int Left, Top, Right, Bottom; }

    [LibraryImport("user32.dll", EntryPoint = "GetClientRect")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetClientRect(nint hwnd, out Rect rect);

    private static bool s_failed;

    public static bool TryGet(out int width, out int height)
    {
        width = height = 0;
        if (s_failed) return false;
        try
        {
            if (OperatingSystem.IsWindows())
            {
                nint hwnd = (nint)Raylib.GetWindowHandle();
                if (hwnd == 0 || !GetClientRect(hwnd, out var r)) return false;
                width = r.Right - r.Left;
                height = r.Bottom - r.Top;
            }
            else if (!GlfwEvents.TryWindowSize(out width, out height)) return false;
            return width > 0 && height > 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_failed = true;
            return false;
        }
    }
}
