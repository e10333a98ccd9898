/*
 * Loads the card positions from the shipped file and from broken ones written to a temporary
 * folder. A fault gives an empty list and a logged message that starts with the path of the bad
 * value.
 */
using Engine;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>content/cross-promo.json: the positions of the studio's card, checked like every content file.</summary>
public sealed class CrossPromoContentTests
{
    [Fact]
    public void The_shipped_file_gives_the_positions()
    {
        using var ctx = new EngineContext().MakeCurrent();
        Assert.Equal(new[] { 5, 15, 25, 35, 45 }, CrossPromoContent.Load(ctx.Assets));
    }

    /// <summary>
    /// In order: a wrong type, a position below 1, a missing key, a wrong root and cut-off text,
    /// which is reported at the root.
    /// </summary>
    [Theory]
    [InlineData("""{"levels": [5, "ten"]}""", "cross-promo.json: $.levels[1]")]
    [InlineData("""{"levels": [5, 0]}""", "cross-promo.json: $.levels[1]")]
    [InlineData("""{"level": [5]}""", "cross-promo.json: $.levels")]
    [InlineData("""[5, 15]""", "cross-promo.json: $")]
    [InlineData("""{"levels": [5""", "cross-promo.json: $")]
    public void A_bad_file_names_its_path_and_shows_no_card(string json, string where)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "levels"));
        File.WriteAllText(Path.Combine(dir.Path, CrossPromoContent.File), json);
        using var ctx = new EngineContext(dir.Path).MakeCurrent();
        // One bad entry drops the whole list: the valid 5 beside it is not kept.
        Assert.Empty(CrossPromoContent.Load(ctx.Assets));
        Assert.Contains(ctx.Logger.Recent, e => e.Message.StartsWith(where, StringComparison.Ordinal) && e.Message.EndsWith("the studio's card never shows this run", StringComparison.Ordinal));
    }
}
