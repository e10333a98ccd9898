/*
 * Runs a separate writer program and kills it, then opens the same folder with a preference store
 * to see what survived. The writer reports progress on standard output, and a reported write must
 * be found on disk afterwards. One test kills after a random number of reports; the other has the
 * writer die at each commit in turn and compares the result with the states of an uninterrupted
 * run. Both start the writer again on the surviving data, so recovery is tested as well as
 * storage.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Xunit.Abstractions;

namespace Engine.Tests;

/// <summary>Kills a writing process at random moments: no acknowledged write may be lost, the store must always open.</summary>
public sealed class StoreKillTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Directory.CreateTempSubdirectory("store-kill-").FullName;
    public StoreKillTests(ITestOutputHelper output) => _out = output;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Finds the writer's build by walking up from the test output folder until a parent contains
    /// tests/StoreStress. It uses the same configuration as the running tests, Debug unless the
    /// path has a Release folder, and throws if the writer was not built.
    /// </summary>
    private static string StressDll
    {
        get
        {
            var here = AppContext.BaseDirectory;
            var config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            for (var d = new DirectoryInfo(here); d is not null; d = d.Parent)
            {
                var p = Path.Combine(d.FullName, "tests", "StoreStress", "bin", config, "net10.0", "StoreStress.dll");
                if (File.Exists(p)) return p;
            }
            throw new FileNotFoundException("StoreStress.dll not built");
        }
    }

    [Fact]
    public void Killing_the_writer_never_loses_an_acknowledged_write()
    {
        // The fixed seed repeats the same report counts on every run; the exact instant of each
        // kill still depends on timing.
        var rng = new Random(20261222);
        const int rounds = 50;
        // Carried over from round to round, because all the rounds write to one folder and the
        // counter must never go back.
        int lastAck = 0, killedMidStream = 0;
        var sw = Stopwatch.StartNew();
        for (int round = 0; round < rounds; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(StressDll);
            psi.ArgumentList.Add(_dir);
            using var p = Process.Start(psi)!;
            var ready = p.StandardOutput.ReadLine();
            if (ready is null || !ready.StartsWith("ready ", StringComparison.Ordinal))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail($"round {round}: {ready} {p.StandardError.ReadToEnd()}");
            }
            // Skips the six characters of "ready ", so "ready 42" gives 42: the value the
            // restarted writer found must not be below the last one acknowledged.
            Assert.True(int.Parse(ready![6..], CultureInfo.InvariantCulture) >= lastAck, $"round {round}: start {ready} below acknowledged {lastAck}");
            // Gives 1 to 79, as the upper bound is exclusive, so at least one report is awaited
            // before the kill.
            int acks = rng.Next(1, 80);
            for (int i = 0; i < acks; i++)
            {
                var line = p.StandardOutput.ReadLine();
                if (line is null) break;
                lastAck = int.Parse(line, CultureInfo.InvariantCulture);
            }
            p.Kill(entireProcessTree: true); // SIGKILL on Unix: no clean-up runs
            // The process must be gone before the store opens, or its handles and locks could
            // still be in the way.
            p.WaitForExit();
            killedMidStream++;

            using var ctx = new EngineContext(Path.GetTempPath()).MakeCurrent();
            using var store = new PreferenceStore(_dir);
            Assert.Null(store.MovedAside);
            int counter = store.GetInt("counter");
            // May be higher than lastAck: the writer can store more before the kill than was read
            // from its output.
            Assert.True(counter >= lastAck, $"round {round}: stored {counter}, acknowledged {lastAck}");
            var text = store.GetString("text");
            // The text may lag one step behind the counter, so counter 42 goes with "value 42" or
            // "value 41"; any other pair means a lost or mixed write.
            Assert.True(text == $"value {counter}" || text == $"value {counter - 1}", $"round {round}: text '{text}' with counter {counter}");
        }
        _out.WriteLine($"{killedMidStream} kills, last acknowledged write {lastAck}, {sw.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>
    /// Runs the writer in its advance mode and returns its progress lines and exit code. With
    /// dieAtCommit 0 it is expected to finish with exit code 0; a positive number names the commit
    /// at which it dies.
    /// </summary>
    private static (List<string> Lines, int Exit) RunAdvance(string dir, int moves, int dieAtCommit)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { StressDll, "advance", dir, moves.ToString(CultureInfo.InvariantCulture), dieAtCommit.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        // Standard error is read and dropped, because a full pipe that nobody reads would block
        // the writer.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        for (string? line; (line = p.StandardOutput.ReadLine()) is not null;)
            if (line.StartsWith("ready ", StringComparison.Ordinal) || line.StartsWith("moved ", StringComparison.Ordinal) || line.StartsWith("commits ", StringComparison.Ordinal)) lines.Add(line);
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the writer hung"); }
        return (lines, p.ExitCode);
    }

    /// <summary>
    /// Drops the first word, so "moved 5 1 195 97" becomes "5 1 195 97", the same form that
    /// StoredState builds.
    /// </summary>
    private static string State(string line) => line[(line.IndexOf(' ', StringComparison.Ordinal) + 1)..];

    /// <summary>The state as the game would read it back: level, chapter position, currency, chapter record length.</summary>
    private static string StoredState(string dir)
    {
        using var ctx = new EngineContext(Path.GetTempPath()).MakeCurrent();
        using var store = new PreferenceStore(dir);
        Assert.Null(store.MovedAside);
        // The defaults are the values of a new game, so a store with nothing written reads "1 0
        // 150 0".
        return string.Join(' ', store.GetInt("CurrentLevelId", 1), store.GetInt("CurrentSpecialLevelId", 0), store.GetInt("BrainCurrencyValue", 150), store.GetString("SpecialLevelData").Length);
    }

    [Fact]
    public void Killing_the_game_at_any_commit_of_the_level_advance_leaves_a_state_a_player_could_reach()
    {
        // the path a player takes from level 4 through the first chapter and on, uninterrupted
        var reference = RunAdvance(Path.Combine(_dir, "reference"), 8, 0);
        Assert.Equal(0, reference.Exit);
        var path = reference.Lines.Where(l => !l.StartsWith("commits", StringComparison.Ordinal)).Select(State).ToList();
        // The uninterrupted run ends with its number of commits, which tells the loop below how
        // many kill points there are.
        int commits = int.Parse(reference.Lines[^1]["commits ".Length..], CultureInfo.InvariantCulture);
        // The order matters: a position in this list serves as a measure of progress in the checks
        // below.
        var reachable = new List<string> { "1 0 150 0" }; // nothing written yet: a fresh install
        reachable.AddRange(path);
        Assert.Contains("5 1 195 97", path); // the chapter is on the path

        var sw = Stopwatch.StartNew();
        for (int k = 1; k <= commits; k++)
        {
            // Each kill gets its own folder, so every run starts from nothing and reaches commit k
            // along the same path.
            var dir = Path.Combine(_dir, "kill-" + k.ToString(CultureInfo.InvariantCulture));
            var killed = RunAdvance(dir, 8, k);
            Assert.NotEqual(0, killed.Exit);
            var acked = killed.Lines.Select(State).ToList();
            var stored = StoredState(dir);
            int at = reachable.IndexOf(stored);
            Assert.True(at >= 0, $"kill at commit {k}: stored '{stored}' is no state a player could reach ({string.Join(" | ", reachable)})");
            // The stored state may be ahead of the last report, since a kill can fall between
            // commit and message, but never behind it. With no report at all there is nothing to
            // compare.
            if (acked.Count > 0) Assert.True(at >= reachable.IndexOf(acked[^1]), $"kill at commit {k}: stored '{stored}' is behind the acknowledged '{acked[^1]}'");

            // started again, the game goes on along the same path: nothing replayed, nothing paid twice
            var again = RunAdvance(dir, 2, 0);
            Assert.Equal(0, again.Exit);
            var next = again.Lines.Where(l => !l.StartsWith("commits", StringComparison.Ordinal)).Select(State).ToList();
            Assert.Equal(stored == "1 0 150 0" ? "1 0 150 0" : stored, next[0]);
            // With the stored state at position 3, the two new moves must give positions 4 and 5.
            // The check is left out for a fresh install and where fewer than two states follow.
            if (at >= 1 && at + 2 < reachable.Count) Assert.Equal(reachable.Skip(at + 1).Take(2), next.Skip(1));
        }
        _out.WriteLine($"{commits} commit points killed, {sw.Elapsed.TotalSeconds:0.0} s");
    }
}
