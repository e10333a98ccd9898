using System.Globalization;
using SkiaSharp;

namespace Smoke;

/// <summary>A test that drives a window with xdotool on its own Xvfb; skipped without them unless SMOKE_REQUIRED=1.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("SMOKE_REQUIRED") == "1") return;
        if (!DesktopSession.Available) Skip = "no Xvfb or xdotool; set SMOKE_REQUIRED=1 to make this a failure";
    }
}

/// <summary>The real window on a laptop-sized screen, played from outside with instant clicks and keys.</summary>
public sealed class DesktopSmokeTests
{
    private const int ScreenW = 1366, ScreenH = 768;
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(40);

    /// <summary>True as soon as the look holds, trying for up to five seconds.</summary>
    private static bool Eventually(Func<bool> look)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (true)
        {
            Thread.Sleep(250);
            if (look()) return true;
            if (DateTime.UtcNow > until) return false;
        }
    }

    private static void RequireTools()
    {
        if (DesktopSession.Available) return;
        Assert.Fail("Xvfb and xdotool are needed (.ci/run installs them)");
    }

    /// <summary>Share of the centre of the frame in the settings card's cream.</summary>
    private static double CreamInTheMiddle(string png)
    {
        using var bmp = SKBitmap.Decode(png);
        int n = 0, cream = 0;
        for (int y = bmp.Height * 30 / 100; y < bmp.Height * 60 / 100; y += 3)
            for (int x = bmp.Width * 25 / 100; x < bmp.Width * 75 / 100; x += 3)
            {
                var c = bmp.GetPixel(x, y);
                n++;
                if (c.Red > 240 && c.Green > 240 && c.Blue > 230) cream++;
            }
        return cream / (double)n;
    }

    [DesktopFact]
    public void On_a_small_screen_the_window_fits_instant_clicks_and_keys_play_and_losing_focus_pauses()
    {
        RequireTools();
        var dir = Directory.CreateTempSubdirectory("smoke-desktop-");
        try
        {
            using var s = new DesktopSession(ScreenW, ScreenH, dir.FullName);
            s.Start(90, "--level", "2");
            var win = s.GameWindow();
            // the level loads as the loading bar ends, which is when the daily reward is looked at
            s.WaitForLog(@"daily reward: now", Wait);
            Thread.Sleep(1500);

            var (x, y, w, h) = s.Geometry(win);
            Assert.True(x >= 0 && y >= 0 && x + w <= ScreenW && y + h <= ScreenH, $"window {w}x{h} at {x},{y} is not whole on a {ScreenW}x{ScreenH} screen");
            Assert.InRange(w / (double)h, 9 / 16.0 - 0.01, 9 / 16.0 + 0.01);

            // an instant click on the gear opens Settings; Esc closes it and opens it again
            // a loaded machine draws late: each look is retried for a few seconds, never acted on twice
            bool Shows(Func<double, bool> cream) => Eventually(() => cream(CreamInTheMiddle(s.Screenshot())));
            s.Click(win, 1000, 240);
            Assert.True(Shows(c => c > 0.4), "an instant click on the gear did not open Settings");
            s.Key("Escape");
            Assert.True(Shows(c => c < 0.2), "Esc did not close Settings");
            s.Key("Escape");
            Assert.True(Shows(c => c > 0.4), "Esc did not open Settings");
            s.Key("Return");
            Assert.True(Shows(c => c < 0.2), "Enter did not press Settings' Done");
            // F12 is the game's: raylib's own screenshot would land in the folder the game was started in
            Assert.Empty(Directory.GetFiles(s.WorkingDir));

            // the alarm clock wants four taps (each waits out the ring of the one before): four instant clicks
            // finish the level, Enter takes the win screen's Next
            s.Click(win, 818, 902, count: 4, gapMs: 600);
            s.WaitForLog(@"publisher: level 2 started", Wait);
            // the win screen comes after the cat's wake-up and the confetti; Enter is its Next, which
            // the publisher hears of as the level completed
            Thread.Sleep(6000);
            s.Key("Return");
            // on a loaded machine the win screen may come later than six seconds: Enter again until it is taken
            for (int tries = 0; tries < 20 && !s.LogText().Contains("publisher: level 2 completed", StringComparison.Ordinal); tries++)
            {
                Thread.Sleep(1000);
                if (!s.LogText().Contains("publisher: level 2 completed", StringComparison.Ordinal)) s.Key("Return");
            }
            int done = s.WaitForLog(@"publisher: level 2 completed", Wait).Index;
            Thread.Sleep(3000);
            // the next level counts as started at its first touch
            s.Click(win, 540, 1300);
            s.WaitForLog(@"publisher: level 3 started", Wait, done);

            // focus elsewhere: the game clock stands still until the focus comes back
            int mark = s.LogText().Length;
            s.Focus(s.Root);
            var paused = s.WaitForLog(@"paused \(game time ([\d.]+) s\)", Wait, mark);
            Thread.Sleep(1500);
            s.Focus(win);
            var resumed = s.WaitForLog(@"resumed \(game time ([\d.]+) s\)", Wait, mark);
            double p = double.Parse(paused.Groups[1].Value, CultureInfo.InvariantCulture), r = double.Parse(resumed.Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.True(r - p < 0.1, $"the game clock ran on while unfocused: paused at {p}, resumed at {r}");
        }
        finally { dir.Delete(recursive: true); }
    }

    [DesktopFact]
    public void A_restart_opens_the_window_where_and_as_large_as_it_was_left()
    {
        RequireTools();
        var dir = Directory.CreateTempSubdirectory("smoke-window-");
        try
        {
            using (var s = new DesktopSession(ScreenW, ScreenH, dir.FullName))
            {
                s.Start(6);
                var win = s.GameWindow();
                s.WaitForLog(@"window: \d+x\d+ at", Wait);
                Thread.Sleep(1500);
                s.Xdo("windowsize", win, "450", "700");
                s.Xdo("windowmove", win, "120", "40");
                Thread.Sleep(800);
                Assert.Equal(0, s.WaitForExit(Wait));
            }
            using (var s = new DesktopSession(ScreenW, ScreenH, dir.FullName))
            {
                s.Start(4);
                var win = s.GameWindow();
                s.WaitForLog(@"window: 450x700 at 120,40 \(restored\)", Wait);
                Thread.Sleep(500);
                var (x, y, w, h) = s.Geometry(win);
                Assert.Equal((120, 40, 450, 700), (x, y, w, h));
                Assert.Equal(0, s.WaitForExit(Wait));
            }
        }
        finally { dir.Delete(recursive: true); }
    }

    [SmokeFact]
    public void A_start_is_quiet_on_the_console_and_raylibs_own_lines_land_in_the_log()
    {
        var dir = Directory.CreateTempSubdirectory("smoke-quiet-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var (code, stdout, stderr) = GameProcess.Run(new[] { "--quit-after", "2", "--data-dir", data }, TimeSpan.FromSeconds(90));
            Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
            var console = stdout + stderr;
            Assert.DoesNotContain("ALSA lib", console);
            Assert.DoesNotContain("raylib:", console);
            Assert.DoesNotContain("INFO:", console);
            var lines = console.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length <= 12, "a noisy start:\n" + console);
            var log = File.ReadAllText(Path.Combine(data, "game.log"));
            // the log opens while the window does: what raylib said meanwhile goes in behind the game's first line
            Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} \[Info\] Brainy Scenes \S+ \(", log);
            Assert.Contains("raylib: Initializing raylib", log);
            // the window's own lines, not one per texture loaded and freed
            Assert.DoesNotContain("Unloaded texture data", log);
            // what the window and the sound device said before the engine ran is in the file too
            Assert.Contains("] window: ", log);
            if (console.Contains("no sound device")) Assert.Contains("no sound device", log);
        }
        finally { dir.Delete(recursive: true); }
    }
}
