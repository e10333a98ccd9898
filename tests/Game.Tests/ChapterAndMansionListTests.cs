/*
 * Edits JSON files in a fixture content folder, boots the game on that folder and inspects the
 * objects built from it. The number of chapters decides the rows of the stories card and the start
 * and end panels of the finish screen, and the factor list decides the mini-game's tiles. The
 * edits have to be written before the boot. The last test gives a factor that has no tile and
 * expects the boot itself to throw.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using QuorlaneStudio.Scripts.Scene;
using QuorlaneStudio.Scripts.UI;

namespace Game.Tests;

/// <summary>The stories list and the mansion's mini-game build their entries from data, placed by the numbers in their screen files.</summary>
public sealed class ChapterAndMansionListTests
{
    /// <summary>
    /// Names come back in sibling order, so comparing them checks the order of the children as well
    /// as their presence.
    /// </summary>
    private static string[] Children(Transform t) => Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).SceneObject.Name).ToArray();

    // up to four chapters get roomy rows 250 apart, more get compact ones 195 apart; the card grows by a step per row
    [Theory]
    [InlineData(3, 250f, 220f, 180f)]
    [InlineData(6, 195f, 165f, 125f)]
    public void The_stories_card_holds_a_row_per_chapter_between_its_title_and_close_button(int count, float step, float rowHeight, float thumb)
    {
        using var content = new FixtureContent(new[] { 1 });
        var file = Path.Combine(content.Root, "chapters.json");
        var json = JsonNode.Parse(File.ReadAllText(file))!;
        // Entries are only removed, never added, so the fixture file must hold at least six
        // chapters for the larger case.
        var list = json["chapters"]!.AsArray();
        while (list.Count > count) list.RemoveAt(list.Count - 1);
        File.WriteAllText(file, json.ToJsonString());
        using var h = new LevelHarness(content.Root);

        var card = (RectTransform)h.Root.UIManager!.StoriesPanel!.SceneObject.Transform.Find("Card")!;
        var ids = Enumerable.Range(1, count).Select(i => "Story " + i);
        Assert.Equal(new[] { "Title" }.Concat(ids).Append("Close"), Children(card));
        // Three chapters give 420 + 3 * 250 = 1170, six give 420 + 6 * 195 = 1590.
        Assert.Equal(420 + count * step, card.SizeDelta.Y);
        for (int i = 0; i < count; i++)
        {
            var row = (RectTransform)card.Find("Story " + (i + 1))!;
            // The first row lies half a step below -180 and the others follow a full step apart:
            // with 250 they are at -305, -555 and -805.
            Assert.Equal(new Vector2(0, -180 - step / 2 - i * step), row.AnchoredPosition);
            Assert.Equal(rowHeight, row.SizeDelta.Y);
            Assert.Equal(new Vector2(thumb, thumb), ((RectTransform)row.Find("Thumbnail")!).SizeDelta);
            Assert.NotNull(row.Find("Thumbnail")!.SceneObject.GetComponent<Image>()!.Sprite);
            Assert.Equal(ChapterInfo.TitleKeyOf(i + 1), row.Find("Name")!.SceneObject.GetComponent<Text>()!.Key);
        }
        // a start and an end screen per chapter under the finish canvas, before the claim multiplier
        var finish = Children(h.Root.UIManager.FinishPanel!.SceneObject.Transform).SkipWhile(n => !n.StartsWith("Chapter ", StringComparison.Ordinal)).ToArray();
        // Everything from the first chapter panel to the last child is compared, so an extra
        // object after the claim mini-game also fails.
        Assert.Equal(ids.SelectMany(r => new[] { r.Replace("Story", "Chapter") + " Start", r.Replace("Story", "Chapter") + " End" }).Append("Claim Mini Game"), finish);
    }

    [Fact]
    public void The_mini_game_lays_a_tile_per_factor_centred_and_each_pays_what_it_shows()
    {
        using var content = new FixtureContent(new[] { 1 });
        var file = Path.Combine(content.Root, "mansion.json");
        // Replace leaves the text as it is when the pattern is not found, so this depends on the
        // exact spacing in the file; the factor checks below would then fail.
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"miniGameFactors\": [2, 3, 5, 3, 2]", "\"miniGameFactors\": [5, 2, 3, 2]"));
        // the finish screen's tiles pay the factor written on them
        var claim = Path.Combine(content.Root, "ui", "claim-mini-game.json");
        File.WriteAllText(claim, File.ReadAllText(claim).Replace("\"args\": { \"factor\": 5 }", "\"args\": { \"factor\": 7 }"));
        using var h = new LevelHarness(content.Root);

        var game = h.Root.MansionManager!.MiniGame!;
        Assert.Equal(new[] { 5, 2, 3, 2 }, game.Tiles.Select(t => t.Multiplier));
        Assert.Equal(new[] { "Tile x5", "Tile x2", "Tile x3", "Tile x2" }, game.Tiles.Select(t => t.SceneObject.Name));
        // Neighbours are 180 apart around zero, so four tiles sit at -1.5, -0.5, 0.5 and 1.5
        // steps.
        Assert.Equal(new[] { -270f, -90f, 90f, 270f }, game.Tiles.Select(t => ((RectTransform)t.Transform).AnchoredPosition.X));
        // each tile lights its own glow, also where two tiles share a factor and so a name
        Assert.All(game.Tiles, t => Assert.Same(t.Transform, t.SelectedImage!.Transform.Parent));
        Assert.All(game.Tiles, t => Assert.Same(t.SceneObject, t.SkeletonAnimation!.SceneObject));
        // These tiles take their factors from the claim file, so the middle one becomes 7 while
        // the changed mansion list has no effect on them.
        Assert.Equal(new[] { 2, 3, 7, 3, 2 }, h.Root.UIManager!.FinishPanel!._claimMultiplierUtility!._multiplierList.Select(t => t.Multiplier));
    }

    [Fact]
    public void A_factor_with_no_tile_drawn_for_it_stops_the_start_naming_the_screen_file()
    {
        using var content = new FixtureContent(new[] { 1 });
        var file = Path.Combine(content.Root, "mansion.json");
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"miniGameFactors\": [2, 3, 5, 3, 2]", "\"miniGameFactors\": [2, 4]"));
        using var dir = new TempDir();
        // Dispose is reached only if Boot does not throw, so that a failing test still releases
        // its game.
        var e = Assert.Throws<TemplateException>(() => new HeadlessGame(dir.Path, null, content.Root).Boot().Dispose());
        Assert.Contains("mansion-mini-game.json", e.Message);
        Assert.Contains("Tile x4", e.Message);
    }
}
