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
        var rng = new Random(20261222);
        const int rounds = 50;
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
            Assert.True(int.Parse(ready![6..], CultureInfo.InvariantCulture) >= lastAck, $"round {round}: start {ready} below acknowledged {lastAck}");
            int acks = rng.Next(1, 80);
            for (int i = 0; i < acks; i++)
            {
                var line = p.StandardOutput.ReadLine();
                if (line is null) break;
                lastAck = int.Parse(line, CultureInfo.InvariantCulture);
            }
            p.Kill(entireProcessTree: true); // SIGKILL on Unix: no clean-up runs
            p.WaitForExit();
            killedMidStream++;

            using var ctx = new EngineContext(Path.GetTempPath()).MakeCurrent();
            using var store = new PreferenceStore(_dir);
            Assert.Null(store.MovedAside);
            int counter = store.GetInt("counter");
            Assert.True(counter >= lastAck, $"round {round}: stored {counter}, acknowledged {lastAck}");
            var text = store.GetString("text");
            Assert.True(text == $"value {counter}" || text == $"value {counter - 1}", $"round {round}: text '{text}' with counter {counter}");
        }
        _out.WriteLine($"{killedMidStream} kills, last acknowledged write {lastAck}, {sw.Elapsed.TotalSeconds:0.0} s");
    }
}
