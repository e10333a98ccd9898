using System.Collections.Concurrent;
using System.Globalization;
using Engine;

namespace QuorlaneStudio.Scripts.Services;

/// <summary>
/// The opening frame of each level, caught from the window the first time the level shows and
/// kept as a small PNG in the data folder's cache. Without a window (or a cache) there are none,
/// and the levels screen shows its placeholder.
/// </summary>
public static class LevelThumbnails
{
    public const int Width = 216;
    public const int Height = 384;

    private static readonly ConcurrentDictionary<int, byte> s_pending = new();
    private static int s_warned;

    /// <summary>Where thumbnails are kept, or null when none are.</summary>
    public static string? Folder { get; private set; }
    /// <summary>Asks the window for its next frame at the given size, as RGBA; null without a window.</summary>
    public static Action<int, int, Action<byte[]>>? Capture { get; private set; }

    public static void Configure(string? folder, Action<int, int, Action<byte[]>>? capture)
    {
        Folder = folder;
        Capture = capture;
        s_pending.Clear();
    }

    public static string? PathOf(int level) =>
        Folder is null ? null : Path.Combine(Folder, "Level" + level.ToString(CultureInfo.InvariantCulture) + ".png");

    public static bool Has(int level) => PathOf(level) is { } p && File.Exists(p);

    /// <summary>Catches the next frame for a level that has no thumbnail yet; the file is written off the frame.</summary>
    public static bool Request(int level)
    {
        if (level <= 0 || Capture is not { } capture || PathOf(level) is not { } path || File.Exists(path)) return false;
        if (!s_pending.TryAdd(level, 0)) return false;
        capture(Width, Height, rgba => Task.Run(() => Save(level, path, rgba)));
        return true;
    }

    private static void Save(int level, string path, byte[] rgba)
    {
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            PngFile.Write(temp, rgba, Width, Height);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            if (Interlocked.Exchange(ref s_warned, 1) == 0) Log.Warning($"level thumbnails cannot be kept in {Folder}: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        finally { s_pending.TryRemove(level, out _); }
    }

    /// <summary>The kept thumbnail as a picture, or null (none yet, or unreadable: it is then deleted and caught again).</summary>
    public static Sprite? Load(int level)
    {
        if (PathOf(level) is not { } path || !File.Exists(path)) return null;
        try
        {
            if (PngFile.Read(path) is { } png) return new Sprite("Thumbnail Level" + level.ToString(CultureInfo.InvariantCulture), png.Rgba, png.Width, png.Height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
