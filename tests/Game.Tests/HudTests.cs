/*
 * Checks the in-game screen on the laid-out scene: buttons, prompts, currency pills and the frame
 * around the playfield. xUnit builds a new instance for each test, so each one starts from a
 * freshly booted harness that Dispose tears down. The layout tests turn objects into upright boxes
 * with Rect and compare them with Overlap. The text tests measure with a real font or, where none
 * can be read, with WideMetrics. The story replay test boots a second game through ChapterRig and
 * leaves the field's harness alone.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.UI;

namespace Game.Tests;

public sealed class HudTests : IDisposable
{
    private readonly LevelHarness _h = new();
    private InGamePanel Panel => _h.Root.UIManager!.InGamePanel!;

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_restart_button_plays_the_level_again_and_is_gone_once_the_level_ended()
    {
        var level = _h.Load(3);
        int restarts = 0;
        _h.Root.EventManager.OnLevelRestarted += () => restarts++;
        var restart = Panel.RestartButton!;
        Assert.True(restart.SceneObject.ActiveInHierarchy);

        _h.TapUi(restart.SceneObject);
        _h.Game.Step();
        Assert.Equal(1, restarts);
        // The old object must be dead while the name stays Level3: a restart replaces the level
        // with a new one, it does not rewind it.
        Assert.False(level.IsAlive);
        Assert.Equal("Level3", _h.Level.SceneObject.Name);

        Assert.True(_h.PlayWithBot());
        Assert.False(restart.SceneObject.ActiveInHierarchy);
        Panel.RestartButtonClicked(); // even if reached, an ended level is not restarted
        Assert.Equal(1, restarts);
    }

    [Fact]
    public void The_hud_icons_do_not_overlap()
    {
        SceneObject Named(string name) => _h.Context.Scene.FindByName(name)!;
        // The shop and the top bar are measured through the parent of a child the panel exposes,
        // so moving that child to another parent changes what is checked here.
        var icons = new (string Name, SceneObject Obj)[]
        {
            ("stories", Named("Stories Button")), ("prompt", Panel.LevelPromptText!.SceneObject), ("progress dots", Named("Main Bar")), ("mechanic bar", Named("Single Bar")),
            ("settings", Panel.SettingsButton!.SceneObject), ("mansion", Panel.MansionButton!.SceneObject),
            ("restart", Panel.RestartButton!.SceneObject), ("hint", Panel.HintButton!.SceneObject),
            ("shop", Panel.ShopDot!.Transform.Parent!.SceneObject), ("top bar", Panel.LevelCountText!.Transform.Parent!.SceneObject),
        };
        // Each pair is compared once, as Overlap gives the same answer either way round; ten icons
        // make 45 pairs.
        for (int i = 0; i < icons.Length; i++)
            for (int j = i + 1; j < icons.Length; j++)
                Assert.False(Overlap(Rect(icons[i].Obj), Rect(icons[j].Obj)), $"{icons[i].Name} overlaps {icons[j].Name}");
    }

    internal static (Vector2 Min, Vector2 Max) Rect(SceneObject o)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        ((RectTransform)o.Transform).GetWorldCorners(c);
        // Corners 0 and 2 are opposite ones. Taking the minimum and maximum for each axis keeps
        // the box in order when a rect is mirrored, but a rotated rect would not be fully
        // enclosed.
        return (Vector2.Min(c[0], c[2]), Vector2.Max(c[0], c[2]));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge are clear of each other: spans
    /// 0 to 10 and 10 to 20 do not overlap.
    /// </summary>
    internal static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Fact]
    public void Every_level_prompt_fits_its_band_whole_with_the_windows_font()
    {
        // the window measures with DejaVu Sans; without it, a measure wider than any of its letters
        using var real = SkiaFontMetrics.FromFile(Assets.FindFont());
        IFontMetrics fm = real is not null ? real : new WideMetrics();
        var prompt = Panel.LevelPromptText!;
        var misfits = new List<string>();
        foreach (int n in QuorlaneStudio.Scripts.Scene.ContentStore.Current.LevelNumbers())
        {
            // Writing the prompt here makes the check independent of when the game itself puts it
            // on screen.
            prompt.Value = _h.Load(n).LevelPrompt;
            // Fitting is not enough: the wrapped lines joined with single spaces must give the
            // prompt back, so a dropped word fails too. Misfits are gathered first, so one run
            // names all the levels concerned.
            if (!prompt.FitsWith(fm)) misfits.Add($"Level{n}: \"{prompt.Value}\" ({prompt.Lines.Count} lines at {prompt.UsedFontSize})");
            else Assert.Equal(prompt.Value, string.Join(" ", prompt.Lines));
        }
        Assert.Empty(misfits);
    }

    private sealed class WideMetrics : IFontMetrics
    {
        /// <summary>
        /// Ten characters at size 50 measure 360 wide, whatever the letters are, and a line is 60
        /// high.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.72f;
        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    [Fact]
    public void A_long_currency_total_fits_its_pill_clear_of_the_coin()
    {
        // When no font can be read this is null; the using declaration accepts that and disposes
        // nothing.
        using var real = SkiaFontMetrics.FromFile(Assets.FindFont());
        IFontMetrics fm = real is not null ? real : new WideMetrics();
        // The name alone does not pick a pill: the loop below reads the Amount child, so an object
        // without one is left out.
        var pills = _h.Context.Scene.AllObjects().Where(o => o.Name == "Currency" && o.Transform.Find("Amount") is not null).ToList();
        // This also guards the loop, which would pass without checking anything if no pill were
        // found.
        Assert.True(pills.Count >= 3, $"{pills.Count} currency pills"); // the level's, the chests' and the mansion's
        foreach (var pill in pills)
        {
            var amount = pill.Transform.Find("Amount")!.SceneObject;
            var text = amount.GetComponent<Text>()!;
            text.Value = "-99999";
            Assert.True(text.FitsWith(fm), $"{pill.Transform.Parent?.SceneObject.Name}: {text.UsedFontSize}");
            // The whole box of the amount has to clear the coin, not only the letters drawn in it.
            Assert.False(Overlap(Rect(amount), Rect(pill.Transform.Find("Coin")!.SceneObject)));
        }
    }

    [Fact]
    public void Screens_after_a_win_keep_clear_of_the_next_button_and_the_mechanic_badge()
    {
        var scene = _h.Context.Scene;
        var next = _h.Root.UIManager!.FinishPanel!.WinPanel!.Transform.Find("Card/Button")!.SceneObject;
        var watch = scene.FindByName("Watch")!;
        var promo = Panel.CrossPromo!;
        // None of these screens is opened here; the boxes come from the layout as it stands after
        // the boot.
        Assert.False(Overlap(Rect(next), Rect(watch)), "the chapter offer's video button sits where Next is");
        foreach (var badge in new[] { "Single Bar", "Multi Bar" })
            Assert.False(Overlap(Rect(promo), Rect(scene.FindByName(badge)!)), $"the cross-promotion covers the {badge}");
        Assert.False(Overlap(Rect(promo), Rect(next)));
    }

    [Fact]
    public void The_frame_covers_whatever_a_level_or_the_confetti_puts_over_its_rim()
    {
        var frame = _h.Root.MaskMain!.SpriteRenderer!;
        // The place in the draw order is a pair compared layer first: order 500 on a lower layer
        // is still under order 0 on a higher one. An equal pair does not count as under.
        static (int, int) Sort(Renderer r) => (SortingLayers.IndexOf(r.SortingLayerName), r.SortingOrder);
        bool Under(Renderer r) => Sort(r).CompareTo(Sort(frame)) < 0;
        var confetti = (ParticleBurst)_h.Root.UIManager!.FinishPanel!._confettiParticleSystem!;
        Assert.True(Under(confetti));
        Assert.Null(confetti.SceneObject.GetComponentInParent<Canvas>()); // a UI burst would draw over the HUD

        // the rim is 40 reference pixels wide; a world unit is 192 of them
        const float innerX = (540f - 40f) / 192f, innerY = (960f - 40f) / 192f;
        var over = new List<string>();
        foreach (int n in QuorlaneStudio.Scripts.Scene.ContentStore.Current.LevelNumbers())
            foreach (var r in _h.Load(n).SceneObject.GetComponentsInChildren<SpriteRenderer>())
            {
                if (r.Sprite is null || Under(r)) continue;
                var p = r.Transform.Position;
                // A mirrored sprite has a negative scale, which would turn its reach negative,
                // hence the absolute values. Rotation is not taken into account.
                var half = r.Size * new Vector2(MathF.Abs(r.Transform.LossyScale.X), MathF.Abs(r.Transform.LossyScale.Y)) / 2;
                // The limits are 500/192, about 2.60, to each side and 920/192, about 4.79, up and
                // down. A sprite centred at x 2 with half a width of 0.7 reaches 2.7 and is
                // listed.
                if (MathF.Abs(p.X) + half.X > innerX || MathF.Abs(p.Y) + half.Y > innerY) over.Add($"Level{n}/{r.SceneObject.Name}");
            }
        Assert.Empty(over);
    }

    [Fact]
    public void Restarting_a_replayed_story_ending_keeps_it_a_replay()
    {
        using var h = ChapterRig.Boot(20);
        h.Root.SpecialLevelManager!.StartSelectedSpecialLevelEnding(0);
        h.Game.Step();
        var ending = ChapterRig.LevelName(h);
        // Checked before and after the restart, because the restart makes a new level object that
        // has to carry the mark over.
        Assert.True(h.Level.IsForcedLevel);
        h.Root.UIManager!.InGamePanel!.RestartButtonClicked();
        h.Game.Step();
        Assert.Equal(ending, ChapterRig.LevelName(h));
        Assert.True(h.Level.IsForcedLevel);
    }
}
