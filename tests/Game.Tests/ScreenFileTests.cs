/*
 * Writes small screen JSON files into a temporary content folder, loads them through UiScreen and
 * checks the objects that come out. Each test builds its own Rig, which copies two pieces of art,
 * writes the screens and then starts a HeadlessHost on the folder. The tests cover a round trip
 * through ScreenWriter, the file and JSON path reported with a fault, lookups and prototypes, and
 * ReloadAll on a screen that is already live.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using QuorlaneStudio.Scripts.Scene;
using QuorlaneStudio.Scripts.UI;

namespace Game.Tests;

/// <summary>Screens read from content/ui files: every key read as written, faults named by file and path, F5.</summary>
public sealed class ScreenFileTests
{
    // every screen key with a value other than its default, so a key read into the wrong place shows
    private const string Every = """
    {
      "name": "Test Canvas",
      "canvas": { "sortOrder": 12 },
      "canvasGroup": { "alpha": 0.5, "blocksRaycasts": false, "interactable": false, "ignoreParentGroups": true },
      "children": [
        {
          "name": "Card",
          "rotation": 12,
          "scale": 0.75,
          "rect": { "anchorMin": [0.1, 0.2], "anchorMax": [0.9, 0.8], "pivot": [0, 1], "position": [10, -20], "size": [-30, 40] },
          "image": { "art": "art/ui/pill.svg", "color": "#FF595E80", "preserveAspect": true, "raycast": false, "cornerRadius": 30, "material": "Grayscale", "type": "Filled", "fillMethod": "Radial360", "fillAmount": 0.25 },
          "button": { "target": "@Card/Label", "interactable": false },
          "children": [
            {
              "name": "Label",
              "active": false,
              "rect": { "stretch": [1, 2, 3, 4] },
              "text": { "key": "hud.level", "args": { "level": 7, "name": "x", "title": { "key": "chapter.1.title", "english": "One" } }, "size": 44, "minSize": 26.4, "color": "#2B2D42", "outline": "#FFFDF8", "align": "UpperLeft", "wrap": false, "raycast": true }
            },
            {
              "name": "Switch",
              "rect": { "anchor": [1, 0], "size": [120, 60] },
              "image": {},
              "toggle": { "on": "@Card/Switch/On", "off": "@Card/Switch/Off", "isOn": true, "target": "@Card", "interactable": false },
              "children": [
                { "name": "On", "rect": { "anchor": [0.5, 0.5], "size": [50, 50] }, "text": { "value": "150", "size": 48, "color": [0.17, 0.18, 0.26, 0.7] } },
                { "name": "Off", "active": false, "rect": { "anchor": [0.5, 0.5], "size": [50, 50] } }
              ]
            }
          ],
          "animator": { "enabled": false, "states": [{ "name": "Pop", "duration": 0.6, "loop": true, "curves": [{ "property": "Scale", "keys": [[0, 1], [0.2, 1.35, "OutQuad"]] }] }], "default": "Pop" }
        }
      ]
    }
    """;

    private sealed class Rig : IDisposable
    {
        private readonly TempDir _dir = new();
        public HeadlessHost Host { get; }
        public ContentStore Content => ContentStore.Current;
        public string UiDir => Path.Combine(_dir.Path, "ui");

        public Rig(params (string Name, string Json)[] screens)
        {
            var shipped = Assets.FindContentRoot();
            Directory.CreateDirectory(Path.Combine(_dir.Path, "art", "ui"));
            // Only these two drawings reach the temporary folder. A screen that names other art,
            // such as art/ui/none.svg, therefore meets a missing file.
            foreach (var art in new[] { "pill.svg", "coin.svg" })
                File.Copy(Path.Combine(shipped, "art", "ui", art), Path.Combine(_dir.Path, "art", "ui", art));
            Directory.CreateDirectory(UiDir);
            // The screens are on disk before the host starts on the folder. A later Write changes
            // a file under the running host, which the reload test relies on.
            foreach (var (name, json) in screens) Write(name, json);
            Host = new HeadlessHost(_dir.Path);
        }

        public void Write(string name, string json) => File.WriteAllText(Path.Combine(UiDir, name + ".json"), json);

        public void Dispose()
        {
            // The host goes first, as it was started on the folder that _dir owns.
            Host.Dispose();
            _dir.Dispose();
        }
    }

    [Fact]
    public void Every_key_is_read_into_its_place_and_written_back_the_same()
    {
        using var rig = new Rig(("every", Every));
        var s = UiScreen.Load(rig.Content, "every");
        var card = s.Get<Image>("Card");
        Assert.Equal(new Vector2(0.1f, 0.2f), card.RectTransform.AnchorMin);
        Assert.Equal(new Vector2(-30, 40), card.RectTransform.SizeDelta);
        Assert.Equal(ImageType.Filled, card.Type);
        Assert.Equal(FillMethod.Radial360, card.FillMethod);
        Assert.Same(s.Get<Text>("Card/Label"), s.Get<CustomButton>("Card").TargetGraphic);
        var toggle = s.Get<CustomToggle>("Card/Switch");
        Assert.True(toggle.IsOn);
        Assert.Same(s.Object("Card/Switch/On"), toggle.OnGraphic);
        Assert.Same(card, toggle.TargetGraphic);
        Assert.Equal(12, s.Get<Canvas>("").SortOrder);

        // The writer must pick the same spelling the file used: stretch for Label, anchor for
        // Switch, anchorMin with anchorMax for Card, and a colour as hex or as an array.
        // DeepEquals compares parsed trees, so spacing and the order of an object's keys don't
        // count, but the order in an array does. The written text doubles as the failure message.
        var written = ScreenWriter.Write(s.Root, rig.Content.Assets);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(Every), JsonNode.Parse(written)), written);
    }

    /// <summary>
    /// Each row gives a fragment of the child object, the JSON path the fault must carry and a
    /// piece of its message. The path stops at the faulty key, not at the element inside it: [1,
    /// 0.5, 2] is reported at image.color although only the 2 is out of range. An empty path marks
    /// the row that must load.
    /// </summary>
    [Theory]
    [InlineData("\"rect\": { \"size\": [1, 2, 3] }", "$.children[0].rect.size", "expected [x, y]")]
    [InlineData("\"rect\": { \"stretch\": [0, 0, 0, 0], \"size\": [1, 2] }", "$.children[0].rect.size", "only its insets")]
    [InlineData("\"rect\": { \"anchor\": [0, 0], \"anchorMin\": [0, 0] }", "$.children[0].rect.anchor", "not both")]
    [InlineData("\"rect\": { \"size\": [1, 2] }, \"image\": { \"colour\": \"#FFFFFF\" }", "$.children[0].image.colour", "unknown key")]
    [InlineData("\"rect\": { \"size\": [1, 2] }, \"image\": { \"art\": \"art/ui/none.svg\" }", "", "")]
    [InlineData("\"rect\": { \"size\": [1, 2] }, \"text\": { \"key\": \"a\", \"value\": \"b\" }", "$.children[0].text.value", "not both")]
    [InlineData("\"rect\": { \"size\": [1, 2] }, \"text\": { \"key\": \"a\", \"args\": { \"n\": [1] } }", "$.children[0].text.args.n", "expected a number")]
    [InlineData("\"rect\": { \"size\": [1, 2] }, \"button\": { \"target\": \"@Nowhere\" }", "$.children[0].button.target", "no object at 'Nowhere'")]
    [InlineData("\"rect\": { \"size\": [1, 2] }, \"text\": { \"align\": \"Middle\" }", "$.children[0].text.align", "expected one of")]
    [InlineData("\"values\": { \"a\": 1 }", "$.children[0].values", "unknown key")]
    [InlineData("\"rect\": { \"size\": [1, 2] }, \"image\": { \"color\": [1, 0.5, 2] }", "$.children[0].image.color", "in 0..1")]
    public void A_fault_names_the_file_and_its_path(string part, string path, string message)
    {
        // The fragment lands in the only child, X, which is why the expected paths begin with
        // $.children[0]. The JSON around it is valid, so a fault can only come from the fragment.
        string json = "{ \"name\": \"C\", \"canvas\": {}, \"children\": [{ \"name\": \"X\", " + part + " }] }";
        using var rig = new Rig(("bad", json));
        if (path.Length == 0)
        {
            // missing art is a placeholder, as in levels: the screen still builds
            Assert.NotNull(UiScreen.Load(rig.Content, "bad").Get<Image>("X").Sprite);
            return;
        }
        var e = Assert.Throws<TemplateException>(() => UiScreen.Load(rig.Content, "bad"));
        Assert.Equal("ui/bad.json", e.File.Replace('\\', '/'));
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_part_the_wiring_needs_and_a_bad_prototype_or_value_fail_at_load_with_the_file()
    {
        using var rig = new Rig(
            ("list", """{ "name": "L", "canvas": {}, "values": { "step": [0, -120], "count": 3 }, "prototypes": { "Row": { "name": "Row", "rect": { "size": [100, 80] }, "text": { "value": "r", "size": 30 } } }, "children": [{ "name": "Rows", "rect": { "size": [100, 400] } }] }"""),
            ("badproto", """{ "name": "L", "canvas": {}, "prototypes": { "Row": { "name": "Row", "rect": { "size": [100] } } } }"""),
            ("badvalue", """{ "name": "L", "canvas": {}, "values": { "step": "far" } }"""));
        var s = UiScreen.Load(rig.Content, "list");
        Assert.Equal(new Vector2(0, -120), s.Vector("step"));
        Assert.Equal(3, s.Value("count"));
        // The third argument names the new object. It is then found by path like one from the
        // file, so lookups search the live tree and not the text.
        var row = s.Instantiate("Row", s.Object("Rows").Transform, "Row 2");
        Assert.Equal("Row 2", row.Name);
        Assert.Same(row, s.Object("Rows/Row 2"));
        Assert.Contains("ui/list.json: $: the screen needs an object at 'Rows/Row 9'", Assert.Throws<TemplateException>(() => s.Object("Rows/Row 9")).Message.Replace('\\', '/'), StringComparison.Ordinal);
        Assert.Contains("the value 'gap'", Assert.Throws<TemplateException>(() => s.Value("gap")).Message, StringComparison.Ordinal);
        Assert.Contains("prototype 'Column'", Assert.Throws<TemplateException>(() => s.Instantiate("Column", s.Root.Transform)).Message, StringComparison.Ordinal);

        // Nothing instantiates Row here: a prototype is checked when its screen loads, not when it
        // is first used.
        Assert.Equal("$.prototypes.Row.rect.size", Assert.Throws<TemplateException>(() => UiScreen.Load(rig.Content, "badproto")).JsonPath);
        Assert.Equal("$.values.step", Assert.Throws<TemplateException>(() => UiScreen.Load(rig.Content, "badvalue")).JsonPath);
    }

    [Fact]
    public void F5_moves_and_restyles_the_live_screen_keeps_what_the_game_wrote_and_a_broken_edit_changes_nothing()
    {
        const string v1 = """
        { "name": "S", "canvas": {}, "prototypes": { "Row": { "name": "Row", "rect": { "size": [100, 80] }, "text": { "value": "r", "size": 30 } } },
          "children": [
            { "name": "Badge", "rect": { "anchor": [0, 1], "position": [10, -10], "size": [100, 100] }, "image": { "art": "art/ui/pill.svg" } },
            { "name": "Count", "rect": { "anchor": [0.5, 0.5], "size": [300, 90] }, "text": { "value": "0", "size": 60, "color": "#2B2D42" } },
            { "name": "Skin", "rect": { "size": [50, 50] }, "image": { "art": "art/ui/pill.svg" } }
          ] }
        """;
        using var rig = new Rig(("s", v1));
        var s = UiScreen.Load(rig.Content, "s");
        var count = s.Get<Text>("Count");
        count.Value = "1,234"; // the game's own words
        s.Get<Image>("Skin").Sprite = rig.Content.Assets.LoadSvg("art/ui/coin.svg"); // swapped at run time
        var row = s.Instantiate("Row", s.Root.Transform, "Row 0");
        ((RectTransform)row.Transform).AnchoredPosition = new Vector2(0, -300); // placed by the wiring

        // The store is reloaded before the file changes, so the new text is left for ReloadAll to
        // read.
        rig.Content.Reload();
        // The last Replace searches for [40, -60], which the first one puts in, so their order
        // matters.
        rig.Write("s", v1.Replace("[10, -10]", "[40, -60]").Replace("\"size\": 60, \"color\": \"#2B2D42\"", "\"size\": 72, \"color\": \"#FF595E\"")
            .Replace("\"value\": \"r\", \"size\": 30", "\"value\": \"r\", \"size\": 36").Replace("pill.svg\" } }\n          ]", "coin.svg\" } },\n { \"name\": \"New\", \"rect\": { \"size\": [1, 1] } }\n          ]")
            .Replace("\"name\": \"Badge\", \"rect\": { \"anchor\": [0, 1], \"position\": [40, -60], \"size\": [100, 100] }, \"image\": { \"art\": \"art/ui/pill.svg\" }",
                     "\"name\": \"Badge\", \"rect\": { \"anchor\": [0, 1], \"position\": [40, -60], \"size\": [100, 100] }, \"image\": { \"art\": \"art/ui/coin.svg\" }"));
        // Null means that no screen failed; otherwise the result is the error text, as with the
        // broken edit below.
        Assert.Null(UiScreen.ReloadAll(rig.Content));
        Assert.Equal(new Vector2(40, -60), s.Rect("Badge").AnchoredPosition);
        Assert.EndsWith("coin.svg", s.Get<Image>("Badge").Sprite!.SvgPath, StringComparison.Ordinal);
        // The variable count was fetched before the reload. Seeing 72 through it shows that the
        // component was updated in place, not replaced.
        Assert.Equal(72, count.FontSize);
        Assert.Equal(Color.Hex("#FF595E"), count.Color);
        // The file says "0" both before and after the edit, so its value must not overwrite what
        // the game wrote.
        Assert.Equal("1,234", count.Value);
        Assert.EndsWith("coin.svg", s.Get<Image>("Skin").Sprite!.SvgPath, StringComparison.Ordinal);
        // The live row takes the prototype's new size, 36 instead of 30, but keeps the position
        // the test gave it.
        Assert.Equal(36, row.GetComponent<Text>()!.FontSize);
        Assert.Equal(new Vector2(0, -300), ((RectTransform)row.Transform).AnchoredPosition);

        rig.Content.Reload();
        // This edit starts from v1 again, with one good change and one bad: Skin, the third child,
        // gets text for its size, hence $.children[2] in the error.
        rig.Write("s", v1.Replace("[10, -10]", "[99, -99]").Replace("\"size\": [50, 50]", "\"size\": \"big\""));
        var error = UiScreen.ReloadAll(rig.Content);
        Assert.Contains("ui/s.json: $.children[2].rect.size", error!.Replace('\\', '/'), StringComparison.Ordinal);
        // Badge comes before Skin in the file, yet it stays at [40, -60] instead of moving to [99,
        // -99]: a file with a fault is not applied up to the fault but not at all.
        Assert.Equal(new Vector2(40, -60), s.Rect("Badge").AnchoredPosition);
    }
}
