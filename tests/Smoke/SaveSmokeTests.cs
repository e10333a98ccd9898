/*
 * Starts the real program on data folders the tests prepare and judges it by its exit code, its
 * output and the files it leaves. RunGame does the starting and hands back the standard output.
 * One test plants a save that is no database; the other changes a stored value between two runs.
 * Each test owns a temporary folder, deleted even when an assertion fails.
 */
using Engine;

namespace Smoke;

public sealed class SaveSmokeTests
{
    private static string RunGame(string dataDir, double seconds = 1.5)
    {
        // The invariant culture keeps 1.5 from turning into 1,5 under a locale with a decimal
        // comma.
        var (code, stdout, stderr) = GameProcess.Run(new[] { "--quit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir }, TimeSpan.FromSeconds(90));
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        return stdout;
    }

    [SmokeFact]
    public void A_garbage_save_is_kept_aside_and_the_game_plays_on()
    {
        var dir = Directory.CreateTempSubdirectory("smoke-save-");
        try
        {
            var save = Path.Combine(dir.FullName, "save.db");
            File.WriteAllText(save, "definitely not a database " + new string('#', 4096));
            var log = RunGame(dir.FullName);
            // The pattern also matches names ending in -wal and -shm, so these are dropped before
            // exactly one file is asked for.
            var moved = Directory.GetFiles(dir.FullName, "save.db.damaged-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToArray();
            Assert.Single(moved);
            Assert.StartsWith("definitely not a database", File.ReadAllText(moved[0]));
            Assert.Single(log.Split('\n'), l => l.Contains("could not be opened", StringComparison.Ordinal));
            Assert.Contains("game ready", log);
        }
        finally { dir.Delete(recursive: true); }
    }

    [SmokeFact]
    public void The_real_program_reads_what_an_earlier_run_stored()
    {
        var dir = Directory.CreateTempSubdirectory("smoke-restart-");
        try
        {
            Assert.Contains("time scale 1,", RunGame(dir.FullName));
            // Context and store are disposed before the next run opens the same folder.
            using (var ctx = new EngineContext(dir.FullName).MakeCurrent())
            using (var store = new PreferenceStore(dir.FullName))
            {
                Assert.Null(store.MovedAside); // the first run left a sound save
                store.SetFloat("TimeScaleValue", 2f);
            }
            Assert.Contains("time scale 2,", RunGame(dir.FullName));
        }
        finally { dir.Delete(recursive: true); }
    }
}
