/*
 * Turns the command line into an object that other code can only read, apart from the list of
 * taps. Parse walks the arguments once from left to right, pulls each option's value through a
 * local helper and stops at the first mistake. Its caller reads the result together with the
 * error: options with a null error mean success, null with an empty error means help was asked
 * for, and null with text is a mistake to report. An option given twice keeps its last value,
 * except taps, which add up. ResolveDataDir is separate and looks up the default folder only when
 * called.
 */
using System.Globalization;

namespace App;

/// <summary>The command line, parsed; unknown options are an error that prints the usage.</summary>
public sealed class AppOptions
{
    public string? DataDir { get; private set; }
    public int Width { get; private set; } = 540;
    /// <summary>True when --windowed set the size: the window then neither fits the monitor nor is remembered.</summary>
    public bool WindowSizeGiven { get; private set; }
    /// <summary>A tester's run: the debug console and the level keys.</summary>
    public bool Debug { get; private set; }
    public int Height { get; private set; } = 960;
    /// <summary>
    /// Null means no time limit, which differs from 0, a value Parse accepts.
    /// </summary>
    public double? QuitAfter { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Nullable so that 0 and negative numbers stay usable as variants; null means the option was
    /// not given.
    /// </summary>
    public int? MetaVariant { get; private set; }
    public int? LevelVariant { get; private set; }
    public bool NoRewarded { get; private set; }
    public bool Autoplay { get; private set; }
    public string? ContentDir { get; private set; }
    public string? ContactSheet { get; private set; }
    public int? StartLevel { get; private set; }
    /// <summary>Log the time from process start to the first playable frame of the level, then quit.</summary>
    public bool StartupProbe { get; private set; }
    public bool ShowVersion { get; private set; }
    /// <summary>List what each language's string table lacks, then quit (non-zero when anything).</summary>
    public bool CheckStrings { get; private set; }
    /// <summary>Hours added to the wall clock (daily rewards); may be negative.</summary>
    public double ClockOffsetHours { get; private set; }
    /// <summary>Scripted taps: a reference-screen point (1080 x 1920, from the top left) at a time in seconds.</summary>
    public List<(float X, float Y, double At)> Taps { get; } = new();

    /// <summary>
    /// Written by hand, not derived from the switch in Parse, so a new option has to be added in
    /// both places. The indentation of the closing quotes is stripped from every line.
    /// </summary>
    public const string Usage = """
        usage: BrainyScenes [options]
          --data-dir DIR        where saves and logs go (default: the user's data folder)
          --windowed WxH        window size in pixels (default: the largest portrait window that fits
                                the screen, then the size and place you left it at)
          --quit-after SECONDS  quit after this many seconds
          --screenshot FILE     save a PNG of the last frame before quitting
          --meta-variant N      use meta variant N instead of the remote configuration
          --level-variant N     use level variant N instead of the remote configuration
          --no-rewarded         no rewarded video is ever available
          --content DIR         read levels, art and data from DIR instead of the shipped content
                                (F5 in the window reloads the current level and the screens from it)
          --contact-sheet FILE  render the opening frame of every level into one labelled grid, then quit
          --autoplay            demo mode: the game plays itself by its hints
          --level N             start at main position N (stored as the current level)
          --tap X,Y@SECONDS     tap the reference-screen point X,Y (1080x1920, from the top left)
                                at that time; may be given several times (for screenshots)
          --startup-probe       log the time from the command to the first frame and the first playable frame, then quit
          --clock-offset HOURS  move the wall clock by HOURS (may be negative or fractional),
                                e.g. 25 to see the next daily reward
          --check-strings       list the texts each language lacks (or gives with other
                                placeholders), then quit; exit code 1 when any
          --debug               a tester's run: F1 opens the debug console, c completes and f fails the level
          --version             print the game's version
          --help                print this text
        keys: Esc closes the top panel or opens Settings, Enter or Space presses its main button,
              Tab and the arrows move the focus, M mutes, P pauses, F11 fullscreen, F12 screenshot,
              F5 reloads the level and screens; gamepad: left stick or d-pad moves the cursor, A presses,
              B is Esc, Start opens Settings
        """;

    /// <summary>Parses the arguments; on a mistake returns null and the reason.</summary>
    public static AppOptions? Parse(string[] args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the for statement then steps past the value and it is
            // not read as an option. The value is taken as it stands, leading dashes included,
            // which is what lets "--clock-offset -5" work. Null means the arguments ran out.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                // The empty, non-null error tells a request for help from a mistake. Arguments
                // after it are not looked at, while a mistake before it is reported instead.
                case "--help" or "-h":
                    error = "";
                    return null;
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--windowed":
                    {
                        var v = Next();
                        var parts = v?.Split('x', 'X');
                        // The length test must come first, as it also covers a missing value and
                        // guards parts[1]. NumberStyles.None takes digits only, so signs and
                        // spaces are refused. "540x960" gives 540 and 960; "540x960x2" has three
                        // parts and fails. Each side may run from 100 to 16384 inclusive.
                        if (parts is not { Length: 2 } || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 100 || h < 100 || w > 16384 || h > 16384)
                        { error = "--windowed needs a size like 540x960"; return null; }
                        // Assigned only once both numbers have passed, so the width and height
                        // change together.
                        o.Width = w; o.Height = h;
                        o.WindowSizeGiven = true;
                        break;
                    }
                case "--quit-after":
                    {
                        var v = Next();
                        // A missing value fails too, since TryParse returns false on null. NaN
                        // parses as a number and slips past s < 0, so the finite test is what
                        // rejects it, along with infinity.
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || !double.IsFinite(s))
                        { error = "--quit-after needs a number of seconds"; return null; }
                        o.QuitAfter = s;
                        break;
                    }
                case "--screenshot":
                    o.Screenshot = Next();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--content":
                    o.ContentDir = Next();
                    if (string.IsNullOrWhiteSpace(o.ContentDir)) { error = "--content needs a folder"; return null; }
                    // Checked while parsing, so a mistyped path ends in a clear message here
                    // instead of a failure when content is loaded. The folder must also hold a
                    // subfolder named levels; what is inside it is not examined.
                    if (!Directory.Exists(o.ContentDir)) { error = $"--content: no such folder: {o.ContentDir}"; return null; }
                    if (!Directory.Exists(Path.Combine(o.ContentDir, "levels"))) { error = $"--content: {o.ContentDir} has no levels folder"; return null; }
                    break;
                case "--contact-sheet":
                    o.ContactSheet = Next();
                    if (string.IsNullOrWhiteSpace(o.ContactSheet)) { error = "--contact-sheet needs a file name"; return null; }
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    break;
                case "--level":
                    {
                        var v = Next();
                        // Positions count from 1. A sign already fails the parse, so n < 1 is
                        // there for 0. There is no upper check, because the number of levels is
                        // not known here.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        { error = "--level needs a position of 1 or more"; return null; }
                        o.StartLevel = n;
                        break;
                    }
                case "--meta-variant" or "--level-variant":
                    {
                        var v = Next();
                        // Unlike --level, a leading sign is allowed, so -1 is accepted, and no
                        // range is checked.
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                        { error = $"{a} needs an integer"; return null; }
                        // Both options share this case, so the option's own text picks the
                        // property.
                        if (a == "--meta-variant") o.MetaVariant = n; else o.LevelVariant = n;
                        break;
                    }
                case "--tap":
                    {
                        // A missing value becomes an empty string, so the splits below can run and
                        // the length test turns it down.
                        var v = Next() ?? "";
                        // "1000,240@3" splits into "1000,240" and "3", then into "1000" and "240".
                        // Split returns at least one element, so at[0] exists even without an @.
                        var at = v.Split('@');
                        var xy = at[0].Split(',');
                        // Both lengths are tested before xy[1] and at[1] are read, so this order
                        // matters. The edges count as inside: 0, 1080 and 1920 are accepted.
                        if (at.Length != 2 || xy.Length != 2
                            || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                            || !double.TryParse(at[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var t)
                            || x < 0 || x > 1080 || y < 0 || y > 1920 || t < 0 || !double.IsFinite(t))
                        { error = "--tap needs X,Y@SECONDS inside 1080x1920, e.g. 1000,240@3"; return null; }
                        // Kept in command-line order, not sorted by time, so a reader of the list
                        // cannot assume that At increases.
                        o.Taps.Add((x, y, t));
                        break;
                    }
                case "--clock-offset":
                    {
                        var v = Next();
                        // The limit is 876,000 hours, about a hundred years either way. Fractions
                        // pass, so 1.5 moves the clock by ninety minutes.
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var hours) || !double.IsFinite(hours) || Math.Abs(hours) > 24 * 365 * 100)
                        { error = "--clock-offset needs a number of hours, e.g. 25"; return null; }
                        o.ClockOffsetHours = hours;
                        break;
                    }
                case "--check-strings":
                    o.CheckStrings = true;
                    break;
                case "--version":
                    o.ShowVersion = true;
                    break;
                case "--startup-probe":
                    o.StartupProbe = true;
                    break;
                case "--debug":
                    o.Debug = true;
                    break;
                case "--no-rewarded":
                    o.NoRewarded = true;
                    break;
                // Names must match exactly, including case, so "--Debug" ends here, as does a bare
                // word that no option took as its value.
                default:
                    error = $"unknown option: {a}";
                    return null;
            }
        }
        return o;
    }

    /// <summary>The data folder: the option, else the per-user data folder of the game.</summary>
    public string ResolveDataDir()
    {
        // A relative folder is resolved against the working directory at the time of this call,
        // not when the arguments were parsed.
        if (!string.IsNullOrWhiteSpace(DataDir)) return Path.GetFullPath(DataDir);
        // With the Create option a missing base folder is made; by default the lookup would return
        // an empty string for a folder that does not exist.
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        // Falls back to the usual Linux location under the home folder when the platform names
        // none.
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        // Only the path is built; the game's own folder is not created here.
        return Path.Combine(baseDir, "BrainyScenes");
    }
}
