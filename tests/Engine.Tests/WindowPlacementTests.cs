namespace Engine.Tests;

public class WindowPlacementTests
{
    [Theory]
    // work area; the first window: 9:16, whole inside with its margin and title bar, centred
    [InlineData(0, 0, 1366, 728)]
    [InlineData(0, 0, 1920, 1040)]
    [InlineData(1920, 0, 3840, 2110)]
    [InlineData(0, 0, 1080, 1880)] // a portrait screen
    public void The_first_window_is_the_largest_portrait_window_that_fits_the_work_area(int x, int y, int w, int h)
    {
        var work = new ScreenRect(x, y, w, h);
        var r = WindowPlacement.FirstWindow(work);
        Assert.InRange(r.Width / (double)r.Height, 9 / 16.0 - 0.005, 9 / 16.0 + 0.005);
        Assert.True(r.X >= x + WindowPlacement.Margin && r.X + r.Width <= x + w - WindowPlacement.Margin, $"{r} not inside {work} across");
        Assert.True(r.Y - WindowPlacement.TitleBar >= y + WindowPlacement.Margin - 1 && r.Y + r.Height <= y + h - WindowPlacement.Margin + 1, $"{r} not inside {work} down");
        // as large as that allows: one step taller would not fit
        Assert.True(r.Height + 16 > h - 2 * WindowPlacement.Margin - WindowPlacement.TitleBar || r.Width + 9 > w - 2 * WindowPlacement.Margin);
        Assert.InRange(r.X + r.Width / 2 - (x + w / 2), -1, 1);
    }

    [Theory]
    // saved window; where it comes back on a 1366x728 work area beside a 1920x1040 one to its right
    [InlineData(100, 80, 400, 600, 100, 80, 400, 600)]        // fits: as it was
    [InlineData(100, 80, 900, 1600, 100, 32, 900, 696)]       // from a larger screen: shrunk to fit
    [InlineData(5000, 3000, 400, 600, 966, 128, 400, 600)]    // on a monitor that is gone: on the first one
    [InlineData(2000, 100, 500, 880, 2000, 100, 500, 880)]    // on the second monitor: stays there
    [InlineData(-300, -50, 400, 600, 0, 32, 400, 600)]        // partly off the left and top: moved in
    public void A_saved_window_is_restored_inside_a_monitor_that_exists(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var areas = new[] { new ScreenRect(0, 0, 1366, 728), new ScreenRect(1366, 0, 1920, 1040) };
        var r = WindowPlacement.Restore(new WindowState(x, y, w, h, false), areas);
        Assert.Equal(new ScreenRect(ex, ey, ew, eh), r);
    }

    [Theory]
    [InlineData("{\"X\":1,\"Y\":2,\"Width\":300,\"Height\":500,\"Fullscreen\":true}", true)]
    [InlineData("not json", false)]
    [InlineData("{\"X\":1,\"Y\":2,\"Width\":0,\"Height\":-5,\"Fullscreen\":false}", false)]
    public void The_saved_window_is_read_back_and_a_broken_file_opens_as_a_first_start(string text, bool read)
    {
        var dir = Directory.CreateTempSubdirectory("window-");
        try
        {
            var path = Path.Combine(dir.FullName, "window.json");
            File.WriteAllText(path, text);
            var s = WindowPlacement.Load(path);
            Assert.Equal(read, s is not null);
            if (s is null) return;
            WindowPlacement.Save(path, s with { X = 7 });
            Assert.Equal(s with { X = 7 }, WindowPlacement.Load(path));
        }
        finally { dir.Delete(recursive: true); }
    }
}
