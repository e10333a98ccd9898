namespace Game.Tests;

/// <summary>A room whose last item is bought starts the mini-game once, a second later.</summary>
public sealed class MansionRoomCompletionTests
{
    [Theory]
    [InlineData("0 1 2 3 4 5")]
    [InlineData("3 2 1 0 5 4")]
    [InlineData("1 3 0 4 2 5")]
    public void The_last_purchase_starts_the_mini_game_once(string order)
    {
        using var h = MansionSteps.Open(currency: 5000);
        var mansion = h.Enter();
        int completions = 0;
        mansion.Rooms[0].OnAllRoomItemsUnlocked += (_, _) => completions++;
        foreach (var id in order.Split(' ').Select(int.Parse)) h.Buy(id);
        Assert.Equal(1, completions);
        Assert.False(mansion.MiniGameParent!.ActiveSelf);
        h.Game.Run(1.1f);
        Assert.True(mansion.MiniGameParent.ActiveSelf);
        Assert.Equal("LIVING ROOM COMPLETED", mansion.MiniGame!.CompletedText);
        Assert.Equal("100", mansion.MiniGame.YouWonText);

        // a repeated claim of a bought item completes nothing again
        mansion.Rooms[0].ItemClaimed(5);
        Assert.Equal(1, completions);
        h.Game.Run(1.5f);
        mansion.MiniGame.NoThanksButtonPressed();
        h.Game.Step();
        Assert.False(mansion.MiniGameParent.ActiveSelf);
        h.Game.Run(3f);
        Assert.False(mansion.MiniGameParent.ActiveSelf);
        Assert.Equal(0, h.Strip().AvailableItemCount); // a complete room shows no buttons
    }

    [Fact]
    public void Leaving_before_the_mini_game_shows_keeps_it_for_the_next_visit()
    {
        using var h = MansionSteps.Open(currency: 5000);
        var mansion = h.Enter();
        for (int i = 0; i < 6; i++) h.Buy(i);
        mansion.DeactivateMansionCamera();
        h.Game.Run(1.5f);
        Assert.False(mansion.MiniGameParent!.ActiveSelf); // never over the level
        h.Enter();
        Assert.True(mansion.MiniGameParent.ActiveSelf);
        Assert.Null(mansion.SelectedRoom); // every open room is complete
    }
}
