using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibPlatform;

/// <summary>
/// Windows: raylib's library exports none of GLFW's functions there, so the window's own message
/// procedure is wrapped instead. Every mouse press, release and move reaches the game in order,
/// and a finger (which Windows also reports as mouse messages) is told apart by the messages'
/// extra information.
/// </summary>
internal static unsafe partial class WindowsMouseHook
{
    private const int GwlpWndProc = -4;
    private const uint WmMouseMove = 0x0200, WmLButtonDown = 0x0201, WmLButtonUp = 0x0202, WmLButtonDblClk = 0x0203;
    // the signature Windows puts in the extra information of mouse messages made from pen or touch, and the touch bit
    private const long PenOrTouchMask = 0xFFFFFF00, PenOrTouch = 0xFF515700, TouchBit = 0x80;

    private const uint WmKeyDown = 0x0100, WmKeyUp = 0x0101, WmSysKeyDown = 0x0104, WmSysKeyUp = 0x0105;
    private const nint VkF12 = 0x7B;

    private static nint s_previous, s_hwnd;

    [LibraryImport("user32.dll", EntryPoint = "SetWindowLongPtrW")]
    private static partial nint SetWindowLongPtr(nint hwnd, int index, nint value);

    [LibraryImport("user32.dll", EntryPoint = "CallWindowProcW")]
    private static partial nint CallWindowProc(nint previous, nint hwnd, uint msg, nint wParam, nint lParam);

    [LibraryImport("user32.dll")]
    private static partial nint GetMessageExtraInfo();

    public static bool TryInstall(out string why)
    {
        why = "";
        if (!OperatingSystem.IsWindows() || !Environment.Is64BitProcess) { why = "no message hook on this system"; return false; }
        try
        {
            nint hwnd = (nint)Raylib.GetWindowHandle();
            if (hwnd == 0) { why = "no window handle"; return false; }
            if (s_hwnd == hwnd && s_previous != 0) return true;
            nint previous = SetWindowLongPtr(hwnd, GwlpWndProc, (nint)(delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint>)&WndProc);
            if (previous == 0) { why = "the window procedure could not be wrapped"; return false; }
            s_previous = previous;
            s_hwnd = hwnd;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvStdcall) })]
    private static nint WndProc(nint hwnd, uint msg, nint wParam, nint lParam)
    {
        try
        {
            // raylib would save its own screenshot into the working folder on F12; the game saves its into the data folder
            if (wParam == VkF12 && msg is WmKeyDown or WmKeyUp or WmSysKeyDown or WmSysKeyUp)
            {
                if (msg is WmKeyDown or WmSysKeyDown && (lParam & (1 << 30)) == 0) GlfwEvents.PushF12();
                return 0;
            }
            if (msg is WmMouseMove or WmLButtonDown or WmLButtonUp or WmLButtonDblClk)
            {
                float x = (short)(lParam & 0xFFFF), y = (short)((lParam >> 16) & 0xFFFF);
                long extra = GetMessageExtraInfo();
                bool touch = (extra & PenOrTouchMask) == PenOrTouch && (extra & TouchBit) != 0;
                var kind = msg switch
                {
                    WmLButtonDown or WmLButtonDblClk => GlfwEvents.Kind.Down,
                    WmLButtonUp => GlfwEvents.Kind.Up,
                    _ => GlfwEvents.Kind.Move,
                };
                GlfwEvents.Push(kind, x, y, touch);
            }
        }
        catch { /* never let an exception cross into native code */ }
        return CallWindowProc(s_previous, hwnd, msg, wParam, lParam);
    }
}
