using Engine;

namespace Game.Tests;

/// <summary>The chest's prize draw: over the sum of the weights, through the engine's random source.</summary>
public sealed class ChestPrizeDrawTests
{
    // r is the engine's draw from 0..total-1; the first row whose running sum is at least r wins
    [Theory]
    [InlineData("0 1 49 50", "10 10 10 10")]
    [InlineData("51 75 99", "20 20 20")]
    [InlineData("50 51 0 99", "10 20 10 20")]
    public void A_scripted_draw_gives_the_expected_prize_sequence(string draws, string amounts)
    {
        using var h = new LevelHarness(configure: ctx => ctx.Random = new ScriptedRandom(draws.Split(' ').Select(int.Parse)));
        h.SetTable(50, 50);
        var got = draws.Split(' ').Select(_ => h.Root.ChestClaimManager!.SelectRandomPrize().PrizeAmount);
        Assert.Equal(amounts.Split(' ').Select(int.Parse), got);
    }

    [Theory]
    [InlineData(50, 50, 51)]
    [InlineData(45, 55, 46)]
    [InlineData(0, 100, 1)] // a weight of 0 still wins at r = 0
    public void Over_every_draw_the_first_row_wins_one_value_more_than_its_weight(int first, int second, int firstWins)
    {
        int total = first + second;
        using var h = new LevelHarness(configure: ctx => ctx.Random = new ScriptedRandom(Enumerable.Range(0, total)));
        h.SetTable(first, second);
        int wins = Enumerable.Range(0, total).Count(_ => h.Root.ChestClaimManager!.SelectRandomPrize().PrizeAmount == 10);
        Assert.Equal(firstWins, wins);
    }

    [Fact]
    public void A_seeded_engine_source_repeats_its_prizes()
    {
        List<int> Draw(int seed)
        {
            using var h = new LevelHarness(configure: ctx => ctx.Random = new Random(seed));
            h.SetTable(50, 50);
            return Enumerable.Range(0, 12).Select(_ => h.Root.ChestClaimManager!.SelectRandomPrize().PrizeAmount).ToList();
        }
        var runs = new[] { 1, 2, 3 }.Select(s => (A: Draw(s), B: Draw(s))).ToList();
        Assert.All(runs, r => Assert.Equal(r.A, r.B));
        Assert.True(runs.Select(r => string.Join(",", r.A)).Distinct().Count() > 1, "different seeds, different prizes");
    }
}
