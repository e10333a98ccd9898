/*
 * Runs the mansion scene and checks when the money balloon appears, how it flies and what tapping
 * it does. Each test opens a mansion through MansionSteps, enters it and runs 2.1 s so that the
 * first check has passed. A tap starts a video on the fake SDK, and FinishVideo then tells whether
 * it was watched.
 */
using System.Numerics;

namespace Game.Tests;

/// <summary>The money balloon comes at a 2-second check that finds a video, pays for its video, and stays away 120 s after a pop.</summary>
public sealed class RewardedBalloonTests
{
    /// <summary>
    /// Aims 0.3 above the balloon's position, converted to screen coordinates where it is now, then
    /// runs 0.2 s so that the tap is handled.
    /// </summary>
    private static void TapBalloon(LevelHarness h)
    {
        var b = h.Mansion().Balloon!;
        h.Pointer.Tap(h.ScreenOf(b.Transform.Position + new Vector3(0, 0.3f, 0)));
        h.Game.Run(0.2f);
    }

    /// <summary>
    /// The times lie on either side of the 2 s check; the last row lets several checks pass without
    /// a video.
    /// </summary>
    [Theory]
    [InlineData(true, 1.5f, false)]
    [InlineData(true, 2.1f, true)]
    [InlineData(false, 10f, false)]
    public void The_first_balloon_comes_with_the_first_check_that_finds_a_video(bool videos, float seconds, bool flying)
    {
        using var h = MansionSteps.Open(videos: videos);
        h.Enter();
        h.Game.Run(seconds);
        var balloon = h.Mansion().Balloon!;
        Assert.Equal(flying, balloon.IsFlying);
        if (flying) Assert.Equal(0, balloon.MoveIndex);
    }

    [Fact]
    public void It_flies_its_legs_in_pairs_and_starts_again()
    {
        using var h = MansionSteps.Open();
        h.Enter();
        h.Game.Run(2.1f);
        var balloon = h.Mansion().Balloon!;
        var route = balloon.Route;
        h.Game.Run(15f);
        Assert.Equal(2, balloon.MoveIndex); // leg 1 done: jumped to the start of leg 2
        h.Game.Run(15f);
        Assert.Equal(0, balloon.MoveIndex);
        // A tolerance, not equality, because the balloon may already have moved off from the start
        // of its route.
        Assert.True(Vector3.Distance(balloon.Transform.Position, route[0].Position) < 0.5f);
    }

    // after the tap: "watch" / "close" the video, or no video at all ("none")
    [Theory]
    [InlineData("watch", 50, 110f, false)]
    [InlineData("watch", 50, 124f, true)]
    [InlineData("none", 0, 110f, false)]
    [InlineData("none", 0, 124f, true)]
    public void A_pop_keeps_it_away_for_120_seconds(string video, int paid, float after, bool back)
    {
        using var h = MansionSteps.Open(currency: 0);
        h.Enter();
        h.Game.Run(2.1f);
        // Switched off only after the balloon has come, since without a video it would not have
        // appeared.
        if (video == "none") h.Game.Sdk.RewardedEnabled = false;
        TapBalloon(h);
        if (video == "watch") h.Game.FinishVideo(true);
        h.Game.Run(3f);
        var balloon = h.Mansion().Balloon!;
        Assert.False(balloon.IsFlying);
        Assert.Equal(paid, MansionSteps.Currency);
        // With a video available again, only the wait after the pop can keep the balloon away.
        h.Game.Sdk.RewardedEnabled = true;
        // Three seconds have already run: 110 leaves 107 and 124 leaves 121. The margin past 120
        // gives the 2 s check time to come round.
        h.Game.Run(after - 3f);
        Assert.Equal(back, balloon.IsFlying);
        Assert.Equal(paid, MansionSteps.Currency);
    }

    [Fact]
    public void A_closed_video_pays_nothing_and_leaves_the_balloon_to_tap_again()
    {
        using var h = MansionSteps.Open(currency: 0);
        h.Enter();
        h.Game.Run(2.1f);
        TapBalloon(h);
        Assert.Equal("Balloon_Rewarded", h.Game.Sdk.CurrentVideo?.Placement);
        h.Game.FinishVideo(false);
        h.Game.Run(1f);
        var balloon = h.Mansion().Balloon!;
        // After a closed video it hangs still but can be tapped, so the same balloon can pay
        // later.
        Assert.True(balloon.IsFlying && balloon.IsTappable && !balloon.IsMoving);
        Assert.Equal(0, MansionSteps.Currency);
        TapBalloon(h);
        h.Game.FinishVideo(true);
        // Read straight after the video with no time run, so the payment has to be immediate.
        Assert.Equal(50, MansionSteps.Currency);
        Assert.Equal("50", h.Strip().CurrencyText!.Value); // a room is selected: shown at once
    }
}
