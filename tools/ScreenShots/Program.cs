using System.Diagnostics;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Market;

namespace ScreenShots;

/// <summary>
/// Renders every screen of the game to OUTDIR/&lt;name&gt;.png, each from its own fresh boot, so two
/// runs on the same code give the same pixels and a run before and after a change can be compared.
/// </summary>
public static class Program
{
    private const string Usage = "usage: ScreenShots OUTDIR [--lang CODE] [--only NAME[,NAME...]]";
    /// <summary>Frames an opened screen gets to finish its open animation (two seconds).</summary>
    private const int Settle = 120;

    public static int Main(string[] args)
    {
        string? outDir = null, lang = "en";
        HashSet<string>? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--lang" when i + 1 < args.Length: lang = args[++i]; break;
                case "--only" when i + 1 < args.Length: only = args[++i].Split(',').ToHashSet(); break;
                case "--help" or "-h": Console.Out.WriteLine(Usage); return 0;
                default:
                    if (args[i].StartsWith('-') || outDir is not null) { Console.Error.WriteLine(Usage); return 2; }
                    outDir = args[i];
                    break;
            }
        }
        if (outDir is null) { Console.Error.WriteLine(Usage); return 2; }
        outDir = Path.GetFullPath(outDir);
        Directory.CreateDirectory(outDir);

        var total = Stopwatch.StartNew();
        var work = Directory.CreateTempSubdirectory("screenshots-run-").FullName;
        // one art cache for the run: later boots read what the first drew (the same pixels, sooner)
        using var artCache = new ArtDiskCache(Path.Combine(work, "art"));
        int failed = 0, done = 0;
        foreach (var screen in Screens.All)
        {
            if (only is not null && !only.Contains(screen.Name)) continue;
            var watch = Stopwatch.StartNew();
            string path = Path.Combine(outDir, screen.Name + ".png");
            File.Delete(path);
            try
            {
                screen.Take(new Taker(lang, artCache, path));
                done++;
                Console.Out.WriteLine($"{screen.Name,-28} {watch.Elapsed.TotalSeconds,5:0.0} s  {screen.How}");
            }
            catch (Exception e)
            {
                failed++;
                Console.Out.WriteLine($"{screen.Name,-28} FAILED: {e.Message}");
                Console.Error.WriteLine(e);
            }
        }
        try { Directory.Delete(work, true); } catch (IOException) { }
        Console.Out.WriteLine($"{done} screen(s) in {outDir}, {failed} failed, {total.Elapsed.TotalSeconds:0} s");
        return failed == 0 ? 0 : 1;
    }
}

/// <summary>Boots the game for one screen and saves it.</summary>
public sealed class Taker(string language, ArtDiskCache artCache, string path)
{
    public string Path => path;
    public string Language => language;

    public Shot Boot(Start? start = null) => new(language, artCache, start ?? new Start());

    /// <summary>A boot at a stored main position.</summary>
    public Shot At(int level, Action<PreferenceStore>? more = null, int? meta = null) =>
        Boot(new Start(Prefs: p => { p.SetInt("CurrentLevelId", level); more?.Invoke(p); }, MetaVariant: meta));
}

public sealed record Screen(string Name, string How, Action<Taker> Take);
