using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>The art drawn ahead while a win panel shows is the next level's, at the size it will be drawn.</summary>
public sealed class ArtPreparationTests
{
    // asked from the worker that reads the art files
    private sealed class Recorder : IArtPreparer
    {
        private readonly List<(string File, Vector2 Pixels)> _asked = new();
        public void Prepare(Sprite sprite, Vector2 referencePixels)
        {
            lock (_asked) _asked.Add((sprite.SvgPath!, referencePixels));
        }

        public List<(string Art, Vector2 Pixels)> Asked
        {
            get
            {
                var root = EngineContext.Current.Assets.ContentRoot;
                lock (_asked) return _asked.Select(a => (Path.GetRelativePath(root, a.File).Replace('\\', '/'), a.Pixels)).ToList();
            }
        }

        public void Clear()
        {
            lock (_asked) _asked.Clear();
        }
    }

    // the engine's context belongs to this thread, so the test waits here rather than awaits
    private static void Settle(QuorlaneStudio.Scripts.Core.LevelManager levels) =>
        Assert.True(SpinWait.SpinUntil(() => levels.Preparing.IsCompleted, TimeSpan.FromSeconds(30)) && levels.Preparing.IsCompletedSuccessfully);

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
            Settle(levels);
            Assert.True(Has(recorder, "art/levels/level46/mirror_frame.svg", new Vector2(2.7f, 2.9f)), string.Join(", ", recorder.Asked));
            Assert.True(Has(recorder, "art/levels/level46/kid_body.svg", new Vector2(1.5f, 1.5f) * 0.85f), string.Join(", ", recorder.Asked));

            // without a forced level, the win panel of position 1 prepares position 2 of the order
            recorder.Clear();
            levels.SetForcedPlayLevel(null);
            PlayerData.CurrentLevelId = 1;
            levels.PrepareNextLevelArt();
            Settle(levels);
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
    public void A_prepared_level_is_built_without_reading_art_or_rendering_sounds_on_the_spot_and_takes_its_covers_drawn_ahead()
    {
        var dir = Directory.CreateTempSubdirectory("art-prepare-");
        try
        {
            using var game = new HeadlessGame(dir.FullName, ctx => ctx.ArtPreparer = new Recorder()).Boot();
            var levels = game.Root.LevelManager!;
            var assets = EngineContext.Current.Assets;
            var sounds = ContentStore.Current.Sounds;
            // level 20: two scratch covers and sounds of its own
            var level = ContentStore.Current.Load("Levels/Level20");
            levels.SetForcedPlayLevel(level);
            int collections = GC.CollectionCount(1);
            levels.PrepareNextLevelArt();
            Settle(levels);
            Assert.Equal(2, assets.PreparedRasterCount);
            // the covers' SVGs are parsed by the workers drawing them
            Assert.True(assets.WaitForPreparedRasters(TimeSpan.FromSeconds(30)));
            // the young generations are collected while the win panel shows, not by the load's allocations
            Assert.True(GC.CollectionCount(1) > collections);
            // and the code of its components is compiled ahead
            var texts = new HashSet<string>();
            level.CollectAhead(new(), texts);
            var types = texts.Select(t => ComponentRegistry.TryGet(t, out var type) ? type : null).OfType<Type>().ToList();
            var own = types.Where(t => t.Assembly == typeof(ComponentRegistry).Assembly).ToList();
            Assert.NotEmpty(own);
            Assert.All(own, t => Assert.True(QuorlaneStudio.Scripts.Core.CompileAhead.IsDone(t), t.Name));
            int parses = assets.ParseCount, renders = sounds.RenderCount;

            levels.StartGame();
            game.Step(3);
            Assert.Equal(level.Name, levels.CurrentLevel!.SceneObject.Name);
            Assert.Equal(0, assets.PreparedRasterCount);
            Assert.Equal(parses, assets.ParseCount);
            Assert.Equal(renders, sounds.RenderCount);
        }
        finally { dir.Delete(recursive: true); }
    }
    [Fact]
    public void A_level_loaded_unprepared_asks_for_its_own_art_and_a_prepared_one_is_not_asked_for_again()
    {
        var dir = Directory.CreateTempSubdirectory("art-prepare-");
        var recorder = new Recorder();
        try
        {
            using var game = new HeadlessGame(dir.FullName, ctx => ctx.ArtPreparer = recorder).Boot();
            var levels = game.Root.LevelManager!;
            var level = ContentStore.Current.Load("Levels/Level54");
            var art = new List<(string Art, Vector2 Size)>();
            level.CollectArt(art);

            // met unprepared, as a later pass's random pick is: its hidden puff is asked for at the load
            recorder.Clear();
            levels.SetForcedPlayLevel(level);
            levels.StartGame();
            Settle(levels);
            Assert.All(art, e => Assert.True(Has(recorder, e.Art, e.Size), $"{e.Art} was not asked for"));
            Assert.Contains(art, e => e.Art.EndsWith("/puff.svg", StringComparison.Ordinal));

            // prepared while the win panel showed: the load asks for nothing more
            levels.SetForcedPlayLevel(ContentStore.Current.Load("Levels/Level55"));
            levels.PrepareNextLevelArt();
            Settle(levels);
            recorder.Clear();
            levels.StartGame();
            Settle(levels);
            Assert.Empty(recorder.Asked);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void The_play_screens_art_asked_for_under_the_bar_takes_in_the_parts_that_switch_on_during_play()
    {
        var dir = Directory.CreateTempSubdirectory("art-prepare-");
        var recorder = new Recorder();
        try
        {
            using var game = new HeadlessGame(dir.FullName).Boot();
            ScreenArt.Prepare(recorder, game.Root);
            var asked = recorder.Asked.Select(a => a.Art).ToHashSet();
            // the mechanic bar's icons show with the first level of their mechanic, the free marker
            // with a free hint, the stories button with the first level
            foreach (var art in new[] { "icon_drag", "icon_xray", "icon_erase", "icon_draw", "icon_tap", "free", "book", "bar_single", "bar_first", "bar_second" })
                Assert.True(asked.Contains($"art/ui/{art}.svg"), $"{art} was not asked for: {string.Join(", ", asked.Order())}");
            Assert.True(Has(recorder, "art/ui/icon_drag.svg", new Vector2(104, 104) / 192f), "the icon is asked for at its laid-out size");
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
