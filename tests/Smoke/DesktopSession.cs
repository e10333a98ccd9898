/*
 * Runs the game on its own Xvfb display and drives it with xdotool. The constructor brings the X
 * server up and learns its display number, which Start and each xdotool call then use. After
 * Start, a test finds the window, sends clicks and keys, and follows progress by polling the
 * game's log in the data folder. Dispose ends whatever still runs.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Smoke;

/// <summary>
/// A private X server of a chosen screen size with the real game in it, driven from outside by
/// xdotool as a player's mouse and keyboard would: clicks with no hold, keys, focus changes.
/// </summary>
public sealed partial class DesktopSession : IDisposable
{
    private readonly Process _xvfb;
    private Process? _game;
    public string Display { get; }
    public string DataDir { get; }
    public string Log => Path.Combine(DataDir, "game.log");
    /// <summary>The folder the game is started in; nothing should land there.</summary>
    public string WorkingDir { get; } = Directory.CreateTempSubdirectory("smoke-cwd-").FullName;

    public static bool Available => Tool("Xvfb") is not null && Tool("xdotool") is not null;

    /// <summary>
    /// Searches the PATH folders in order and returns the first hit, or null. Empty entries are
    /// skipped because they would make the path relative to the current folder.
    /// </summary>
    public static string? Tool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    public DesktopSession(int width, int height, string dataDir)
    {
        DataDir = dataDir;
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1 Xvfb picks a free display and writes its number to standard output, so
        // sessions can run side by side. Reading that line also waits until the server is ready.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb");
        var number = _xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb gave no display number: " + _xvfb.StandardError.ReadToEnd());
        Display = ":" + number.Trim();
    }

    /// <summary>Starts the game; it quits on its own after <paramref name="seconds"/>.</summary>
    public void Start(double seconds, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Display;
        psi.WorkingDirectory = WorkingDir;
        psi.ArgumentList.Add(GameProcess.GameDll);
        // Invariant formatting keeps 2.5 as "2.5" on machines that would write a decimal comma.
        foreach (var a in new[] { "--data-dir", DataDir, "--quit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        _game = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        // The output is read only to keep the pipes empty, as a full one would stall the game.
        // Tests read the log file instead.
        _game.OutputDataReceived += (_, _) => { };
        _game.ErrorDataReceived += (_, _) => { };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
    }

    /// <summary>Waits for the game to quit on its own.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        // -1 means the game was never started.
        if (_game is null) return -1;
        if (!_game.WaitForExit((int)timeout.TotalMilliseconds))
        {
            _game.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not quit on its own\n" + LogText());
        }
        return _game.ExitCode;
    }

    public string LogText()
    {
        try
        {
            // Sharing for read and write allows opening the log while the game still writes to it.
            // A log that does not exist yet reads as empty text, so polling simply goes on.
            using var f = new FileStream(Log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(f).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    /// <summary>Waits until a log line matches; returns the match.</summary>
    public Match WaitForLog(string pattern, TimeSpan timeout, int after = 0)
    {
        var re = new Regex(pattern);
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            var text = LogText();
            // The start is capped at the text's length because Match throws on a start beyond the
            // end, for example when the log could not be read this time.
            var m = re.Match(text, Math.Min(after, text.Length));
            if (m.Success) return m;
            // A game that has quit will log nothing more, so the wait ends early with the same
            // exception.
            if (_game is { HasExited: true }) break;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no log line like /{pattern}/ within {timeout}\n{LogText()}");
    }

    /// <summary>
    /// Runs one xdotool command to its end on this session's display and returns its trimmed
    /// output. The exit code is not checked, so a failed command shows only through what it
    /// printed.
    /// </summary>
    public string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return output.Trim();
    }

    public string GameWindow()
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            // No match gives no lines and so null, and the search repeats until the window is up
            // or 30 seconds have passed.
            var id = Xdo("search", "--onlyvisible", "--name", "Brainy").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id is not null) return id;
            Thread.Sleep(200);
        }
        throw new TimeoutException("no game window\n" + LogText());
    }

    public (int X, int Y, int W, int H) Geometry(string window)
    {
        var text = Xdo("getwindowgeometry", "--shell", window);
        // The --shell output has lines such as WIDTH=600. A missing key makes First throw.
        int Get(string key) => int.Parse(GeometryLine().Matches(text).First(m => m.Groups[1].Value == key).Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        return (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }

    /// <summary>A click with no hold at a reference-screen point (1080 x 1920, from the top left).</summary>
    public void Click(string window, float refX, float refY, int count = 1, int gapMs = 150)
    {
        var (_, _, w, h) = Geometry(window);
        // the portrait frame is letterboxed into the window
        float s = MathF.Min(w / 1080f, h / 1920f), ox = (w - 1080 * s) / 2, oy = (h - 1920 * s) / 2;
        // In a 600 x 960 window s is min(0.556, 0.5) = 0.5, ox is 30 and oy is 0, so the reference
        // point (540, 960) lands on (300, 480).
        Xdo("mousemove", "--window", window, ((int)(ox + refX * s)).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)(oy + refY * s)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int i = 0; i < count; i++)
        {
            Xdo("click", "1");
            Thread.Sleep(gapMs);
        }
    }

    /// <summary>
    /// No window is named, so the key goes to whichever one has the focus. The pause gives the game
    /// time to react.
    /// </summary>
    public void Key(string key)
    {
        Xdo("key", key);
        Thread.Sleep(150);
    }

    /// <summary>The root window takes the keyboard focus away from the game, or gives it back.</summary>
    public void Focus(string window) => Xdo("windowfocus", "--sync", window);
    /// <summary>
    /// Depth 0 keeps the search at the root window; pass its id to Focus to take the keyboard from
    /// the game.
    /// </summary>
    public string Root => Xdo("search", "--maxdepth", "0", "--name", "");

    /// <summary>F12 saves the frame into the data folder; returns its file.</summary>
    public string Screenshot()
    {
        // The log's length before the key press is where the search starts, so the line of an
        // earlier screenshot is not taken for this one.
        int before = LogText().Length;
        Key("F12");
        return WaitForLog(@"screenshot saved: (\S+\.png)", TimeSpan.FromSeconds(10), before).Groups[1].Value;
    }

    [GeneratedRegex(@"(\w+)=(-?\d+)")]
    private static partial Regex GeometryLine();

    public void Dispose()
    {
        // The game is stopped before the X server it draws on. The working folder is deleted at
        // the end, while the data folder came from the caller and is left in place.
        try { if (_game is { HasExited: false }) _game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        try { if (!_xvfb.HasExited) _xvfb.Kill(); } catch (InvalidOperationException) { }
        _game?.Dispose();
        _xvfb.Dispose();
        try { Directory.Delete(WorkingDir, recursive: true); } catch (IOException) { }
    }
}
