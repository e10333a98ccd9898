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
            var (code, stdout, stderr) = BenchProcess.Run("FrameBench", TimeSpan.FromMinutes(2), ["--same-pixels", dir.FullName, .. levels.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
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
}
