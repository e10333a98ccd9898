/*
 * Runs the built game as a separate process under a fault and judges it by exit code, console
 * text, game.log and save.db. Each test makes its own temporary folder, builds the command line
 * with Args and deletes the folder through Remove in a finally block. GameProcess.Run serves where
 * the test just needs the outcome; GameProcess.Start serves where it must act while the game is
 * still up, and then WaitForLog has to see "game ready" before the test goes on. Exit code 3 is
 * expected where the start is refused, 0 where the game runs and ends normally.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Smoke;

/// <summary>The real program in its window against a held data folder, an unusable one, SIGTERM and the previous run's log.</summary>
public sealed class FaultSmokeTests
{
    /// <summary>
    /// The invariant culture keeps the decimal point: 2.5 is passed as "2.5" even on a machine
    /// whose locale writes "2,5". The extra arguments follow the two fixed pairs.
    /// </summary>
    private static string[] Args(string dataDir, double seconds, params string[] more) =>
        new[] { "--quit-after", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir }.Concat(more).ToArray();

    /// <summary>Waits for the game's log to show a line (the game writes game.log as it goes).</summary>
    private static bool WaitForLog(string dataDir, string fragment, TimeSpan timeout)
    {
        // Rereads the whole log about every 100 ms, so a line written before the call counts too.
        // Gives false once the timeout has passed, leaving the caller to fail with its own
        // message.
        var sw = Stopwatch.StartNew();
        var log = Path.Combine(dataDir, "game.log");
        while (sw.Elapsed < timeout)
        {
            // Until the game has created its folder and log, opening the file throws a
            // FileNotFoundException or DirectoryNotFoundException; both are IOExceptions and mean
            // "try again".
            try
            {
                if (ReadShared(log).Contains(fragment, StringComparison.Ordinal)) return true;
            }
            catch (IOException) { }
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>
    /// Sharing write and delete lets this read succeed while the game still holds the log open, and
    /// does not stop the game from writing to or renaming it meanwhile.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    /// <summary>
    /// A process that has just ended may still hold files for a moment, so deletion is tried 20
    /// times, 250 ms apart, about five seconds in all. After that it gives up without throwing, so
    /// that a leftover folder does not hide the test's own result.
    /// </summary>
    private static void Remove(DirectoryInfo dir)
    {
        for (int i = 0; i < 20; i++)
        {
            try { dir.Delete(recursive: true); return; }
            catch (IOException) { Thread.Sleep(250); }
        }
    }

    [SmokeFact]
    public void A_second_start_on_the_same_data_folder_says_so_and_quits_and_the_first_plays_on()
    {
        var dir = Directory.CreateTempSubdirectory("smoke-twice-");
        try
        {
            // Twelve seconds keep the first game alive while the second one starts and is turned
            // away.
            using var first = GameProcess.Start(Args(dir.FullName, 12));
            // Reading starts at once because a full output pipe would block the game; the text is
            // looked at after it has exited.
            var firstOut = first.StandardOutput.ReadToEndAsync();
            // The second start must come after this, or the two would race for the folder and
            // either could be the one refused.
            Assert.True(WaitForLog(dir.FullName, "game ready", TimeSpan.FromSeconds(60)), "the first game did not start");
            var (code, _, err) = GameProcess.Run(Args(dir.FullName, 2), TimeSpan.FromSeconds(60));
            Assert.Equal(3, code);
            Assert.Contains("is already running with the data folder", err, StringComparison.Ordinal);
            Assert.True(first.WaitForExit(90_000));
            Assert.Equal(0, first.ExitCode);
            Assert.Contains("bye", firstOut.Result, StringComparison.Ordinal);
        }
        finally { Remove(dir); }
    }

    [SmokeFact]
    public void A_save_locked_by_another_program_is_left_alone_and_the_game_says_so()
    {
        var dir = Directory.CreateTempSubdirectory("smoke-locked-");
        try
        {
            // Writes a real save holding level 9, a value that differs from the default 1 used
            // when it is read back below.
            using (var ctx = new EngineContext(dir.FullName).MakeCurrent())
            using (var store = new PreferenceStore(dir.FullName))
                store.SetInt("CurrentLevelId", 9);
            // Pooled connections can keep save.db open after the store is disposed; clearing them
            // lets go of the file before its bytes are recorded and it is locked.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            var save = Path.Combine(dir.FullName, "save.db");
            var before = File.ReadAllBytes(save);
            // Without pooling, disposing the holder really closes the connection and ends its
            // lock, so the checks after this block can open the file.
            using (var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={save};Pooling=False"))
            {
                holder.Open();
                using (var c = holder.CreateCommand())
                {
                    // BEGIN EXCLUSIVE takes the lock straight away instead of at a first write,
                    // and the open transaction keeps it for the whole run of the game below.
                    c.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE;";
                    c.ExecuteNonQuery();
                }
                var (code, stdout, stderr) = GameProcess.Run(Args(dir.FullName, 2.5), TimeSpan.FromSeconds(90));
                Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
                Assert.Contains("notice for the player: Your save is in use by another program", stdout, StringComparison.Ordinal);
                Assert.Contains("game ready", stdout, StringComparison.Ordinal);
            }
            // The holder wrote nothing, so any changed byte would come from the game. The next
            // check makes sure the locked save was not set aside as a damaged one either.
            Assert.Equal(before, File.ReadAllBytes(save));
            Assert.Empty(Directory.GetFiles(dir.FullName, "save.db.damaged-*"));
            using (var ctx = new EngineContext(dir.FullName).MakeCurrent())
            using (var store = new PreferenceStore(dir.FullName))
                Assert.Equal(9, store.GetInt("CurrentLevelId", 1));
        }
        finally { Remove(dir); }
    }

    [SmokeFact]
    public void A_data_folder_that_is_a_file_still_starts_the_game_and_says_progress_will_not_be_saved()
    {
        var dir = Directory.CreateTempSubdirectory("smoke-nofolder-");
        try
        {
            // An ordinary file already sits at the path given as the data folder, so no directory
            // can be created there.
            var notAFolder = Path.Combine(dir.FullName, "data");
            File.WriteAllText(notAFolder, "a file");
            var shot = Path.Combine(dir.FullName, "shot.png");
            var (code, stdout, stderr) = GameProcess.Run(Args(notAFolder, 3.5, "--screenshot", shot), TimeSpan.FromSeconds(90));
            Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
            Assert.Contains("notice for the player: Progress will not be saved: the data folder cannot be used", stdout, StringComparison.Ordinal);
            Assert.Contains("game ready", stdout, StringComparison.Ordinal);
            // the notice banner is on screen, low above the buttons (reference 1080 x 1920, from the top left)
            using var bmp = SkiaSharp.SKBitmap.Decode(shot);
            // Scales the reference point to the real picture in whole numbers: on a 540 x 960
            // frame it is (40, 722). The banner is recognised by a dark pixel there.
            var c = bmp.GetPixel(80 * bmp.Width / 1080, 1445 * bmp.Height / 1920);
            Assert.True(c.Red < 90 && c.Green < 90 && c.Blue < 110, $"no banner at the notice's place: {c}");
        }
        finally { Remove(dir); }
    }

    [SmokeFact]
    public void Sigterm_ends_through_the_normal_shutdown_and_the_next_run_keeps_the_previous_log()
    {
        var dir = Directory.CreateTempSubdirectory("smoke-term-");
        try
        {
            // Level 7 is what the save must hold after the stop. The 60 seconds are a fallback
            // end; the log line checked below tells a stop by signal from one by timer.
            using var game = GameProcess.Start(Args(dir.FullName, 60, "--level", "7"));
            // Declared after game, so it is disposed first: a failed assertion kills the process
            // while its handle is still usable.
            using var stop = new Killer(game);
            var output = game.StandardOutput.ReadToEndAsync();
            Assert.True(WaitForLog(dir.FullName, "game ready", TimeSpan.FromSeconds(60)), "the game did not start");
            // the log names the game's own process (under xvfb-run it is a child)
            var first = ReadShared(Path.Combine(dir.FullName, "game.log"));
            // The process number runs from just behind the marker to the end of that line: ",
            // process 4321" gives 4321.
            var at = first.IndexOf(", process ", StringComparison.Ordinal) + ", process ".Length;
            int pid = int.Parse(first[at..first.IndexOf('\n', at)].Trim(), CultureInfo.InvariantCulture);
            using (var kill = Process.Start("kill", new[] { "-TERM", pid.ToString(CultureInfo.InvariantCulture) })) kill.WaitForExit();
            Assert.True(game.WaitForExit(30_000), "the game did not stop on SIGTERM");
            Assert.Equal(0, game.ExitCode);
            // These three lines show that the signal went through the ordinary shutdown instead of
            // cutting the process off.
            var log = File.ReadAllText(Path.Combine(dir.FullName, "game.log"));
            Assert.Contains("asked to stop: shutting down", log, StringComparison.Ordinal);
            Assert.Contains("art cache:", log, StringComparison.Ordinal);
            Assert.Contains("bye", log, StringComparison.Ordinal);
            using (var ctx = new EngineContext(dir.FullName).MakeCurrent())
            using (var store = new PreferenceStore(dir.FullName))
                Assert.Equal(7, store.GetInt("CurrentLevelId", 1));

            // A second run must move the old log to game.log.1 and begin a new one, so the stop
            // message is expected in the first and not in the second.
            var (code, _, _) = GameProcess.Run(Args(dir.FullName, 1), TimeSpan.FromSeconds(90));
            Assert.Equal(0, code);
            Assert.Contains("asked to stop", File.ReadAllText(Path.Combine(dir.FullName, "game.log.1")), StringComparison.Ordinal);
            Assert.DoesNotContain("asked to stop", File.ReadAllText(Path.Combine(dir.FullName, "game.log")), StringComparison.Ordinal);
            _ = output;
        }
        finally { Remove(dir); }
    }

    /// <summary>
    /// Ends a game that a failing test left running, with its children, and waits up to ten seconds
    /// so its files are released before Remove runs. After a normal exit it does nothing.
    /// </summary>
    private sealed class Killer(Process p) : IDisposable
    {
        public void Dispose()
        {
            try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(10_000); } }
            catch (InvalidOperationException) { }
        }
    }

    [SmokeFact]
    public void A_broken_screen_file_stops_the_start_naming_the_file_and_the_place_in_it()
    {
        var dir = Directory.CreateTempSubdirectory("smoke-screen-");
        try
        {
            var content = Path.Combine(dir.FullName, "content");
            // The breakage goes into a copy, so the repository's own content stays as it is.
            CopyTree(Path.Combine(GameProcess.RepoRoot, "content"), content);
            var hud = Path.Combine(content, "ui", "hud.json");
            // Drops the height from a two-number size. The text must match hud.json character for
            // character, spacing included; if it does not, Replace changes nothing, the game
            // starts normally and the exit code check fails.
            File.WriteAllText(hud, File.ReadAllText(hud).Replace("\"size\": [1080, 170]", "\"size\": [1080]", StringComparison.Ordinal));
            var data = Path.Combine(dir.FullName, "data");
            var (code, _, err) = GameProcess.Run(Args(data, 10, "--content", content), TimeSpan.FromSeconds(90));
            // a program that quits within a second can race xvfb-run's clean-up of its folder, which then
            // exits 5 ("problem while cleaning up temporary directory"); the game itself never exits 5
            for (int attempt = 0; attempt < 3 && code == 5; attempt++)
                (code, _, err) = GameProcess.Run(Args(data, 10, "--content", content), TimeSpan.FromSeconds(90));
            Assert.True(code == 3, $"exit code {code}: {err}");
            // Backslashes are turned round so the same expected path matches on Windows.
            Assert.Contains("a content file is broken: ui/hud.json: $.children[0].rect.size: expected [x, y]", err.Replace('\\', '/'), StringComparison.Ordinal);
            Assert.Contains("ui/hud.json", ReadShared(Path.Combine(data, "game.log")).Replace('\\', '/'), StringComparison.Ordinal);
        }
        finally { Remove(dir); }
    }

    /// <summary>
    /// Creates each folder before filling it and then descends. File.Copy does not overwrite here,
    /// so the target must not already hold files of the same names.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
