using System.Diagnostics;
using System.Globalization;
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Scene;

// Two writers a test can kill at any moment:
//   StoreStress DIR                      a stream of values, each printed after its write returned;
//   StoreStress advance DIR N [K]        the real game moving on N times from level 4 (a chapter
//                                        starts after 5), printing the stored state after each
//                                        move; with K it kills itself (SIGKILL) at its K-th commit.
if (args.Length >= 3 && args[0] == "advance") return Advance(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0);
if (args.Length < 1) { Console.Error.WriteLine("usage: StoreStress DATA_DIR | StoreStress advance DATA_DIR N [DIE_AT_COMMIT]"); return 2; }
using var ctx = new EngineContext(Path.GetTempPath()).MakeCurrent();
using var store = new PreferenceStore(args[0]);
int start = store.GetInt("counter", 0);
Console.Out.WriteLine("ready " + start.ToString(CultureInfo.InvariantCulture));
Console.Out.Flush();
for (int i = start + 1; ; i++)
{
    store.SetInt("counter", i);
    store.SetString("text", "value " + i.ToString(CultureInfo.InvariantCulture));
    Console.Out.WriteLine(i.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}

static int Advance(string dir, int moves, int dieAtCommit)
{
    bool fresh = !File.Exists(Path.Combine(dir, "save.db"));
    int commits = 0;
    using var game = new HeadlessGame(dir, ctx =>
    {
        ctx.Prefs!.Fault = step =>
        {
            if (step == "commit" && ++commits == dieAtCommit) Process.GetCurrentProcess().Kill();
            return null;
        };
        if (fresh) ctx.Prefs.SetInt("CurrentLevelId", 4);
    }).Boot();
    var levels = game.Root.LevelManager!;
    if (!game.Host.RunUntil(() => levels.CurrentLevel is not null, 10f)) return 1;
    Print("ready");
    for (int i = 0; i < moves; i++)
    {
        var before = levels.CurrentLevel;
        levels.ContinueToNextLevel();
        Print("moved");
        if (!game.Host.RunUntil(() => levels.CurrentLevel is not null && levels.CurrentLevel != before, 10f)) return 1;
    }
    Console.Out.WriteLine($"commits {commits}");
    return 0;
}

static void Print(string what)
{
    var special = PlayerData.SpecialLevelData;
    Console.Out.WriteLine($"{what} {PlayerData.CurrentLevelId} {PlayerData.CurrentSpecialLevelId} {PlayerData.BrainCurrencyValue} {special.Length}");
    Console.Out.Flush();
}
