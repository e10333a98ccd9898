using System.Text.Json;

namespace Engine;

/// <summary>A rectangle of the desktop in screen pixels: a monitor's work area or a window's client area.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>The window as the player left it; kept in the data folder as window.json.</summary>
public sealed record WindowState(int X, int Y, int Width, int Height, bool Fullscreen);

/// <summary>Where the window opens: the largest portrait window that fits, or the one the player left, kept on a monitor that exists.</summary>
public static class WindowPlacement
{
    /// <summary>Kept free on every side of the work area.</summary>
    public const int Margin = 24;
    /// <summary>Room above the client area for the system's title bar.</summary>
    public const int TitleBar = 32;
    public const int MinWidth = 108, MinHeight = 192;

    /// <summary>The largest 9:16 client area that fits the work area with its margin and a title bar, centred.</summary>
    public static ScreenRect FirstWindow(ScreenRect work)
    {
        int availW = Math.Max(MinWidth, work.Width - 2 * Margin);
        int availH = Math.Max(MinHeight, work.Height - 2 * Margin - TitleBar);
        int h = Math.Min(availH, availW * 16 / 9);
        int w = h * 9 / 16;
        return Centred(work, w, h);
    }

    /// <summary>A client area of a given size, centred in the work area (title bar included), shrunk to fit when it cannot.</summary>
    public static ScreenRect Centred(ScreenRect work, int width, int height)
    {
        int w = Math.Clamp(width, MinWidth, Math.Max(MinWidth, work.Width - 2 * Margin));
        int h = Math.Clamp(height, MinHeight, Math.Max(MinHeight, work.Height - 2 * Margin - TitleBar));
        int x = work.X + (work.Width - w) / 2;
        int y = work.Y + TitleBar + (work.Height - TitleBar - h) / 2;
        return new ScreenRect(x, y, w, h);
    }

    /// <summary>A client area of exactly the asked size, centred in the work area as far as it fits.</summary>
    public static ScreenRect AsAsked(ScreenRect work, int width, int height)
    {
        int w = Math.Max(MinWidth, width), h = Math.Max(MinHeight, height);
        int x = Math.Max(work.X, work.X + (work.Width - w) / 2);
        int y = Math.Max(work.Y, work.Y + TitleBar + (work.Height - TitleBar - h) / 2);
        return new ScreenRect(x, y, w, h);
    }

    /// <summary>The saved window on the monitor that holds its centre (else the first), shrunk and moved until it lies inside.</summary>
    public static ScreenRect Restore(WindowState saved, IReadOnlyList<ScreenRect> workAreas)
    {
        if (workAreas.Count == 0) return new ScreenRect(saved.X, saved.Y, Math.Max(MinWidth, saved.Width), Math.Max(MinHeight, saved.Height));
        var work = workAreas[0];
        foreach (var a in workAreas)
            if (a.Contains(saved.X + saved.Width / 2, saved.Y + saved.Height / 2)) { work = a; break; }
        int w = Math.Clamp(saved.Width, MinWidth, Math.Max(MinWidth, work.Width));
        int h = Math.Clamp(saved.Height, MinHeight, Math.Max(MinHeight, work.Height - TitleBar));
        int x = Math.Clamp(saved.X, work.X, Math.Max(work.X, work.X + work.Width - w));
        int y = Math.Clamp(saved.Y, work.Y + TitleBar, Math.Max(work.Y + TitleBar, work.Y + work.Height - h));
        return new ScreenRect(x, y, w, h);
    }

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    /// <summary>The saved window, or null when there is none or it cannot be read (the window then opens as on a first start).</summary>
    public static WindowState? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var s = JsonSerializer.Deserialize<WindowState>(File.ReadAllText(path), s_json);
            if (s is null || s.Width < MinWidth || s.Height < MinHeight || s.Width > 32768 || s.Height > 32768) return null;
            return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Log.Warning($"window: {Path.GetFileName(path)} could not be read ({e.Message}); the window opens as on a first start");
            return null;
        }
    }

    /// <summary>Writes the state through a temporary file, so a crash never leaves half a file.</summary>
    public static void Save(string path, WindowState state)
    {
        try
        {
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(state, s_json));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"window: could not save {Path.GetFileName(path)}: {e.Message}");
        }
    }
}
