using System.Diagnostics;

namespace Smoke;

/// <summary>
/// A level prepared while its win panel showed loads with nothing left to make on the main
/// thread: its first frame only draws, and its outlined texts are rendered in the frames after.
/// </summary>
public sealed class LoadSmokeTests
{
    [SmokeFact]
    public void A_prepared_levels_first_frame_uploads_no_sprite_rasterises_nothing_and_leaves_its_outlined_texts_for_the_next_frame()
    {
        // drag, x-ray and erase, each the first of its mechanic (its icon on the bar), erase with two
        // covers; level 8 has two mechanics (the bar with two faces)
        var (code, stdout, stderr) = RunBench("--check", "2", "8", "11", "20");
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        Assert.Equal(4, stdout.Split('\n').Count(l => l.StartsWith("level ", StringComparison.Ordinal) && l.TrimEnd().EndsWith(": ok", StringComparison.Ordinal)));
    }

    private static (int, string, string) RunBench(params string[] args)
    {
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(GameProcess.RepoRoot, "bench", "LevelLoadBench", "bin", config, "net10.0", "LevelLoadBench.dll");
        Assert.True(File.Exists(dll), "build the level load benchmark first (dotnet build): " + dll);
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (GameProcess.XvfbRun is { } xvfb && Environment.GetEnvironmentVariable("SMOKE_USE_DISPLAY") != "1")
        {
            psi.FileName = xvfb;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the level load benchmark did not finish"); }
        return (p.ExitCode, o.Result, e.Result);
    }
}
