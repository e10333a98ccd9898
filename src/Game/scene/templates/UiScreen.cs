using System.Numerics;
using System.Text.Json;
using Engine;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// A screen built from its file in content/ui: the object tree, the parts it builds on demand
/// ("prototypes", one per list entry) and the numbers its wiring reads ("values"). Looking up an
/// object the file lacks is a <see cref="TemplateException"/> naming the file, like any fault in it.
/// </summary>
public sealed class UiScreen
{
    private readonly ContentStore _content;
    private JsonElement _file;
    private readonly List<(SceneObject Object, string Prototype)> _instances = new();

    public string File { get; }
    public string Resource { get; }
    public SceneObject Root { get; }

    private UiScreen(ContentStore content, string resource, string file, JsonElement json, SceneObject root)
    {
        _content = content;
        Resource = resource;
        File = file;
        _file = json;
        Root = root;
    }

    /// <summary>Resource name of a screen: "hud" is content/ui/hud.json.</summary>
    public static string ResourceOf(string screen) => "UI/" + screen;

    /// <summary>Builds the screen "name" (content/ui/name.json); its prototypes are built once aside so their faults show now.</summary>
    public static UiScreen Load(ContentStore content, string screen, Transform? parent = null)
    {
        var t = content.Load(ResourceOf(screen));
        var json = t.Root;
        if (!json.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) throw new TemplateException(t.File, "$", "a screen needs a name");
        var root = SceneObject.Instantiate(t, parent);
        root.Name = n.GetString()!; // the screen's own name, not its file's: code and tests find canvases by it
        var s = new UiScreen(content, ResourceOf(screen), t.File, json, root);
        try
        {
            s.CheckValues();
            if (json.TryGetProperty("prototypes", out var protos))
            {
                if (protos.ValueKind != JsonValueKind.Object) throw new TemplateException(t.File, "$.prototypes", "expected an object of named parts");
                var holder = new SceneObject("Prototype Check", root.Transform, ui: true, active: false);
                try { foreach (var p in protos.EnumerateObject()) s.Instantiate(p.Name, holder.Transform); }
                finally { SceneObject.Destroy(holder); }
            }
        }
        catch
        {
            SceneObject.Destroy(root);
            throw;
        }
        content.Screens.Add(s);
        return s;
    }

    public SceneObject Object(string path) =>
        path.Length == 0 ? Root : Root.Transform.Find(path)?.SceneObject ?? throw new TemplateException(File, "$", $"the screen needs an object at '{path}'");

    public T Get<T>(string path) where T : Component =>
        Object(path).GetComponent<T>() ?? throw new TemplateException(File, "$", $"the object at '{path}' needs a {typeof(T).Name}");

    public RectTransform Rect(string path) => (RectTransform)Object(path).Transform;

    /// <summary>A part of a list entry built from a prototype; one the prototype lacks is a fault of the file.</summary>
    public T Part<T>(Transform entry, string path) where T : Component =>
        entry.Find(path)?.SceneObject.GetComponent<T>()
        ?? throw new TemplateException(File, "$.prototypes", $"'{entry.SceneObject.Name}' needs a part '{path}' with a {typeof(T).Name}");

    /// <summary>Builds the prototype "name" under a parent (a list's entry).</summary>
    public SceneObject Instantiate(string prototype, Transform parent, string? name = null)
    {
        if (!_file.TryGetProperty("prototypes", out var protos) || protos.ValueKind != JsonValueKind.Object || !protos.TryGetProperty(prototype, out var p))
            throw new TemplateException(File, "$.prototypes", $"the screen needs a prototype '{prototype}'");
        var t = new JsonTemplate(name ?? prototype, File, p, _content, $"$.prototypes.{prototype}");
        var o = SceneObject.Instantiate(t, parent);
        _instances.RemoveAll(i => !i.Object.IsAlive);
        _instances.Add((o, prototype));
        return o;
    }

    /// <summary>
    /// F5: reads the file again and, if it builds, moves what it names to its new place, size,
    /// colour, art and text style; list entries follow their prototype. The screen's wiring and
    /// state stay (a text the game writes keeps its words). Returns the error, or null.
    /// </summary>
    public string? Reload()
    {
        if (!Root.IsAlive) return null;
        var holder = new SceneObject("Screen Reload", null, ui: true, active: false);
        try
        {
            var t = _content.Load(Resource);
            var json = t.Root;
            var fresh = SceneObject.Instantiate(t, holder.Transform);
            var check = new UiScreen(_content, Resource, t.File, json, fresh);
            check.CheckValues();
            var added = new List<string>();
            Apply(fresh, Root, _file, "", added, keepRect: false);
            foreach (var (inst, proto) in _instances)
            {
                if (!inst.IsAlive) continue;
                var p = check.Instantiate(proto, holder.Transform);
                Apply(p, inst, Prototype(_file, proto), "", added, keepRect: true);
            }
            _file = json;
            if (added.Count > 0) Log.Info($"{File}: new objects show after a restart: {string.Join(", ", added.Distinct())}");
            return null;
        }
        catch (TemplateException e) { return e.Message; }
        finally { SceneObject.Destroy(holder); }
    }

    private static JsonElement Prototype(JsonElement file, string name) =>
        file.TryGetProperty("prototypes", out var ps) && ps.ValueKind == JsonValueKind.Object && ps.TryGetProperty(name, out var p) ? p : default;

    private static void Apply(SceneObject fresh, SceneObject live, JsonElement old, string path, List<string> added, bool keepRect)
    {
        if (!keepRect && fresh.Transform is RectTransform f && live.Transform is RectTransform l)
        {
            l.AnchorMin = f.AnchorMin; l.AnchorMax = f.AnchorMax; l.Pivot = f.Pivot;
            l.AnchoredPosition = f.AnchoredPosition; l.SizeDelta = f.SizeDelta;
        }
        if (fresh.GetComponent<Image>() is { } fi && live.GetComponent<Image>() is { } li)
        {
            li.Color = fi.Color; li.PreserveAspect = fi.PreserveAspect; li.CornerRadius = fi.CornerRadius;
            // art the game swapped at run time (a bought skin, a state) stays
            string? oldArt = old.ValueKind == JsonValueKind.Object && old.TryGetProperty("image", out var oi) && oi.ValueKind == JsonValueKind.Object
                && oi.TryGetProperty("art", out var oa) && oa.ValueKind == JsonValueKind.String ? oa.GetString() : null;
            if (oldArt is null ? li.Sprite is null : li.Sprite?.SvgPath?.Replace('\\', '/').EndsWith("/" + oldArt, StringComparison.Ordinal) == true)
                li.Sprite = fi.Sprite;
        }
        if (fresh.GetComponent<Text>() is { } ft && live.GetComponent<Text>() is { } lt)
        {
            lt.FontSize = ft.FontSize; lt.MinFontSize = ft.MinFontSize; lt.Color = ft.Color;
            lt.OutlineColor = ft.OutlineColor; lt.Alignment = ft.Alignment; lt.Wrap = ft.Wrap;
        }
        for (int i = 0; i < fresh.Transform.ChildCount; i++)
        {
            var fc = fresh.Transform.GetChild(i).SceneObject;
            string cp = path.Length == 0 ? fc.Name : path + "/" + fc.Name;
            var lc = live.Transform.Find(fc.Name)?.SceneObject;
            if (lc is null) { added.Add(cp); continue; }
            Apply(fc, lc, Child(old, fc.Name), cp, added, keepRect: false);
        }
    }

    private static JsonElement Child(JsonElement old, string name)
    {
        if (old.ValueKind != JsonValueKind.Object || !old.TryGetProperty("children", out var cs) || cs.ValueKind != JsonValueKind.Array) return default;
        foreach (var c in cs.EnumerateArray())
            if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() == name) return c;
        return default;
    }

    /// <summary>F5 over every live screen; the errors, one per failing file, or null.</summary>
    public static string? ReloadAll(ContentStore content)
    {
        content.Screens.RemoveAll(s => !s.Root.IsAlive);
        var errors = new List<string>();
        foreach (var s in content.Screens)
            if (s.Reload() is { } e) errors.Add(e);
        return errors.Count == 0 ? null : string.Join("\n", errors);
    }

    public float Value(string name) => Number(ValueOf(name), name);

    public Vector2 Vector(string name)
    {
        var v = ValueOf(name);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
            throw new TemplateException(File, $"$.values.{name}", "expected [x, y]");
        return new Vector2(Number(v[0], name + "[0]"), Number(v[1], name + "[1]"));
    }

    private JsonElement ValueOf(string name) =>
        _file.TryGetProperty("values", out var vs) && vs.ValueKind == JsonValueKind.Object && vs.TryGetProperty(name, out var v)
            ? v : throw new TemplateException(File, "$.values", $"the screen needs the value '{name}'");

    private float Number(JsonElement v, string name)
    {
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())) throw new TemplateException(File, $"$.values.{name}", "expected a number");
        return v.GetSingle();
    }

    private void CheckValues()
    {
        if (!_file.TryGetProperty("values", out var vs)) return;
        if (vs.ValueKind != JsonValueKind.Object) throw new TemplateException(File, "$.values", "expected an object of named numbers");
        foreach (var p in vs.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Number) Value(p.Name);
            else if (p.Value.ValueKind == JsonValueKind.Array) Vector(p.Name);
            else throw new TemplateException(File, $"$.values.{p.Name}", "expected a number or [x, y]");
        }
    }
}
