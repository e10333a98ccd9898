using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibPlatform;

/// <summary>
/// Every mouse press, release and move as GLFW reports it, in order. raylib keeps only the button
/// state at the end of each poll, so a click whose press and release fall inside one frame never
/// reaches it; here GLFW's own callbacks are chained in front of raylib's. GLFW lives inside
/// raylib's library: its functions are exported on some builds and only local symbols on the
/// Linux one, which the ELF symbol table still names.
/// </summary>
internal static unsafe class GlfwEvents
{
    internal enum Kind : byte { Move, Down, Up }
    internal readonly record struct Event(Kind Kind, float X, float Y, bool Touch = false);

    private static readonly List<Event> s_events = new(64);
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> s_raylibCursor;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_raylibKey;
    private static int s_f12;
    private const int GlfwKeyF12 = 301;
    private static float s_x, s_y;
    private static bool s_installed;

    public static bool Installed => s_installed;

    /// <summary>An event from another source of the same messages (the Windows message hook).</summary>
    internal static void Push(Kind kind, float x, float y, bool touch)
    {
        if (!s_installed || s_events.Count >= 4096) return;
        if (kind == Kind.Move && s_events.Count > 0 && s_events[^1].Kind == Kind.Move && s_events[^1].Touch == touch) s_events[^1] = new Event(kind, x, y, touch);
        else s_events.Add(new Event(kind, x, y, touch));
    }

    /// <summary>Chains the callbacks once the window exists; false (and nothing changed) when GLFW cannot be reached.</summary>
    public static bool TryInstall(out string why)
    {
        why = "";
        if (s_installed) return true;
        try
        {
            nint lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            nint current = Find(lib, "glfwGetCurrentContext"), setButton = Find(lib, "glfwSetMouseButtonCallback"),
                setCursor = Find(lib, "glfwSetCursorPosCallback"), getCursor = Find(lib, "glfwGetCursorPos"),
                setKey = Find(lib, "glfwSetKeyCallback");
            if (current == 0 || setButton == 0 || setCursor == 0 || getCursor == 0)
            {
                if (WindowsMouseHook.TryInstall(out why)) { s_installed = true; return true; }
                why = "GLFW's functions are not reachable in raylib's library" + (why.Length > 0 ? $" ({why})" : "");
                return false;
            }
            nint window = ((delegate* unmanaged[Cdecl]<nint>)current)();
            if (window == 0) { why = "no GLFW window"; return false; }
            double x, y;
            ((delegate* unmanaged[Cdecl]<nint, double*, double*, void>)getCursor)(window, &x, &y);
            s_x = (float)x; s_y = (float)y;
            s_window = window;
            s_getWindowSize = (delegate* unmanaged[Cdecl]<nint, int*, int*, void>)Find(lib, "glfwGetWindowSize");
            s_raylibButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)
                ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setButton)(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            s_raylibCursor = (delegate* unmanaged[Cdecl]<nint, double, double, void>)
                ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setCursor)(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursor);
            // raylib saves its own screenshot into the working folder on F12; the game saves its into the data folder
            if (setKey != 0)
                s_raylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)
                    ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setKey)(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
            s_installed = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            why = e.Message;
            return false;
        }
    }

    private static delegate* unmanaged[Cdecl]<nint, int*, int*, void> s_getWindowSize;
    private static nint s_window;

    /// <summary>The window's client size straight from GLFW, when it can be reached.</summary>
    public static bool TryWindowSize(out int width, out int height)
    {
        width = height = 0;
        if (s_getWindowSize == null || s_window == 0) return false;
        int w, h;
        s_getWindowSize(s_window, &w, &h);
        width = w; height = h;
        return true;
    }

    /// <summary>Each monitor's work area (the desktop without task bars and docks), when GLFW can be reached.</summary>
    public static bool TryWorkAreas(List<ScreenRect> into)
    {
        into.Clear();
        try
        {
            nint lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            nint getMonitors = Find(lib, "glfwGetMonitors"), getWork = Find(lib, "glfwGetMonitorWorkarea");
            if (getMonitors == 0 || getWork == 0) return false;
            int count;
            var monitors = ((delegate* unmanaged[Cdecl]<int*, nint*>)getMonitors)(&count);
            for (int i = 0; i < count && monitors != null; i++)
            {
                int x, y, w, h;
                ((delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void>)getWork)(monitors[i], &x, &y, &w, &h);
                if (w > 0 && h > 0) into.Add(new ScreenRect(x, y, w, h));
            }
            return into.Count > 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>Moves the events gathered since the last call into <paramref name="into"/>.</summary>
    public static void Drain(List<Event> into)
    {
        into.AddRange(s_events);
        s_events.Clear();
    }

    /// <summary>The window is closing: raylib's callbacks go back before GLFW is torn down.</summary>
    public static void Uninstall() { s_installed = false; s_events.Clear(); s_window = 0; }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        try
        {
            if (s_installed && button == 0 && s_events.Count < 4096)
                s_events.Add(new Event(action == 0 ? Kind.Up : Kind.Down, s_x, s_y));
        }
        catch { /* never let an exception cross into native code */ }
        if (s_raylibButton != null) s_raylibButton(window, button, action, mods);
    }

    internal static void PushF12() => s_f12++;

    /// <summary>F12 presses kept from raylib since the last call.</summary>
    public static int TakeF12()
    {
        int n = s_f12;
        s_f12 = 0;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (key == GlfwKeyF12 && s_installed)
        {
            if (action == 1) s_f12++;
            return;
        }
        if (s_raylibKey != null) s_raylibKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnCursor(nint window, double x, double y)
    {
        try
        {
            s_x = (float)x; s_y = (float)y;
            if (s_installed && s_events.Count < 4096)
            {
                // consecutive moves collapse: only the order against presses matters
                if (s_events.Count > 0 && s_events[^1].Kind == Kind.Move) s_events[^1] = new Event(Kind.Move, s_x, s_y);
                else s_events.Add(new Event(Kind.Move, s_x, s_y));
            }
        }
        catch { /* never let an exception cross into native code */ }
        if (s_raylibCursor != null) s_raylibCursor(window, x, y);
    }

    private static nint Find(nint lib, string name)
    {
        if (NativeLibrary.TryGetExport(lib, name, out var exported)) return exported;
        return OperatingSystem.IsLinux() ? ElfLocalSymbol(lib, name) : 0;
    }

    private static Task<Dictionary<string, ulong>>? s_elfSymbols;
    private static readonly object s_elfGate = new();

    /// <summary>Starts reading GLFW's symbols from raylib's library on a worker (they are needed once the window is open).</summary>
    public static void LookUpAhead()
    {
        if (!OperatingSystem.IsLinux()) return;
        lock (s_elfGate) s_elfSymbols ??= Task.Run(ReadElfSymbols);
    }

    private static Dictionary<string, ulong> ReadElfSymbols()
    {
        var symbols = new Dictionary<string, ulong>();
        try
        {
            NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if (LoadedPath("libraylib") is { Length: > 0 } path) ReadSymbols(path, symbols);
        }
        catch (Exception e) when (e is DllNotFoundException or IOException or UnauthorizedAccessException or BadImageFormatException) { }
        return symbols;
    }

    // a local symbol's address: the library's load base (from an exported symbol) plus its value
    private static nint ElfLocalSymbol(nint lib, string name)
    {
        LookUpAhead();
        var symbols = s_elfSymbols!.Result;
        if (!symbols.TryGetValue(name, out var value) || !symbols.TryGetValue("InitWindow", out var anchor)) return 0;
        if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var anchorAddress)) return 0;
        return (nint)((ulong)anchorAddress - anchor + value);
    }

    private static string? LoadedPath(string stem)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(stem, StringComparison.Ordinal)) return path;
        }
        return null;
    }

    private static void ReadSymbols(string path, Dictionary<string, ulong> into)
    {
        var d = File.ReadAllBytes(path);
        if (d.Length < 64 || d[0] != 0x7F || d[1] != (byte)'E' || d[4] != 2 || d[5] != 1) return; // 64-bit little-endian ELF only
        ulong shoff = BitConverter.ToUInt64(d, 0x28);
        int shentsize = BitConverter.ToUInt16(d, 0x3A), shnum = BitConverter.ToUInt16(d, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            long sh = (long)shoff + (long)i * shentsize;
            if (sh + 64 > d.Length || BitConverter.ToUInt32(d, (int)sh + 4) != 2) continue; // SHT_SYMTAB
            long off = (long)BitConverter.ToUInt64(d, (int)sh + 0x18), size = (long)BitConverter.ToUInt64(d, (int)sh + 0x20);
            int link = (int)BitConverter.ToUInt32(d, (int)sh + 0x28);
            long strSh = (long)shoff + (long)link * shentsize;
            long strOff = (long)BitConverter.ToUInt64(d, (int)strSh + 0x18);
            for (long s = off; s + 24 <= off + size && s + 24 <= d.Length; s += 24)
            {
                uint nameAt = BitConverter.ToUInt32(d, (int)s);
                if ((d[s + 4] & 0xF) != 2) continue; // STT_FUNC
                long n = strOff + nameAt;
                int end = Array.IndexOf(d, (byte)0, (int)n);
                if (end < 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(d, (int)n, end - (int)n);
                if (name.StartsWith("glfw", StringComparison.Ordinal) || name == "InitWindow")
                    into[name] = BitConverter.ToUInt64(d, (int)s + 8);
            }
        }
    }
}
