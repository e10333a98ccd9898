using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>The art drawn ahead while a win panel shows is the next level's, at the size it will be drawn.</summary>
public sealed class ArtPreparationTests
{
    private sealed class Recorder : IArtPreparer
    {
        public readonly List<(string Art, Vector2 Pixels)> Asked = new();
        public void Prepare(Sprite sprite, Vector2 referencePixels) =>
            Asked.Add((Path.GetRelativePath(EngineContext.Current.Assets.ContentRoot, sprite.SvgPath!).Replace('\\', '/'), referencePixels));
    }

    private static bool Has(Recorder r, string art, Vector2 worldSize) =>
        r.Asked.Any(a => a.Art == art && Vector2.Distance(a.Pixels, worldSize * 192f) < 0.01f);

    [Fact]
    public void The_next_levels_sprites_are_asked_for_at_their_scaled_sizes_and_the_first_pass_follows_the_order()
    {
        var dir = Directory.CreateTempSubdirectory("art-prepare-");
        var recorder = new Recorder();
        try
        {
            using var game = new HeadlessGame(dir.FullName, ctx => ctx.ArtPreparer = recorder).Boot();
            var levels = game.Root.LevelManager!;

            // level 46's mirror shows the kid at 0.85 of his size
            levels.SetForcedPlayLevel(ContentStore.Current.Load("Levels/Level46"));
            levels.PrepareNextLevelArt();
            Assert.True(Has(recorder, "art/levels/level46/mirror_frame.svg", new Vector2(2.7f, 2.9f)), string.Join(", ", recorder.Asked));
            Assert.True(Has(recorder, "art/levels/level46/kid_body.svg", new Vector2(1.5f, 1.5f) * 0.85f), string.Join(", ", recorder.Asked));

            // without a forced level, the win panel of position 1 prepares position 2 of the order
            recorder.Asked.Clear();
            levels.SetForcedPlayLevel(null);
            PlayerData.CurrentLevelId = 1;
            levels.PrepareNextLevelArt();
            var order = levels.LevelOrderList[game.Root.LevelRemoteConfigValue];
            var next = ContentStore.Current.Load("Levels/Level" + order.Levels[1]);
            var expected = new List<(string Art, Vector2 Size)>();
            next.CollectArt(expected);
            Assert.NotEmpty(expected);
            Assert.All(expected, e => Assert.True(Has(recorder, e.Art, e.Size), $"{e.Art} was not asked for"));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void The_art_and_text_sizes_drawn_ahead_for_the_splash_are_the_ones_its_first_frame_draws()
    {
        using var host = new HeadlessHost();
        var splash = SplashScene.Build(host.Context.Assets);
        var root = host.Context.Assets.ContentRoot;
        var art = splash.GetComponentsInChildren<Image>(includeInactive: true).Where(i => i.Sprite?.SvgPath is not null)
            .Select(i => (Path.GetRelativePath(root, i.Sprite!.SvgPath!).Replace('\\', '/'), ((RectTransform)i.Transform).Size)).ToList();
        Assert.NotEmpty(art);
        Assert.Equal(art.OrderBy(a => a.Item1), SplashArt.Files.OrderBy(f => f.File));
        var sizes = splash.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.FontSize).Distinct().Order();
        Assert.Equal(sizes, SplashArt.TextSizes.Order());
    }
}
