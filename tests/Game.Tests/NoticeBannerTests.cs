/*
 * Shortens the display time in a copy of the notice screen's file before booting, then posts two
 * notices and follows the banner's queue until it is empty.
 */
using QuorlaneStudio.Scripts.UI;

namespace Game.Tests;

public sealed class NoticeBannerTests
{
    [Fact]
    public void A_notice_shows_as_long_as_its_screen_file_says_then_the_next_one_follows()
    {
        using var content = new FixtureContent([1]);
        string file = Path.Combine(content.Root, "ui", "notices.json");
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"showSeconds\": 6", "\"showSeconds\": 2", StringComparison.Ordinal));
        using var h = new LevelHarness(content.Root);
        var banner = UnityLike.Find<NoticeBanner>();
        // Replace leaves the text alone when nothing matches, so this also proves that the edit
        // took hold.
        Assert.Equal(2f, banner.ShowSeconds);

        h.Context.Notices.Post("test.first", "first");
        h.Context.Notices.Post("test.second", "second");
        // The checks fall at 0.1, 1.8, 2.2 and 4.3 s; at 2 s each, the first notice ends between
        // the second and third.
        h.Game.Run(0.1f);
        Assert.Equal("first", banner.Showing);
        h.Game.Run(1.7f);
        Assert.Equal("first", banner.Showing);
        h.Game.Run(0.4f);
        Assert.Equal("second", banner.Showing);
        h.Game.Run(2.1f);
        Assert.Null(banner.Showing);
    }
}
