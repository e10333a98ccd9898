/*
 * Finds the built game, wraps it in xvfb-run where that is installed, and starts it with its
 * output redirected. Run and RunProgram block in Wait until the process exits and hand back its
 * code and both streams, or throw on timeout. Start returns the live process instead, so its
 * caller must read the output, wait and dispose. Setting SMOKE_USE_DISPLAY=1 bypasses Xvfb and
 * uses the current display.
 */
using System.Diagnostics;

namespace Smoke;

/// <summary>Starts the real game program in a window (under Xvfb when available) and waits for it.</summary>
public static class GameProcess
{
    public static string? XvfbRun => FindOnPath("xvfb-run");

    /// <summary>
    /// Gives the first match in PATH order, or null when there is none or PATH is unset. The name
    /// is tried exactly as given, with no extension added.
    /// </summary>
    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test's output folder until a parent holds the solution file, so the
            // result does not depend on the current directory.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "BrainyScenes.slnx"))) return d.FullName;
            throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The built game next to this test's configuration (Debug or Release).</summary>
    public static string GameDll
    {
        get
        {
            // A path such as .../bin/Release/net10.0/ selects Release, anything else Debug. The
            // separators on both sides keep a folder like "ReleaseOld" from matching.
            var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            var dll = Path.Combine(RepoRoot, "src", "App", "bin", config, "net10.0", "BrainyScenes.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("build the App first (dotnet build)", dll);
            return dll;
        }
    }

    /// <summary>Starts the game with the arguments and returns at once (output redirected).</summary>
    public static Process Start(IEnumerable<string> gameArgs) => Process.Start(Info(gameArgs)) ?? throw new InvalidOperationException("could not start the game");

    /// <summary>Runs a program (a published game, or wine) under Xvfb with changes to its environment (null removes).</summary>
    public static (int Code, string Out, string Err) RunProgram(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?> env, TimeSpan timeout, bool xvfb = true)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (xvfb && XvfbRun is not null && Environment.GetEnvironmentVariable("SMOKE_USE_DISPLAY") != "1")
        {
            psi.FileName = XvfbRun;
            // The -a option picks a free display number, so parallel runs do not collide; -s takes
            // the next item as one argument for the server. The program must come after these
            // options.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", program }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = program;
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Set on the outermost process; under xvfb-run the program inherits the changes.
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        return Wait(psi, timeout);
    }

    /// <summary>Runs the game with the arguments; returns exit code, stdout and stderr.</summary>
    public static (int Code, string Out, string Err) Run(IEnumerable<string> gameArgs, TimeSpan timeout) => Wait(Info(gameArgs), timeout);

    /// <summary>
    /// Builds "dotnet BrainyScenes.dll" plus the game's arguments, behind xvfb-run when it is used.
    /// The order matters: what follows the dll path goes to the game.
    /// </summary>
    private static ProcessStartInfo Info(IEnumerable<string> gameArgs)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        bool useXvfb = XvfbRun is not null && Environment.GetEnvironmentVariable("SMOKE_USE_DISPLAY") != "1";
        if (useXvfb)
        {
            psi.FileName = XvfbRun!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24" }) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(GameDll);
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        return psi;
    }

    private static (int Code, string Out, string Err) Wait(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        // Both streams are read while the process runs; waiting first could hang for good once
        // either pipe filled up.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)timeout.TotalMilliseconds))
        {
            // The game may be a grandchild, under xvfb-run and dotnet, so the whole tree is
            // killed. The catch keeps the timeout as the reported failure.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"the game did not quit within {timeout}");
        }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }
}
