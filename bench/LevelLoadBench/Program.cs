using System.Diagnostics;
using System.Globalization;
using QuorlaneStudio.Scripts.Scene;

// Times a level load as the game does it (old level out, new one built and initialised, one frame),
// headless, for every shipped level in turn, after a warm-up that fills the art and file caches.
int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 300;
var dir = Directory.CreateTempSubdirectory("level-load-bench-").FullName;
try
{
    using var game = new HeadlessGame(dir).Boot();
    game.Host.RunUntil(() => game.Root.LevelManager!.CurrentLevel is not null, 5f);
    var levels = game.Root.LevelManager!;
    var numbers = ContentStore.Current.LevelNumbers();
    var templates = numbers.Select(n => ContentStore.Current.Load("Levels/Level" + n)).ToList();
    var times = new List<double>();
    var sw = new Stopwatch();
    for (int i = -numbers.Count * 3; i < rounds * numbers.Count; i++)
    {
        levels.SetForcedPlayLevel(templates[(i + numbers.Count * 3) % templates.Count]);
        sw.Restart();
        levels.StartGame();
        game.Step();
        sw.Stop();
        if (i >= 0) times.Add(sw.Elapsed.TotalMilliseconds);
    }
    times.Sort();
    double P(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"level load ({numbers.Count} levels, {times.Count} loads, load + one frame): median {P(0.5):0.000} ms, p90 {P(0.9):0.000} ms, p99 {P(0.99):0.000} ms, max {times[^1]:0.000} ms"));
}
finally { Directory.Delete(dir, true); }
