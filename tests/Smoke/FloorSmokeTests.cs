using System.Diagnostics;
using SkiaSharp;

namespace Smoke;

/// <summary>
/// The frame benchmark's floor is a recorded frame replayed with bare raylib calls; its ratio
/// means something only if the replay draws exactly the engine's pixels.
/// </summary>
public sealed class FloorSmokeTests
{
    [SmokeFact]
    public void The_replayed_floor_draws_the_engines_pixels()
    {
        // drag, tap, x-ray (a lens over the scene), multi-drag, draw, erase
        int[] levels = { 1, 2, 11, 12, 13, 20 };
        var dir = Directory.CreateTempSubdirectory("smoke-floor-");
        try
        {
            var (code, stdout, stderr) = RunBench(dir.FullName, levels);
            Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
            foreach (var n in levels)
            {
                using var engine = SKBitmap.Decode(Path.Combine(dir.FullName, $"engine-{n}.png"));
                using var floor = SKBitmap.Decode(Path.Combine(dir.FullName, $"floor-{n}.png"));
                Assert.True(engine is not null && floor is not null, $"level {n}: a picture is missing\n{stdout}{stderr}");
                Assert.Equal((engine.Width, engine.Height), (floor.Width, floor.Height));
                int differ = 0;
                (int X, int Y) first = (-1, -1);
                for (int y = 0; y < engine.Height; y++)
                    for (int x = 0; x < engine.Width; x++)
                    {
                        if (engine.GetPixel(x, y) == floor.GetPixel(x, y)) continue;
                        if (differ++ == 0) first = (x, y);
                    }
                Assert.True(differ == 0, $"level {n}: {differ} pixels differ, the first at {first}");
                Assert.True(FrameCheck.Analyse(engine).DistinctColours >= 64, $"level {n}: the engine frame is not a picture");
            }
        }
        finally { dir.Delete(recursive: true); }
    }

    private static (int, string, string) RunBench(string dir, int[] levels)
    {
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(GameProcess.RepoRoot, "bench", "FrameBench", "bin", config, "net10.0", "FrameBench.dll");
        Assert.True(File.Exists(dll), "build the frame benchmark first (dotnet build): " + dll);
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (GameProcess.XvfbRun is { } xvfb && Environment.GetEnvironmentVariable("SMOKE_USE_DISPLAY") != "1")
        {
            psi.FileName = xvfb;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--same-pixels");
        psi.ArgumentList.Add(dir);
        foreach (var n in levels) psi.ArgumentList.Add(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the frame benchmark did not finish"); }
        return (p.ExitCode, o.Result, e.Result);
    }
}
