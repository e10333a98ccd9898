using System.Runtime.InteropServices;

namespace App;

/// <summary>
/// The Windows build is a windowed program, so it has no console of its own; started from a
/// command prompt it borrows that one, so --help, --version and the log lines still show there.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (AttachConsole(AttachParentProcess))
        {
            Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
            Console.SetError(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
        }
    }

    /// <summary>A message box for a failure the player must see before the game closes.</summary>
    public static void ShowError(string title, string text)
    {
        if (!OperatingSystem.IsWindows()) return;
        try { _ = MessageBoxW(IntPtr.Zero, text, title, 0x10 /* MB_ICONERROR */); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(IntPtr hwnd, string text, string caption, uint type);
}
