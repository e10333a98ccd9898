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
        var (code, stdout, stderr) = BenchProcess.Run("LevelLoadBench", TimeSpan.FromMinutes(3), "--check", "2", "8", "11", "20");
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        Assert.Equal(4, stdout.Split('\n').Count(l => l.StartsWith("level ", StringComparison.Ordinal) && l.TrimEnd().EndsWith(": ok", StringComparison.Ordinal)));
    }
}
