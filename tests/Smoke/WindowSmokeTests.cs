/*
 * Runs the real program with a screenshot option and judges the window by the picture it writes,
 * or by its exit code and output for a wrong option. FrameCheck.Analyse turns a decoded picture
 * into a FrameReport, whose numbers the portrait frame test holds against its limits. The HUD test
 * leaves its picture to LevelShot.
 */
using SkiaSharp;

namespace Smoke;

public sealed class WindowSmokeTests
{
    [SmokeFact]
    public void The_window_shows_the_games_portrait_frame()
    {
        var dir = Directory.CreateTempSubdirectory("smoke-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var (code, stdout, stderr) = GameProcess.Run(
                new[] { "--quit-after", "3", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"), "--windowed", "800x960" },
                TimeSpan.FromSeconds(90));
            Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
            Assert.True(File.Exists(shot), "no screenshot written\n" + stdout + stderr);

            using var bmp = SKBitmap.Decode(shot);
            Assert.NotNull(bmp);
            var report = FrameCheck.Analyse(bmp);
            Assert.True(report.HasSideBars, $"no letterbox bars beside the portrait frame: {report}");
            Assert.True(report.DistinctColours >= 64, $"too few colours for a picture: {report}");
            Assert.True(report.LargestColourShare < 0.6, $"mostly one colour: {report}");
        }
        finally { dir.Delete(recursive: true); }
    }

    [SmokeFact]
    public void After_the_loading_bar_a_level_shows_with_its_HUD()
    {
        var dir = Directory.CreateTempSubdirectory("smoke-hud-");
        try
        {
            var shot = Path.Combine(dir.FullName, "hud.png");
            // 540x960 is exactly 9:16, so here the picture holds the frame alone, without side
            // bars.
            var (code, stdout, stderr) = GameProcess.Run(
                new[] { "--quit-after", "6", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"), "--windowed", "540x960" },
                TimeSpan.FromSeconds(90));
            Assert.True(code == 0 && File.Exists(shot), $"exit code {code}\n{stdout}\n{stderr}");
            LevelShot.AssertLevelWithHud(shot);
        }
        finally { dir.Delete(recursive: true); }
    }

    [SmokeFact]
    public void Unknown_options_print_the_usage_and_exit_2()
    {
        var (code, stdout, stderr) = GameProcess.Run(new[] { "--no-such-option" }, TimeSpan.FromSeconds(60));
        Assert.Equal(2, code);
        Assert.Contains("usage:", stdout + stderr);
    }
}

/// <summary>Colour statistics of a frame: how many colours, and how much the commonest covers.</summary>
public readonly record struct FrameReport(int Width, int Height, int DistinctColours, double LargestColourShare, bool HasSideBars);

public static class FrameCheck
{
    public static FrameReport Analyse(SKBitmap bmp)
    {
        var counts = new Dictionary<uint, int>();
        int total = 0;
        // only the portrait picture counts; the bars beside it are checked apart
        int frameW = Math.Min(bmp.Width, bmp.Height * 1080 / 1920);
        // An 800x960 window gives a frame 960 * 1080 / 1920 = 540 pixels wide, so x0 is (800 -
        // 540) / 2 = 130.
        int x0 = (bmp.Width - frameW) / 2;
        for (int y = 0; y < bmp.Height; y += 2)
            for (int x = x0 + 2; x < x0 + frameW - 2; x += 2)
            {
                var c = bmp.GetPixel(x, y);
                // Five bits are kept of each channel, so shades that differ only in the low three
                // bits count as one colour.
                uint key = (uint)((c.Red >> 3) << 10 | (c.Green >> 3) << 5 | (c.Blue >> 3));
                counts[key] = counts.GetValueOrDefault(key) + 1;
                total++;
            }
        // Max throws on an empty sequence, so the frame has to be more than four pixels wide to
        // leave a sample between its trimmed edges.
        int largest = counts.Values.Max();
        // Two opposite corners and the middle of the left bar must share one colour, and the
        // centre of the frame must differ from it. Without that last test a blank window would
        // pass as having bars.
        bool bars = x0 > 4
            && Same(bmp.GetPixel(1, 1), bmp.GetPixel(bmp.Width - 2, bmp.Height - 2))
            && Same(bmp.GetPixel(x0 / 2, bmp.Height / 2), bmp.GetPixel(1, 1))
            && !Same(bmp.GetPixel(x0 + frameW / 2, bmp.Height / 2), bmp.GetPixel(1, 1));
        return new FrameReport(bmp.Width, bmp.Height, counts.Count, largest / (double)total, bars);
    }

    /// <summary>
    /// A difference of up to 7 in each channel still counts as the same colour; alpha is not
    /// compared.
    /// </summary>
    private static bool Same(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) < 8 && Math.Abs(a.Green - b.Green) < 8 && Math.Abs(a.Blue - b.Blue) < 8;
}
