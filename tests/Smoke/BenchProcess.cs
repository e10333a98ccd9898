/*
 * Starts a built benchmark as a separate process, waits for it and returns its exit code with both
 * output streams; a run past the time limit is killed and throws.
 */
using System.Diagnostics;

namespace Smoke;

/// <summary>Runs a benchmark's own check mode in a window of its own (under xvfb-run where there is one).</summary>
internal static class BenchProcess
{
    public static (int Code, string Stdout, string Stderr) Run(string bench, TimeSpan wait, params string[] args)
    {
        // Follows the tests' own build configuration, so Release tests need a Release build of the
        // benchmark.
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(GameProcess.RepoRoot, "bench", bench, "bin", config, "net10.0", bench + ".dll");
        Assert.True(File.Exists(dll), $"build the benchmark first (dotnet build): {dll}");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (GameProcess.XvfbRun is { } xvfb && Environment.GetEnvironmentVariable("SMOKE_USE_DISPLAY") != "1")
        {
            psi.FileName = xvfb;
            // The -s option takes the whole screen setting as one argument, so it must stay a
            // single list entry.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; otherwise a full pipe could block it until
        // the timeout.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(wait)) { p.Kill(true); throw new TimeoutException($"{bench} did not finish"); }
        return (p.ExitCode, o.Result, e.Result);
    }
}
