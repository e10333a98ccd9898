/*
 * Checks the list of draw items that a frame builds from the scene, without painting anything. The
 * tests create sprites, groups, masks, UI and text through Kit, step the headless host, and read
 * back the items' order, visibility, alpha, position and text. The list reflects the last step, so
 * a change to the scene shows only after another one. The last tests follow SVG files from loading
 * to sprite size, placeholder and log.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests;

public class DrawListTests
{
    /// <summary>
    /// The camera is made after the host and before any sprite, ready for the first step. The text
    /// tests draw only UI and use a bare host instead.
    /// </summary>
    private static HeadlessHost WorldHost()
    {
        var host = new HeadlessHost();
        Kit.MakeCamera();
        return host;
    }

    [Fact]
    public void World_items_sort_by_layer_then_order_and_keep_hierarchy_order_on_ties()
    {
        using var host = WorldHost();
        Kit.MakeSprite("a", Vector3.Zero, "Foreground", 0);
        // b and e tie on layer and order. The children b1 and b2 are created after e but drawn
        // before it, because ties follow the hierarchy, where they sit under b, and not the time
        // of creation. The layer outranks the order: d is drawn first in spite of its 100, and f
        // last in spite of its -50.
        var b = Kit.MakeSprite("b", Vector3.Zero, "Default", 5);
        Kit.MakeSprite("c", Vector3.Zero, "Default", -2);
        Kit.MakeSprite("d", Vector3.Zero, "Background", 100);
        Kit.MakeSprite("e", Vector3.Zero, "Default", 5);
        Kit.MakeSprite("f", Vector3.Zero, "Top", -50);
        Kit.MakeSprite("b1", Vector3.Zero, "Default", 5, parent: b.Transform);
        Kit.MakeSprite("b2", Vector3.Zero, "Default", 5, parent: b.Transform);

        host.Step();
        Assert.Equal(new[] { "d", "c", "b", "b1", "b2", "e", "a", "f" }, Kit.DrawnNames(host));
        // the same order every frame, however many times the list is sorted
        host.Step(3);
        Assert.Equal(new[] { "d", "c", "b", "b1", "b2", "e", "a", "f" }, Kit.DrawnNames(host));
    }

    [Fact]
    public void Hidden_renderers_are_left_out()
    {
        using var host = WorldHost();
        Kit.MakeSprite("shown", Vector3.Zero);
        Kit.MakeSprite("disabled", Vector3.Zero).Enabled = false;
        var parent = new SceneObject("Parent");
        Kit.MakeSprite("under inactive", Vector3.Zero, parent: parent.Transform);
        parent.SetActive(false);
        Kit.MakeSprite("transparent", Vector3.Zero).Color = Color.Clear;
        Kit.MakeSprite("no sprite", Vector3.Zero).Sprite = null;
        var doomed = Kit.MakeSprite("destroyed", Vector3.Zero);
        // The object destroys itself during the update of the very frame that is checked, so the
        // list must leave out what is already marked for destruction.
        doomed.SceneObject.AddComponent<Probe>().UpdateHook = p => SceneObject.Destroy(p.SceneObject);

        host.Step();
        Assert.Equal(new[] { "shown" }, Kit.DrawnNames(host));
    }

    [Fact]
    public void A_sorting_group_draws_its_sprites_together_at_its_own_order()
    {
        using var host = WorldHost();
        var group = new SceneObject("Group").AddComponent<SortingGroup>();
        // The group is placed among outside sprites by its own 10, between 5 and 20. Its
        // children's orders of -100, -99 and 100 count only against each other.
        group.SortingOrder = 10;
        Kit.MakeSprite("in high", Vector3.Zero, "Default", 100, group.Transform);
        var low = Kit.MakeSprite("in low", Vector3.Zero, "Default", -100, group.Transform);
        Kit.MakeSprite("in low deep", Vector3.Zero, "Top", -99, low.Transform);
        Kit.MakeSprite("out 20", Vector3.Zero, "Default", 20);
        Kit.MakeSprite("out 5", Vector3.Zero, "Default", 5);

        host.Step();
        // the group's layer wins over a child's own layer too
        Assert.Equal(new[] { "out 5", "in low", "in low deep", "in high", "out 20" }, Kit.DrawnNames(host));

        group.SortingLayerName = "Background";
        host.Step();
        // The group moves as a block: its sprites go behind both outside ones, though the sprites'
        // own settings did not change.
        Assert.Equal(new[] { "in low", "in low deep", "in high", "out 5", "out 20" }, Kit.DrawnNames(host));

        group.Enabled = false;
        host.Step();
        // With the group off, each sprite sorts by its own settings again. The Default ones run
        // -100, 5, 20, 100, and the child on Top goes last.
        Assert.Equal(new[] { "in low", "out 5", "out 20", "in high", "in low deep" }, Kit.DrawnNames(host));
    }

    [Theory]
    // mask shape, turn, sprite's interaction, a screen offset from the mask's centre, visible there
    [InlineData(MaskShape.Ellipse, 0f, MaskInteraction.VisibleInsideMask, 0f, 0f, true)]
    [InlineData(MaskShape.Ellipse, 0f, MaskInteraction.VisibleInsideMask, 150f, 150f, false)]
    [InlineData(MaskShape.Ellipse, 0f, MaskInteraction.VisibleOutsideMask, 0f, 0f, false)]
    [InlineData(MaskShape.Ellipse, 0f, MaskInteraction.VisibleOutsideMask, 150f, 150f, true)]
    [InlineData(MaskShape.Ellipse, 0f, MaskInteraction.None, 0f, 0f, true)]
    [InlineData(MaskShape.Rectangle, 0f, MaskInteraction.VisibleInsideMask, 150f, 150f, true)]
    [InlineData(MaskShape.Rectangle, 0f, MaskInteraction.VisibleInsideMask, 0f, 200f, false)]
    [InlineData(MaskShape.Rectangle, 90f, MaskInteraction.VisibleInsideMask, 0f, 200f, true)]
    public void Mask_interaction_shows_sprites_only_inside_or_outside_the_mask(MaskShape shape, float turn, MaskInteraction mode, float dx, float dy, bool visible)
    {
        using var host = WorldHost();
        var lens = new SceneObject("Lens");
        lens.Transform.LocalEulerAngles = new Vector3(0, 0, turn);
        var mask = lens.AddComponent<SpriteMask>();
        mask.Shape = shape;
        // 192 px to the unit: the ellipse has a 192 px radius, the rectangle half-sizes of 240 x 173 px
        mask.Size = shape == MaskShape.Ellipse ? new Vector2(2, 2) : new Vector2(2.5f, 1.8f);
        Kit.MakeSprite("s", Vector3.Zero).MaskInteraction = mode;

        host.Step();
        var list = host.Loop.DrawList;
        Assert.Equal(1, list.MaskCount);
        var item = Kit.Items(host).Single(i => i.Source?.Name == "s");
        // The item only carries the interaction; whether a given pixel shows is asked of the list,
        // which holds the mask.
        Assert.Equal(mode, item.Mask);
        // An offset of (150, 150) is 212 px from the centre, outside the ellipse's 192 but inside
        // the rectangle's 240 x 173. An offset of 200 px upwards is beyond 173, until the quarter
        // turn puts the 240 px side there.
        Assert.Equal(visible, list.IsVisibleAt(item.Mask, Kit.ScreenCentre + new Vector2(dx, dy)));
    }

    [Fact]
    public void A_sorting_group_mask_setting_overrides_its_sprites()
    {
        using var host = WorldHost();
        var group = new SceneObject("Group").AddComponent<SortingGroup>();
        Kit.MakeSprite("plain", Vector3.Zero, parent: group.Transform);
        Kit.MakeSprite("outside", Vector3.Zero, parent: group.Transform).MaskInteraction = MaskInteraction.VisibleOutsideMask;
        // A group left at its default interaction keeps out of the matter, so the sprites keep
        // their own.
        host.Step();
        Assert.Equal(new[] { MaskInteraction.None, MaskInteraction.VisibleOutsideMask }, Kit.Items(host).Select(i => i.Mask));

        group.MaskInteraction = MaskInteraction.VisibleInsideMask;
        host.Step();
        // Once set, the group's value replaces both the missing setting of one sprite and the
        // opposite setting of the other.
        Assert.All(Kit.Items(host), i => Assert.Equal(MaskInteraction.VisibleInsideMask, i.Mask));
    }

    [Theory]
    // outer group alpha, inner group alpha, inner ignores parents, inner group enabled, image alpha: drawn alpha (-1: not drawn)
    [InlineData(1f, 1f, false, true, 1f, 1f)]
    [InlineData(0.5f, 0.5f, false, true, 0.8f, 0.2f)]
    [InlineData(0.5f, 0.5f, true, true, 0.8f, 0.4f)]
    [InlineData(0.5f, 0.5f, false, false, 0.8f, 0.4f)]
    [InlineData(0f, 1f, false, true, 1f, -1f)]
    [InlineData(0f, 1f, true, true, 1f, 1f)]
    [InlineData(1f, 1f, false, true, 0f, -1f)]
    public void Ui_alpha_multiplies_down_through_canvas_groups(float outer, float inner, bool ignoreParents, bool innerEnabled, float imageAlpha, float drawn)
    {
        using var host = WorldHost();
        // The highest layer used here with a large order gives the world sprite its best chance of
        // being drawn after the UI.
        Kit.MakeSprite("world", Vector3.Zero, "Top", 1000);
        var canvas = Canvas.Create("UI");
        var a = Kit.Ui("Outer", canvas.Transform, Vector2.Zero, new Vector2(500, 500));
        a.AddComponent<CanvasGroup>().Alpha = outer;
        var b = Kit.Ui("Inner", a.Transform, Vector2.Zero, new Vector2(400, 400));
        var g = b.AddComponent<CanvasGroup>();
        // Alphas multiply from the image upwards: 0.8 * 0.5 * 0.5 = 0.2. Ignoring parents stops
        // after the inner group and gives 0.8 * 0.5 = 0.4, and it also saves the image from an
        // outer alpha of 0. A disabled inner group drops out, which leaves 0.8 and the outer 0.5,
        // again 0.4.
        g.Alpha = inner; g.IgnoreParentGroups = ignoreParents; g.Enabled = innerEnabled;
        var img = Kit.UiImage("Img", b.Transform, Vector2.Zero, new Vector2(100, 100));
        img.Color = new Color(1, 0, 0, imageAlpha);

        host.Step();
        var items = Kit.Items(host);
        // the UI draws after every world item, whatever the world's layer
        Assert.False(items[0].Ui);
        var ui = items.Where(i => i.Ui).ToList();
        // A negative expected alpha means that the image must be missing from the list altogether,
        // not present with alpha 0.
        if (drawn < 0) { Assert.Empty(ui); return; }
        var it = Assert.Single(ui);
        Assert.Equal(drawn, it.Color.A, 1e-4f);
        // Both groups and the image have zero offsets, so the nesting does not shift the image,
        // and alpha leaves its size alone.
        Assert.Equal(new Vector2(540, 960), it.Position);
        Assert.Equal(new Vector2(100, 100), it.Size);
    }

    [Theory]
    // text, width in characters of 11 px (font 20 headless), wrap; the lines joined by '|'
    [InlineData("aaaa bbbb cccc", 10, true, "aaaa bbbb|cccc")]
    [InlineData("aaaaaaaaaa b", 10, true, "aaaaaaaaaa|b")]
    [InlineData("abcdefghijklmnopqrstuvwxy", 10, true, "abcdefghij|klmnopqrst|uvwxy")]
    [InlineData("ab abcdefghijkl cd", 10, true, "ab|abcdefghij|kl cd")]
    [InlineData("one\ntwo three", 10, true, "one|two three")]
    [InlineData("aaaa bbbb cccc", 10, false, "aaaa bbbb cccc")]
    [InlineData("short", 40, true, "short")]
    public void Text_wraps_words_first_then_characters_with_the_headless_font_metrics(string value, int chars, bool wrap, string expected)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create("UI");
        // At font size 20 a character is 0.55 * 20 = 11 px wide, so the rectangle holds exactly
        // the given number of characters.
        var text = Kit.Ui("T", canvas.Transform, Vector2.Zero, new Vector2(chars * 11f, 400)).AddComponent<Text>();
        text.FontSize = 20;
        text.Wrap = wrap;
        text.Value = value;

        host.Step();
        // A word too long for a line starts on a new one and is cut there: after "ab", the 12
        // letters split into 10 and "kl", and "cd" still joins that remainder. The space at a
        // break is dropped, a line that fills the width exactly is not broken, and a newline
        // breaks in any case.
        Assert.Equal(expected, string.Join('|', text.Lines));
        var drawn = Kit.Items(host).Where(i => i.Kind == DrawKind.Text).ToList();
        Assert.Equal(expected.Split('|'), drawn.Select(i => i.Text));
        // lines go down the screen one line height apart, each as wide as the metrics say
        for (int i = 0; i < drawn.Count; i++)
        {
            Assert.Equal(drawn[i].Text!.Length * 11f, drawn[i].Size.X, 1e-3f);
            // The line height is 1.2 times the font size, 24 at size 20. The difference is
            // positive because y grows upwards here, so later lines have smaller values.
            if (i > 0) Assert.Equal(24f, drawn[i - 1].Position.Y - drawn[i].Position.Y, 1e-3f);
        }
    }

    [Theory]
    [InlineData(TextAlign.UpperLeft, 0f)]
    [InlineData(TextAlign.MiddleCenter, 0.5f)]
    [InlineData(TextAlign.LowerRight, 1f)]
    public void Each_line_is_placed_by_its_aligned_edge_so_the_margin_stays_straight_whatever_the_window_font_measures(TextAlign align, float pivot)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create("UI");
        var text = Kit.Ui("T", canvas.Transform, Vector2.Zero, new Vector2(220, 400)).AddComponent<Text>();
        text.FontSize = 20;
        text.Alignment = align;
        // The first line has 20 characters, 220 px at size 20, which just fills the rectangle.
        // Only the newline breaks the text, so exactly two lines of unequal width result.
        text.Value = "a long line of words\nshort";

        host.Step();
        var drawn = Kit.Items(host).Where(i => i.Kind == DrawKind.Text).ToList();
        Assert.Equal(2, drawn.Count);
        // The horizontal pivot is the aligned edge as a fraction of the line's width: 0 for left,
        // 0.5 for centre, 1 for right.
        Assert.All(drawn, d => Assert.Equal(pivot, d.Pivot.X));
        // lines of different widths share their anchor: the painter lays each line's own measured width from it
        Assert.NotEqual(drawn[0].Size.X, drawn[1].Size.X);
        Assert.Equal(drawn[0].Position.X, drawn[1].Position.X, 1e-3f);
    }

    [Fact]
    public void Text_with_a_minimum_size_shrinks_until_it_fits_its_rectangle()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create("UI");
        // The height of 24 holds one line at size 20 or two at size 10. At size 11 the text would
        // need 115 px in one line, or 26.4 px of height in two, and fits neither way; at size 10
        // one line takes 104.5 px.
        var text = Kit.Ui("T", canvas.Transform, Vector2.Zero, new Vector2(110, 24)).AddComponent<Text>();
        text.FontSize = 20;
        text.MinFontSize = 10;
        text.Value = "aaaa bbbb cccc dddd";

        host.Step();
        // 19 characters of 0.55 em fit 110 px only at size 10
        Assert.Equal(10f, text.UsedFontSize);
        Assert.Equal(new[] { "aaaa bbbb cccc dddd" }, text.Lines);
        Assert.Equal(10f, Kit.Items(host).Single(i => i.Kind == DrawKind.Text).FontSize);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not an svg")]
    [InlineData("outside the content folder")]
    public void Unreadable_art_gives_a_placeholder_and_exactly_one_error_line(string what)
    {
        using var content = new TempContent();
        string rel = what switch
        {
            "missing" => "art/none.svg",
            "not an svg" => "art/broken.svg",
            _ => "../elsewhere.svg",
        };
        // Only the broken file is really written. The other two paths have nothing put behind
        // them, and the last one also climbs out of the content root.
        if (what == "not an svg") content.Write(rel, "this is not a picture");
        using var host = new HeadlessHost(content.Root);
        Kit.MakeCamera();

        var first = host.Context.Assets.LoadSvg(rel);
        // Loading the same path twice and then drawing it for five frames gives a repeated error
        // three chances to appear: on load, on reuse and on drawing.
        var again = host.Context.Assets.LoadSvg(rel);
        Kit.MakeSprite("s", Vector3.Zero).Sprite = first;
        host.Step(5);

        Assert.True(first.IsPlaceholder);
        // The failed load is remembered too, so the second request returns the same placeholder
        // object and adds no second line to the log.
        Assert.Same(first, again);
        Assert.Same(first, Kit.Items(host).Single().Sprite);
        var errors = host.Context.Logger.Recent.Where(e => e.Level == LogLevel.Error).ToList();
        var line = Assert.Single(errors);
        // The line has to name the file, or the reader of the log could not tell which art is at
        // fault.
        Assert.Contains(Path.GetFileName(rel), line.Message);
    }

    [Fact]
    public void Readable_art_is_sized_from_the_file_and_logs_nothing()
    {
        using var content = new TempContent();
        content.Write("art/box.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"384\" height=\"96\"><rect width=\"384\" height=\"96\" fill=\"#ff0000\"/></svg>");
        using var host = new HeadlessHost(content.Root);
        var s = host.Context.Assets.LoadSvg("art/box.svg");
        Assert.False(s.IsPlaceholder);
        // World size is the file's pixel size at 192 px to the unit: 384 / 192 = 2 and 96 / 192 =
        // 0.5.
        Assert.Equal(new Vector2(2f, 0.5f), s.WorldSize);
        // Stricter than the test of unreadable art, which counts errors only: here a warning fails
        // as well.
        Assert.DoesNotContain(host.Context.Logger.Recent, e => e.Level >= LogLevel.Warning);
    }
}
