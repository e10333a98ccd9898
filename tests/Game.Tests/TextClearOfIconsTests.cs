using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>
/// In every language, no text's drawn lines cross an icon: wrapping and shrinking keep a text in
/// its box, but a box that reaches under a neighbouring picture still lets a long word run over it.
/// </summary>
public sealed class TextClearOfIconsTests
{
    // the canvases drawn together while a level is played: its prompt meets their icons
    private static readonly string[] PlayCanvases = { "Progress Bar Canvas", "Hud Canvas", "InGame Canvas", "Stories Button Canvas", "Diamond Canvas" };

    [Theory]
    [InlineData("de")]
    [InlineData("en")]
    [InlineData("es")]
    [InlineData("fr")]
    [InlineData("pt-BR")]
    public void No_text_of_the_built_screens_lies_over_an_icon_in_each_language(string code)
    {
        using var font = SkiaFontMetrics.FromFile(Assets.FindFont());
        Assert.NotNull(font);
        using var h = new LevelHarness();
        h.Context.MakeCurrent();
        h.Context.Strings.SetLanguage(code);
        Assert.Equal(code, h.Context.Strings.Language);

        var screens = h.Context.Ui.Canvases.SelectMany(ScreensOf).ToList();
        Assert.True(screens.Count > 20, $"{screens.Count} screens");
        var clashes = new List<string>();
        int checkedTexts = 0;
        foreach (var (name, objects) in screens)
        {
            checkedTexts += objects.SelectMany(Of<Text>).Count(t => t.Key is not null);
            clashes.AddRange(Clashes(font, name, objects));
        }
        Assert.True(checkedTexts > 80, $"{checkedTexts} texts by key");

        // the play screen's texts over the icons of every canvas drawn with them, then every level's prompt
        var play = h.Context.Ui.Canvases.Where(c => PlayCanvases.Contains(c.SceneObject.Name)).SelectMany(c => Below(c.SceneObject)).ToList();
        Assert.Equal(PlayCanvases.Length, h.Context.Ui.Canvases.Count(c => PlayCanvases.Contains(c.SceneObject.Name)));
        clashes.AddRange(Clashes(font, "play", play));
        var prompt = h.Root.UIManager!.InGamePanel!.LevelPromptText!;
        foreach (var (key, english) in ShippedStrings.LevelPrompts(h.Context.Assets.ContentRoot))
        {
            prompt.SetKey(key, english);
            clashes.AddRange(Clashes(font, "play", play, only: prompt));
        }
        Assert.True(clashes.Count == 0, $"{code}:\n" + string.Join("\n", clashes.Distinct()));
    }

    [Fact]
    public void A_long_label_running_over_the_icon_beside_it_is_found()
    {
        using var font = SkiaFontMetrics.FromFile(Assets.FindFont());
        Assert.NotNull(font);
        using var h = new LevelHarness();
        h.Context.MakeCurrent();
        // a button with a video icon on its left and a label box that reaches under the icon
        var canvas = Canvas.Create("Fixture Canvas", 1);
        var button = Child(canvas.SceneObject, "Button", new Vector2(540, 960), new Vector2(520, 160), sprite: true);
        Child(button, "Icon", new Vector2(-180, 0), new Vector2(100, 100), sprite: true);
        var label = Child(button, "Label", new Vector2(20, 0), new Vector2(440, 130), image: false).AddComponent<Text>();
        label.FontSize = 60;
        label.MinFontSize = 36;
        Child(button, "Tint", Vector2.Zero, new Vector2(440, 130)); // a plain colour is no icon

        label.SetKey("common.claim"); // "Claim": short, centred, clear of the icon
        Assert.Empty(ScreensOf(canvas).SelectMany(s => Clashes(font, s.Name, s.Objects)));

        label.SetKey("fixture.long", "Watch a short video to claim"); // wraps and shrinks to fit, but spans the box
        Assert.True(label.FitsWith(font));
        var clash = Assert.Single(ScreensOf(canvas).SelectMany(s => Clashes(font, s.Name, s.Objects)));
        Assert.Equal("Fixture Canvas: Fixture Canvas/Button/Label (fixture.long) over Fixture Canvas/Button/Icon [fixture]", clash[..clash.IndexOf(" by ", StringComparison.Ordinal)]);

        // the same label narrowed by the icon's width is clear again
        ((RectTransform)label.Transform).Set(new Vector2(0.5f, 0.5f), new Vector2(60, 0), new Vector2(340, 130));
        Assert.Empty(ScreensOf(canvas).SelectMany(s => Clashes(font, s.Name, s.Objects)));
    }

    /// <summary>
    /// A canvas's screens. Pages are shown instead of each other: full-screen holders when a
    /// canvas has several (a panel's states, the market's tabs), and cards that overlap another
    /// page (the settings card and its privacy page). Each page is a screen with the canvas's other
    /// children; a canvas without pages is one screen. Objects count whatever their own on/off
    /// state: the builders park later states off.
    /// </summary>
    private static IEnumerable<(string Name, List<SceneObject> Objects)> ScreensOf(Canvas canvas)
    {
        var root = canvas.SceneObject;
        var holders = Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).SceneObject)
            .Where(c => c.Transform.ChildCount > 0).ToList();
        var full = holders.Where(FullScreen).ToList();
        var candidates = (full.Count > 1 ? full : []).Concat(holders.Where(c => !FullScreen(c) && c.GetComponent<Image>() is { Sprite: not null })).ToList();
        var pages = candidates.Where(c => candidates.Any(o => o != c && Overlap(Box(c), Box(o)))).ToList();
        var shared = Below(root).Where(o => !pages.Any(p => IsAbove(p, o))).ToList();
        if (pages.Count == 0) { yield return (root.Name, shared); yield break; }
        foreach (var page in pages) yield return ($"{root.Name}/{page.Name}", shared.Concat(Below(page)).ToList());
    }

    private static (Vector2 Min, Vector2 Max) Box(SceneObject o) => WorldBox((RectTransform)o.Transform, ((RectTransform)o.Transform).LocalRect);

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    private static bool FullScreen(SceneObject o)
    {
        var (min, max) = Box(o);
        return min.X <= 0.5f && min.Y <= 0.5f && max.X >= RectTransform.ReferenceSize.X - 0.5f && max.Y >= RectTransform.ReferenceSize.Y - 0.5f;
    }

    private static List<T> Of<T>(SceneObject o) where T : class { var l = new List<T>(); o.GetComponents(l); return l; }

    private static IEnumerable<SceneObject> Below(SceneObject o) =>
        Enumerable.Range(0, o.Transform.ChildCount).SelectMany(i => Below(o.Transform.GetChild(i).SceneObject)).Prepend(o);

    /// <summary>
    /// Every keyed text whose drawn lines cross an icon of the same screen. An icon is an image
    /// with a sprite that is not the text's background: not above the text in the tree and not
    /// covering the text's whole box (a card, a button, a tab, a pill the text sits on). Plain
    /// colours (dims, rows, tints) are no icons. A line's box is its advance width by its line
    /// height; touching by up to a pixel is allowed, as glyphs keep a side bearing.
    /// </summary>
    private static IEnumerable<string> Clashes(IFontMetrics font, string screen, List<SceneObject> objects, Text? only = null)
    {
        var icons = objects.SelectMany(Of<Image>)
            .Where(i => i.Sprite is not null && i.Enabled && i.Color.A > 0.001f && !i.Sprite.Name.Contains("glow", StringComparison.OrdinalIgnoreCase))
            .Select(i => (Image: i, Box: DrawnBox(i))).ToList();
        var lines = new List<(float X, float Y, float W, float H)>();
        foreach (var text in objects.SelectMany(Of<Text>))
        {
            if (text.Key is null || !text.Enabled || only is not null && text != only) continue;
            var rt = text.RectTransform;
            var own = WorldBox(rt, rt.LocalRect);
            text.GetLineBoxes(font, lines);
            foreach (var (image, box) in icons)
            {
                if (IsAbove(image.SceneObject, text.SceneObject) || Contains(WorldBox(image.RectTransform, image.RectTransform.LocalRect), own)) continue;
                foreach (var line in lines)
                {
                    var ink = WorldBox(rt, line);
                    float dx = MathF.Min(ink.Max.X, box.Max.X) - MathF.Max(ink.Min.X, box.Min.X);
                    float dy = MathF.Min(ink.Max.Y, box.Max.Y) - MathF.Max(ink.Min.Y, box.Min.Y);
                    if (dx <= 1f || dy <= 1f) continue;
                    yield return $"{screen}: {PathOf(text.SceneObject)} ({text.Key}) over {PathOf(image.SceneObject)} [{image.Sprite!.Name}]"
                        + $" by {dx:0}x{dy:0} px: \"{text.Value.Replace("\n", " ")}\" at {text.UsedFontSize}";
                    break;
                }
            }
        }
    }

    // where the image is drawn: a sprite kept to its aspect shrinks around the rectangle's centre
    private static (Vector2 Min, Vector2 Max) DrawnBox(Image image)
    {
        var (min, max) = WorldBox(image.RectTransform, image.RectTransform.LocalRect);
        var s = image.Sprite!;
        if (!image.PreserveAspect || s.Width <= 0 || s.Height <= 0) return (min, max);
        var size = max - min;
        float aspect = s.Width / s.Height;
        var fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        var centre = (min + max) / 2;
        return (centre - fitted / 2, centre + fitted / 2);
    }

    private static (Vector2 Min, Vector2 Max) WorldBox(RectTransform rt, (float X, float Y, float W, float H) local)
    {
        var m = rt.WorldMatrix;
        Span<Vector2> c =
        [
            Vector2.Transform(new Vector2(local.X, local.Y), m), Vector2.Transform(new Vector2(local.X + local.W, local.Y), m),
            Vector2.Transform(new Vector2(local.X, local.Y + local.H), m), Vector2.Transform(new Vector2(local.X + local.W, local.Y + local.H), m),
        ];
        var min = c[0]; var max = c[0];
        foreach (var p in c) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return (min, max);
    }

    private static bool Contains((Vector2 Min, Vector2 Max) outer, (Vector2 Min, Vector2 Max) inner) =>
        outer.Min.X <= inner.Min.X + 0.5f && outer.Min.Y <= inner.Min.Y + 0.5f && outer.Max.X >= inner.Max.X - 0.5f && outer.Max.Y >= inner.Max.Y - 0.5f;

    private static bool IsAbove(SceneObject ancestor, SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent) if (t.SceneObject == ancestor) return true;
        return false;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 centre, Vector2 size, bool sprite = false, bool image = true)
    {
        var o = new SceneObject(name, parent.Transform, ui: true);
        var rt = (RectTransform)o.Transform;
        if (parent.Transform is RectTransform { Parent: null }) rt.Set(Vector2.Zero, centre, size);
        else rt.Set(new Vector2(0.5f, 0.5f), centre, size);
        if (image) o.AddComponent<Image>().Sprite = sprite ? new Sprite("fixture", new byte[4], 1, 1) : null;
        return o;
    }

    private static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
