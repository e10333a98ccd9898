namespace Game.Tests;

/// <summary>An item unlocked by video: exactly the item the video was shown for, only when watched, never paid for.</summary>
public sealed class MansionRewardedItemTests
{
    // steps: "press N" presses the button of item N, "watch" / "close" ends the video,
    // "check" lets the 2-second checker refill the buttons, "leave" goes back to the level
    [Theory]
    [InlineData("press 0;watch", "0")]
    [InlineData("press 2;watch", "2")]
    [InlineData("press 0;close", "")]
    [InlineData("press 0;close;check;press 1;watch", "1")]
    [InlineData("press 3;watch;check;press 4;close", "3")]
    [InlineData("press 1;leave;watch", "1")]
    [InlineData("press 0;watch;check;press 1;watch", "0 1")]
    public void Only_the_video_shown_for_an_item_grants_it(string steps, string granted)
    {
        using var h = MansionSteps.Open(currency: 0);
        h.Enter();
        foreach (var step in steps.Split(';'))
        {
            var parts = step.Split(' ');
            switch (parts[0])
            {
                case "press": h.Buy(int.Parse(parts[1])); break;
                case "watch": h.Game.FinishVideo(true); break;
                case "close": h.Game.FinishVideo(false); break;
                case "check": h.Game.Run(2.2f); break;
                case "leave": h.Mansion().DeactivateMansionCamera(); break;
            }
            h.Game.Step();
        }
        var expected = granted.Length == 0 ? Array.Empty<int>() : granted.Split(' ').Select(int.Parse).ToArray();
        var bought = h.Bought().Select((b, i) => (b, i)).Where(x => x.b).Select(x => x.i);
        Assert.Equal(expected, bought);
        Assert.Equal(0, MansionSteps.Currency);
    }

    [Fact]
    public void A_second_press_while_the_video_plays_is_not_taken()
    {
        using var h = MansionSteps.Open(currency: 0);
        h.Enter();
        var other = h.ButtonFor(1);
        h.Buy(0);
        other.Button!.SimulateClick(); // its listener was removed with the first press
        h.Game.FinishVideo(true);
        Assert.Equal(new[] { true, false }, h.Bought().Take(2));
    }
}
