using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.RaylibPlatform;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Scene;
using Raylib_cs;
using Color = Raylib_cs.Color;

// Start-up, from the command to the first frame and to the first playable frame of level 1
// (loading bar included), each round in turn: a bare raylib program that opens a window and
// draws once (the floor), the game on an empty data folder (first start: every SVG parsed and
// rasterised, the rasters written to the art cache) and the game again on the same folder
// (second start), each in a 540 x 960 window as the hello-world. Pass --r2r to time the ReadyToRun publish build instead of the plain build,
// or --app DLL to time a build made elsewhere; given twice or more, the builds are taken in turn within each round (an A/B in one run).
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
if (args is ["--floor"]) return Floor();

bool r2r = args.Contains("--r2r");
// --app DLL, once or more: builds made elsewhere, taken in turn within each round
var givenApps = new List<string>();
var appArgs = new HashSet<int>();
for (int i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--app") { givenApps.Add(Path.GetFullPath(args[i + 1])); appArgs.Add(i + 1); }
var numbers = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && !appArgs.Contains(i)).ToArray();
int rounds = numbers.Length > 0 ? int.Parse(numbers[0], CultureInfo.InvariantCulture) : 5;
var apps = new List<string>();
if (givenApps.Count > 0)
{
    foreach (var a in givenApps)
    {
        if (!File.Exists(a)) throw new FileNotFoundException($"no such build: {a}");
        Console.WriteLine($"timing {a}");
    }
    apps.AddRange(givenApps);
}
else if (r2r)
{
    var repo = FindRepo();
    // one folder per checkout, so two worktrees' runs never publish over each other
    var outDir = Path.Combine(Path.GetTempPath(), "startup-bench-r2r-" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(repo)))[..8].ToLowerInvariant());
    Console.WriteLine("publishing the game with ReadyToRun...");
    Run("dotnet", $"publish -c Release -v q -nologo -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o \"{outDir}\" \"{Path.Combine(repo, "src", "App")}\"", null, _ => false, 900_000);
    apps.Add(Path.Combine(outDir, "BrainyScenes.dll"));
}
else
{
    var repo = FindRepo();
    Console.WriteLine("building the game (Release)...");
    Run("dotnet", $"build -c Release -v q -nologo \"{Path.Combine(repo, "src", "App")}\"", null, _ => false, 600_000);
    apps.Add(Path.Combine(repo, "src", "App", "bin", "Release", "net10.0", "BrainyScenes.dll"));
}
var self = typeof(Program).Assembly.Location;

var floor = new List<double>();
var timed = apps.Select(_ => new Timings()).ToArray();
for (int r = 0; r < rounds; r++)
{
    floor.Add(Launch($"\"{self}\" --floor", "first frame", null, out _));
    // each build in turn, the first one turning each round
    for (int k = 0; k < apps.Count; k++)
    {
        int b = (k + r) % apps.Count;
        var t = timed[b];
        var data = Directory.CreateTempSubdirectory("startup-bench-").FullName;
        try
        {
            t.Cold.Add(Launch($"\"{apps[b]}\" --data-dir \"{data}\" --windowed 540x960 --startup-probe", "startup: first playable frame", "startup: first frame after", out var cf));
            t.Warm.Add(Launch($"\"{apps[b]}\" --data-dir \"{data}\" --windowed 540x960 --startup-probe", "startup: first playable frame", "startup: first frame after", out var wf));
            t.ColdFrame.Add(cf); t.WarmFrame.Add(wf);
            var files = new DirectoryInfo(Path.Combine(data, "cache", "art")).GetFiles();
            t.CacheFiles = files.Length; t.CacheBytes = files.Sum(f => f.Length);
        }
        finally { Directory.Delete(data, true); }
    }
}
static double Median(List<double> v) { var s = v.OrderBy(x => x).ToArray(); return s[s.Length / 2]; }
double hello = Median(floor);
const double bar = 1500;
string V(double ratio, double goal) => $"{ratio,5:0.00} (goal <= {goal:0.0}: {(ratio <= goal ? "met" : "NOT met")})";
Console.WriteLine($"start-up, median of {rounds} rounds, from the command (the launcher's clock):");
Console.WriteLine($"  raylib hello-world, first frame        {hello,7:0} ms");
for (int b = 0; b < apps.Count; b++)
{
    var t = timed[b];
    Console.WriteLine(givenApps.Count > 0 ? $"{apps[b]}:" : r2r ? "ReadyToRun publish:" : "Release build:");
    Console.WriteLine($"  first start:  first frame {Median(t.ColdFrame),7:0} ms   first playable {Median(t.Cold),7:0} ms");
    Console.WriteLine($"  second start: first frame {Median(t.WarmFrame),7:0} ms   first playable {Median(t.Warm),7:0} ms");
    Console.WriteLine($"  first frame / hello-world:              first start {V(Median(t.ColdFrame) / hello, 1.5)}, second start {V(Median(t.WarmFrame) / hello, 1.5)}");
    Console.WriteLine($"  (first playable - 1.5 s bar) / hello:   first start {V((Median(t.Cold) - bar) / hello, 2.5)}, second start {V((Median(t.Warm) - bar) / hello, 1.5)}");
    Console.WriteLine($"  art cache after a start: {t.CacheFiles} files, {t.CacheBytes / 1024.0:0} KiB");
}
return 0;

// a launched program's time from the command to the line it prints at its first frame
// (and to an earlier line, when given)
static double Launch(string arguments, string marker, string? earlier, out double atEarlier)
{
    double found = -1, early = -1;
    var sw = Stopwatch.StartNew();
    Run("dotnet", arguments, null, line =>
    {
        if (earlier is not null && early < 0 && line.Contains(earlier, StringComparison.Ordinal)) early = sw.Elapsed.TotalMilliseconds;
        if (found >= 0 || !line.Contains(marker, StringComparison.Ordinal)) return false;
        found = sw.Elapsed.TotalMilliseconds;
        return true;
    }, 120_000);
    if (found < 0) throw new InvalidOperationException($"'{marker}' never appeared: dotnet {arguments}");
    if (earlier is not null && early < 0) throw new InvalidOperationException($"'{earlier}' never appeared: dotnet {arguments}");
    atEarlier = early;
    return found;
}

static void Run(string file, string arguments, Action<string>? echo, Func<string, bool> watch, int timeoutMs)
{
    var psi = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    using var p = Process.Start(psi)!;
    p.ErrorDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    string? line;
    while ((line = p.StandardOutput.ReadLine()) is not null)
    {
        echo?.Invoke(line);
        watch(line);
    }
    if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException($"{file} {arguments}"); }
    if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {arguments} exited with {p.ExitCode}");
}

static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "BrainyScenes.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("run the bench from inside the repository");
}

// the floor: what any raylib program pays for the runtime, a window and one frame
static int Floor()
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(540, 960, "startup floor");
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkGray);
    Raylib.EndDrawing();
    Console.WriteLine("first frame");
    Console.Out.Flush();
    Raylib.CloseWindow();
    return 0;
}

sealed class Timings
{
    public List<double> ColdFrame { get; } = new();
    public List<double> WarmFrame { get; } = new();
    public List<double> Cold { get; } = new();
    public List<double> Warm { get; } = new();
    public int CacheFiles { get; set; }
    public long CacheBytes { get; set; }
}
