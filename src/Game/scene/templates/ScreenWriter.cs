/*
 * Turns a live tree of scene objects back into JSON text. Write first has Object build a
 * JsonObject for the root and, by recursion, for its children, with helpers for the rect, image,
 * text and animator parts; Format then lays the finished tree out as lines. Values equal to a
 * default are left out, so the defaults tested here have to agree with the ones the reader fills
 * in. Links between objects are written as name paths from the root, which is why the root is
 * passed down through the whole walk.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// Writes a built screen as a content/ui file: the keys the template builder reads, defaults left
/// out. Components it has no key for (the screen's own scripts) are listed, not written: the
/// screen's wiring adds them.
/// </summary>
public static class ScreenWriter
{
    /// <summary>
    /// Entries are added to the caller's list without clearing it; with no list given, they are
    /// dropped.
    /// </summary>
    public static string Write(SceneObject root, Assets assets, List<string>? skipped = null)
    {
        var node = Object(root, root, assets, skipped ?? new List<string>());
        var sb = new StringBuilder();
        Format(node, sb, 0);
        return sb.Append('\n').ToString();
    }

    private static readonly JsonSerializerOptions s_inline = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // what fits a line stays on one line, as an author writes it; the rest opens up
    private static void Format(JsonNode? n, StringBuilder sb, int indent)
    {
        var inline = Inline(n);
        // Only indent and value are counted, not the key before or the comma after, so a line can
        // run somewhat past 110. Plain values and null have nothing to open up and are written
        // whole at any length.
        if (inline.Length + indent * 2 <= 110 || n is not (JsonObject or JsonArray)) { sb.Append(inline); return; }
        // Members sit one level deeper than the opening bracket, which follows its key on the same
        // line; only the closing bracket needs the current indent.
        string pad = new(' ', (indent + 1) * 2);
        if (n is JsonObject o)
        {
            sb.Append("{\n");
            int i = 0;
            foreach (var (k, v) in o)
            {
                sb.Append(pad).Append(JsonSerializer.Serialize(k, s_inline)).Append(": ");
                Format(v, sb, indent + 1);
                sb.Append(++i < o.Count ? ",\n" : "\n");
            }
            sb.Append(' ', indent * 2).Append('}');
        }
        else
        {
            var a = (JsonArray)n;
            sb.Append("[\n");
            for (int i = 0; i < a.Count; i++)
            {
                sb.Append(pad);
                Format(a[i], sb, indent + 1);
                sb.Append(i + 1 < a.Count ? ",\n" : "\n");
            }
            sb.Append(' ', indent * 2).Append(']');
        }
    }

    /// <summary>
    /// Written by hand because ToJsonString packs objects and arrays without spaces. Format
    /// measures this text too, so its spacing also decides what fits on a line.
    /// </summary>
    private static string Inline(JsonNode? n) => n switch
    {
        null => "null",
        JsonObject o => o.Count == 0 ? "{}" : "{ " + string.Join(", ", o.Select(p => JsonSerializer.Serialize(p.Key, s_inline) + ": " + Inline(p.Value))) + " }",
        JsonArray a => "[" + string.Join(", ", a.Select(Inline)) + "]",
        _ => n.ToJsonString(s_inline),
    };

    /// <summary>
    /// Keys are added in the order they should appear in the file. An object reports its own
    /// unwritten components before those of its children.
    /// </summary>
    private static JsonObject Object(SceneObject o, SceneObject root, Assets assets, List<string> skipped)
    {
        var j = new JsonObject { ["name"] = o.Name };
        if (!o.ActiveSelf) j["active"] = false;
        if (o.Tag is { Length: > 0 } tag && tag != "Untagged") j["tag"] = tag;
        var t = o.Transform;
        if (t.LocalEulerAngles.Z != 0) j["rotation"] = N(t.LocalEulerAngles.Z);
        // An even scale such as (2, 2, 1) becomes the single number 2, while (2, 3, 1) becomes [2,
        // 3].
        if (t.LocalScale != Vector3.One)
            j["scale"] = t.LocalScale.X == t.LocalScale.Y && t.LocalScale.Z == 1 ? N(t.LocalScale.X) : V(t.LocalScale.X, t.LocalScale.Y);
        if (o.GetComponent<Canvas>() is { } canvas) j["canvas"] = new JsonObject { ["sortOrder"] = canvas.SortOrder };
        // A canvas that fills its parent leaves its rect out; an object without a canvas writes
        // the rect even when it is a full stretch.
        if (t is RectTransform rt && !(o.GetComponent<Canvas>() is not null && IsFullStretch(rt))) j["rect"] = Rect(rt);
        // The group is written even when all its values are defaults: an empty object still
        // records that the component is there. Button and toggle work the same way.
        if (o.GetComponent<CanvasGroup>() is { } g)
        {
            var gj = new JsonObject();
            if (g.Alpha != 1) gj["alpha"] = N(g.Alpha);
            if (!g.BlocksRaycasts) gj["blocksRaycasts"] = false;
            if (!g.Interactable) gj["interactable"] = false;
            if (g.IgnoreParentGroups) gj["ignoreParentGroups"] = true;
            j["canvasGroup"] = gj;
        }
        if (o.GetComponent<Image>() is { } img) j["image"] = ImageOf(img, assets);
        if (o.GetComponent<Text>() is { } text) j["text"] = TextOf(text);
        // The exact type test keeps out subclasses, whose extra behaviour has no key here; the
        // loop over the components lists them as skipped.
        if (o.GetComponent<CustomButton>() is { } b && b.GetType() == typeof(CustomButton))
        {
            var bj = new JsonObject();
            var own = o.GetComponent<Graphic>();
            // A button that targets the graphic on its own object needs no key. One with no target
            // gets an explicit null, so that it is not taken for that default.
            if (!ReferenceEquals(b.TargetGraphic, own)) bj["target"] = b.TargetGraphic is null ? null : Ref(b.TargetGraphic.SceneObject, root);
            if (!b.Interactable) bj["interactable"] = false;
            j["button"] = bj;
        }
        if (o.GetComponent<CustomToggle>() is { } tg && tg.GetType() == typeof(CustomToggle))
        {
            var tj = new JsonObject();
            if (tg.OnGraphic is not null) tj["on"] = Ref(tg.OnGraphic, root);
            if (tg.OffGraphic is not null) tj["off"] = Ref(tg.OffGraphic, root);
            if (tg.IsOn) tj["isOn"] = true;
            if (!ReferenceEquals(tg.TargetGraphic, o.GetComponent<Graphic>()) && tg.TargetGraphic is not null) tj["target"] = Ref(tg.TargetGraphic.SceneObject, root);
            if (!tg.Interactable) tj["interactable"] = false;
            j["toggle"] = tj;
        }
        if (o.GetComponent<KeyframeAnimator>() is { } an) j["animator"] = Animator(an);
        // Must stay in step with the keys written above: a component that gets a key has to be
        // passed over here, or it is reported as skipped as well. RectTransform is covered by
        // Transform.
        foreach (var c in o.Components)
        {
            if (c is Transform or Canvas or CanvasGroup or Image or Text or KeyframeAnimator) continue;
            if (c.GetType() == typeof(CustomButton) || c.GetType() == typeof(CustomToggle)) continue;
            skipped.Add($"{PathOf(o, root)}: {c.GetType().Name}");
        }
        if (t.ChildCount > 0)
        {
            var children = new JsonArray();
            for (int i = 0; i < t.ChildCount; i++) children.Add(Object(t.GetChild(i).SceneObject, root, assets, skipped));
            j["children"] = children;
        }
        return j;
    }

    /// <summary>
    /// Exact comparison on purpose: a rect that is only nearly full must still be written, or the
    /// difference would be lost.
    /// </summary>
    private static bool IsFullStretch(RectTransform rt) =>
        rt.AnchorMin == Vector2.Zero && rt.AnchorMax == Vector2.One && rt.SizeDelta == Vector2.Zero && rt.AnchoredPosition == Vector2.Zero && rt.Pivot == new Vector2(0.5f, 0.5f);

    private static JsonObject Rect(RectTransform rt)
    {
        var r = new JsonObject();
        // The stretch form has no place for a pivot, so it is tried only when the pivot is
        // central.
        if (rt.AnchorMin == Vector2.Zero && rt.AnchorMax == Vector2.One && rt.Pivot == new Vector2(0.5f, 0.5f))
        {
            // stretch insets back from size and position: left + right = -w, left - right = 2x
            float l = (-rt.SizeDelta.X + 2 * rt.AnchoredPosition.X) / 2, rr = -rt.SizeDelta.X - l;
            // With a height of -30 and a y of 5, bottom is (30 + 10) / 2 = 20 and top is 30 - 20 =
            // 10.
            float bo = (-rt.SizeDelta.Y + 2 * rt.AnchoredPosition.Y) / 2, to = -rt.SizeDelta.Y - bo;
            // The insets are applied to a scratch rect and the outcome compared exactly. If float
            // rounding shifts the size or position, the anchor form below stores the values
            // themselves instead.
            var probe = new RectTransform();
            probe.Stretch(l, bo, rr, to);
            if (probe.SizeDelta == rt.SizeDelta && probe.AnchoredPosition == rt.AnchoredPosition)
            {
                r["stretch"] = new JsonArray(N(l), N(bo), N(rr), N(to));
                return r;
            }
        }
        // Equal anchors fold into one key; otherwise both corners are written.
        if (rt.AnchorMin == rt.AnchorMax) r["anchor"] = V(rt.AnchorMin);
        else { r["anchorMin"] = V(rt.AnchorMin); r["anchorMax"] = V(rt.AnchorMax); }
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) r["pivot"] = V(rt.Pivot);
        if (rt.AnchoredPosition != Vector2.Zero) r["position"] = V(rt.AnchoredPosition);
        // Written even when zero, unlike the pivot and position above.
        r["size"] = V(rt.SizeDelta);
        return r;
    }

    private static JsonObject ImageOf(Image img, Assets assets)
    {
        var j = new JsonObject();
        if (img.Sprite is { } s) j["art"] = ArtOf(s, assets);
        if (img.Color != Color.White) j["color"] = Hex(img.Color);
        if (img.PreserveAspect) j["preserveAspect"] = true;
        // Images take raycasts by default, so only false is written; TextOf has the opposite
        // default and writes only true.
        if (!img.RaycastTarget) j["raycast"] = false;
        if (img.CornerRadius != 0) j["cornerRadius"] = N(img.CornerRadius);
        if (img.Material != SpriteMaterial.Default) j["material"] = img.Material.ToString();
        if (img.Type != ImageType.Simple) j["type"] = img.Type.ToString();
        if (img.FillMethod != FillMethod.Horizontal) j["fillMethod"] = img.FillMethod.ToString();
        if (img.FillAmount != 1) j["fillAmount"] = N(img.FillAmount);
        return j;
    }

    private static string ArtOf(Sprite s, Assets assets)
    {
        // A sprite without an SVG path is written by its name. Otherwise the path is made relative
        // to the content root, with forward slashes so that the file reads the same on each
        // platform.
        if (s.SvgPath is null) return s.Name;
        return Path.GetRelativePath(assets.ContentRoot, s.SvgPath).Replace('\\', '/');
    }

    private static JsonObject TextOf(Text t)
    {
        var j = new JsonObject();
        // A localised text is saved by its key and arguments, and its current Value is not
        // written; only a text without a key stores the Value.
        if (t.Key is { } key)
        {
            j["key"] = key;
            if (t.English is { } en) j["english"] = en;
            if (t.Args.Count > 0)
            {
                var a = new JsonObject();
                // Numbers stay JSON numbers and a TextRef becomes a nested key object, so those
                // kinds can be told apart when read. Other values turn into culture-independent
                // text.
                foreach (var (name, v) in t.Args)
                    a[name] = v switch
                    {
                        int i => i,
                        long l => l,
                        float f => N(f),
                        double d => d,
                        TextRef r => r.English is null ? new JsonObject { ["key"] = r.Key } : new JsonObject { ["key"] = r.Key, ["english"] = r.English },
                        _ => Convert.ToString(v, CultureInfo.InvariantCulture),
                    };
                j["args"] = a;
            }
        }
        else if (t.Value.Length > 0) j["value"] = t.Value;
        j["size"] = N(t.FontSize);
        if (t.MinFontSize > 0) j["minSize"] = N(t.MinFontSize);
        if (t.Color != Color.White) j["color"] = Hex(t.Color);
        if (t.OutlineColor is { } oc) j["outline"] = Hex(oc);
        if (t.Alignment != TextAlign.MiddleCenter) j["align"] = t.Alignment.ToString();
        if (!t.Wrap) j["wrap"] = false;
        if (t.RaycastTarget) j["raycast"] = true;
        return j;
    }

    private static JsonObject Animator(KeyframeAnimator a)
    {
        var j = new JsonObject();
        if (!a.Enabled) j["enabled"] = false;
        var states = new JsonArray();
        foreach (var (clip, loop) in a.States)
        {
            var s = new JsonObject { ["name"] = clip.Name, ["duration"] = N(clip.Duration) };
            if (loop) s["loop"] = true;
            var curves = new JsonArray();
            foreach (var c in clip.Curves)
            {
                var keys = new JsonArray();
                // A linear key is the pair [time, value]; another ease adds its name as a third
                // item.
                foreach (var k in c.Keys)
                    keys.Add(k.Ease == Ease.Linear ? new JsonArray(N(k.Time), N(k.Value)) : new JsonArray(N(k.Time), N(k.Value), k.Ease.ToString()));
                var cj = new JsonObject();
                if (c.Path.Length > 0) cj["path"] = c.Path;
                cj["property"] = c.Property.ToString();
                cj["keys"] = keys;
                curves.Add(cj);
            }
            s["curves"] = curves;
            states.Add(s);
        }
        j["states"] = states;
        if (a.DefaultState is { } d) j["default"] = d;
        return j;
    }

    private static string Ref(SceneObject target, SceneObject root) => "@" + PathOf(target, root);

    /// <summary>
    /// Climbs from the object to the root and then reverses the names, leaving out the root's own.
    /// Paths are built from names, so renaming an object changes the references to it and to those
    /// below it.
    /// </summary>
    private static string PathOf(SceneObject o, SceneObject root)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t is not null && t.SceneObject != root; t = t.Parent) parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// Goes through the shortest text that gives the float back, so 0.1f is written as 0.1; a
    /// direct cast to double would write 0.10000000149011612.
    /// </summary>
    private static JsonNode N(float f) => JsonValue.Create(double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture))!;
    private static JsonArray V(Vector2 v) => new(N(v.X), N(v.Y));
    private static JsonArray V(float x, float y) => new(N(x), N(y));

    /// <summary>Hex when it gives the colour back exactly, else the channels as fractions.</summary>
    private static JsonNode Hex(Color c)
    {
        uint v = c.ToRgba32();
        // The lowest byte is alpha. Opaque 0xFF8000FF drops it and gives #FF8000, while 0xFF800080
        // keeps all eight digits.
        string hex = (v & 0xFF) == 0xFF ? $"#{v >> 8:X6}" : $"#{v:X8}";
        // Channels are floats, and eight bits cannot hold each value: 0.3 * 255 is 76.5. Reading
        // the hex back shows whether anything was lost.
        if (Color.TryParseHex(hex, out var back) && back == c) return hex;
        // Alpha is left out when it is 1, so three numbers mean an opaque colour.
        return c.A == 1 ? new JsonArray(N(c.R), N(c.G), N(c.B)) : new JsonArray(N(c.R), N(c.G), N(c.B), N(c.A));
    }
}
