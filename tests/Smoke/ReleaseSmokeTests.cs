namespace Smoke;

/// <summary>
/// Runs a published release, as a player gets it, from the folder its archive was unpacked into.
/// .ci/run publishes, unpacks into a read-only folder whose path holds spaces and non-ASCII
/// letters, and names the program in RELEASE_GAME (Linux) and RELEASE_WIN_GAME (Windows, run
/// under Wine). Without them these tests are skipped.
/// </summary>
public sealed class ReleaseSmokeTests
{
    [ReleaseFact("RELEASE_GAME")]
    public void The_Linux_release_plays_level_one_from_a_read_only_folder_without_the_SDK()
    {
        var game = Environment.GetEnvironmentVariable("RELEASE_GAME")!;
        // the system's programs without dotnet (Debian links it into /usr/bin), and no hint where a .NET install lives
        var bin = Directory.CreateTempSubdirectory("smoke-nosdk-");
        try
        {
            foreach (var f in Directory.EnumerateFileSystemEntries("/usr/bin"))
                if (Path.GetFileName(f) != "dotnet") File.CreateSymbolicLink(Path.Combine(bin.FullName, Path.GetFileName(f)), f);
            var env = new Dictionary<string, string?>
            {
                ["PATH"] = bin.FullName,
                ["DOTNET_ROOT"] = null,
                ["DOTNET_HOST_PATH"] = null,
                ["MSBuildExtensionsPath"] = null,
            };
            PlaysLevelOne(game, game, Array.Empty<string>(), env, p => p);
        }
        finally { bin.Delete(recursive: true); }
    }

    [ReleaseFact("RELEASE_GAME")]
    public void The_Linux_installer_puts_the_game_in_the_menu_and_uninstall_removes_all_of_it_but_the_saves()
    {
        var folder = Path.GetDirectoryName(Environment.GetEnvironmentVariable("RELEASE_GAME")!)!;
        var home = Directory.CreateTempSubdirectory("smoke-home-");
        try
        {
            var env = new Dictionary<string, string?> { ["HOME"] = home.FullName, ["XDG_DATA_HOME"] = null };
            (int, string, string) Sh(params string[] args) => GameProcess.RunProgram("sh", args, env, TimeSpan.FromSeconds(120), xvfb: false);
            string Home(string relative) => Path.Combine(home.FullName, relative);
            var saves = Home(".local/share/BrainyScenes/save.db");
            Directory.CreateDirectory(Path.GetDirectoryName(saves)!);
            File.WriteAllText(saves, "progress");

            var (code, stdout, stderr) = Sh(Path.Combine(folder, "install.sh"));
            Assert.True(code == 0, stdout + stderr);
            var desktop = File.ReadAllText(Home(".local/share/applications/studio.quorlane.BrainyScenes.desktop"));
            var exec = System.Text.RegularExpressions.Regex.Match(desktop, "^Exec=\"(.+)\"$", System.Text.RegularExpressions.RegexOptions.Multiline);
            Assert.True(exec.Success && File.Exists(exec.Groups[1].Value), desktop);
            Assert.True(File.Exists(Home(".local/share/icons/hicolor/256x256/apps/studio.quorlane.BrainyScenes.png")));
            Assert.True(File.Exists(Home(".local/share/metainfo/studio.quorlane.BrainyScenes.metainfo.xml")));
            var (vcode, version, verr) = GameProcess.RunProgram(Home(".local/bin/brainy-scenes"), new[] { "--version" }, env, TimeSpan.FromSeconds(60), xvfb: false);
            Assert.True(vcode == 0 && version.StartsWith("Brainy Scenes ", StringComparison.Ordinal), version + verr);

            (code, stdout, stderr) = Sh(Path.Combine(folder, "install.sh"), "--uninstall");
            Assert.True(code == 0, stdout + stderr);
            var left = Directory.EnumerateFiles(home.FullName, "*", SearchOption.AllDirectories)
                .Concat(Directory.EnumerateFileSystemEntries(Home(".local/bin")))
                .Where(f => f != saves && !f.EndsWith(".cache", StringComparison.Ordinal)).ToList();
            Assert.True(left.Count == 0, "left behind: " + string.Join(", ", left));
            Assert.Equal("progress", File.ReadAllText(saves));
        }
        finally { home.Delete(recursive: true); }
    }

    [ReleaseFact("RELEASE_WIN_GAME")]
    public void The_Windows_release_plays_level_one_under_Wine_with_the_shipped_font()
    {
        var game = Environment.GetEnvironmentVariable("RELEASE_WIN_GAME")!;
        Assert.True(GameProcess.FindOnPath("wine") is not null, "wine is not installed (Debian's wine64 package)");
        var prefix = Directory.CreateTempSubdirectory("smoke-wineprefix-");
        try
        {
            var env = new Dictionary<string, string?>
            {
                ["WINEPREFIX"] = prefix.FullName,
                ["WINEDEBUG"] = "-all",
                // Wine 8 cannot run the runtime's write-xor-execute code mappings; the shipped
                // build keeps them on, so only this run turns them off
                ["DOTNET_EnableWriteXorExecute"] = "0",
            };
            // Wine sees the Unix root as drive Z:
            PlaysLevelOne("wine", game, new[] { game }, env, p => "Z:" + p.Replace('/', '\\'));
        }
        finally
        {
            // the Wine server outlives the game by a few seconds, and a crash leaves its debugger behind
            GameProcess.RunProgram("wineserver", new[] { "-k" }, new Dictionary<string, string?> { ["WINEPREFIX"] = prefix.FullName }, TimeSpan.FromSeconds(30), xvfb: false);
            prefix.Delete(recursive: true);
        }
    }

    private static void PlaysLevelOne(string program, string game, string[] programArgs, Dictionary<string, string?> env, Func<string, string> hostPath)
    {
        var installDir = Path.GetDirectoryName(Path.GetFullPath(game))!;
        var before = Snapshot(installDir);
        var dir = Directory.CreateTempSubdirectory("smoke-release-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var shot = Path.Combine(dir.FullName, "level.png");
            var args = programArgs.Concat(new[]
            {
                "--quit-after", "6", "--windowed", "540x960",
                "--data-dir", hostPath(data), "--screenshot", hostPath(shot),
            });
            var (code, stdout, stderr) = GameProcess.RunProgram(program, args, env, TimeSpan.FromSeconds(240));
            var log = File.Exists(Path.Combine(data, "game.log")) ? File.ReadAllText(Path.Combine(data, "game.log")) : "(no game.log)";
            var all = $"exit code {code}\n{stdout}\n{stderr}\n--- game.log\n{log}";
            Assert.True(code == 0 && File.Exists(shot), all);
            LevelShot.AssertLevelWithHud(shot);

            var first = log.Split('\n')[0];
            Assert.Matches(@"Brainy Scenes \d+\.\d+\.\d+", first);
            Assert.Contains($"font: {hostPath(Path.Combine(installDir, "content", "fonts", "Comfortaa-Bold.ttf"))}", log);
            Assert.True(Directory.Exists(Path.Combine(data, "cache", "art")), "the art cache is not in the data folder\n" + all);
            Assert.Equal(before, Snapshot(installDir));
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>Every file and folder under the install folder with its size and time: the game must change none.</summary>
    private static string Snapshot(string root)
    {
        var lines = new DirectoryInfo(root).EnumerateFileSystemInfos("*", SearchOption.AllDirectories)
            .Select(i => $"{Path.GetRelativePath(root, i.FullName)} {(i as FileInfo)?.Length} {i.LastWriteTimeUtc.Ticks}")
            .Order(StringComparer.Ordinal);
        return string.Join('\n', lines);
    }
}

/// <summary>A release test: runs only when its environment variable names a published program.</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute(string variable)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable)))
            Skip = $"{variable} is not set (.ci/run sets it to an unpacked release)";
    }
}
