/*
 * Turns the JSON description of one template into a live tree of scene objects, in three passes
 * that Build runs in order. BuildObject walks the JSON recursively, creates each object with its
 * built-in parts, and records it in _byPath under its slash-separated path. Work that needs the
 * finished tree is queued meanwhile: links between built-in parts in _refs, and the fields of
 * registered components in _pending. Build then runs the first queue and after it the second,
 * where SetFields and Convert turn JSON values into typed ones by reflection. The tables and
 * queues are filled once and never cleared, so one builder serves one Build call.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// Builds an object tree from its description in a content file, checking everything on the way:
/// an unknown key, type or field, a broken reference or a value of the wrong kind is a
/// <see cref="TemplateException"/> naming the file and the JSON path. Fields are set after the
/// whole tree exists, so references may point anywhere in it.
/// </summary>
public sealed class TemplateBuilder
{
    /// <summary>
    /// Every key that BuildObject reads has to be listed here, because names outside the set are
    /// rejected before anything is built. "comment" is accepted but never read, so a file can carry
    /// notes.
    /// </summary>
    private static readonly HashSet<string> s_objectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "active", "position", "rotation", "scale", "sprite", "collider", "colliders", "box3d", "mask",
        "skeleton", "animator", "particles", "audio", "components", "children", "sortingGroup", "comment",
        "drawingSurface", "erasableSurface",
        // screens
        "canvas", "canvasGroup", "rect", "image", "text", "button", "toggle",
    };

    // a screen file's root may also hold parts built on demand and numbers its wiring reads
    private static readonly string[] s_screenOnlyKeys = { "canvasGroup", "image", "text", "button", "toggle" };
    /// <summary>
    /// Allowed only where the JSON path is exactly "$". This class lets them pass without reading
    /// them, and a build started with another jsonPath rejects them as unknown keys.
    /// </summary>
    private static readonly HashSet<string> s_rootOnlyKeys = new(StringComparer.Ordinal) { "prototypes", "values" };

    /// <summary>
    /// Counts the root too: the check runs before an object is recorded, so object 2000 is accepted
    /// and object 2001 fails the build.
    /// </summary>
    public const int MaxObjects = 2000;
    private readonly string _file;
    private readonly ContentStore _content;
    /// <summary>
    /// Maps a path from the root to its object. The root is stored under the empty string, its
    /// child "Dog" under "Dog", and a "Bone" below that under "Dog/Bone". Reference looks targets
    /// up here, and the key check also keeps paths unique.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _byPath = new(StringComparer.Ordinal);
    /// <summary>
    /// Components waiting for their fields, in the order they were added. Children are built before
    /// their parent's components, so a child's components come ahead of the parent's. Fields is
    /// Undefined when the file gave none, and Path is kept for error messages.
    /// </summary>
    private readonly List<(Component C, JsonElement Fields, string Path)> _pending = new();
    private readonly List<Action> _refs = new(); // references between built-in parts, bound once the tree exists
    /// <summary>
    /// Set by the first object created, not only when the walk returns, so that a failure halfway
    /// still leaves Build a tree to destroy.
    /// </summary>
    private SceneObject? _root;

    public TemplateBuilder(string file, ContentStore content) { _file = file; _content = content; }

    /// <summary>
    /// The given name replaces any "name" in the root's JSON and is exempt from the '/' and '@'
    /// rule that children follow. jsonPath is the prefix of every reported error path; leaving it
    /// at "$" is also what permits the root-only keys. If parent is a RectTransform, the root
    /// itself counts as a screen object.
    /// </summary>
    public SceneObject Build(JsonElement root, Transform? parent, string name, string jsonPath = "$")
    {
        try
        {
            _root = BuildObject(root, parent, jsonPath, "", name);
            // Built-in links come first, so by the time component fields are set the buttons and
            // toggles already have their targets. Both loops must wait for BuildObject to return,
            // since a reference may name an object that appears later in the file.
            foreach (var bind in _refs) bind();
            foreach (var (c, fields, path) in _pending) SetFields(c, fields, path);
            return _root;
        }
        catch
        {
            // Reached on any exception, from the walk or from either queue. The half-built tree is
            // removed so it does not stay in the scene, and the bare throw passes the same
            // exception on with its stack trace.
            if (_root is not null) SceneObject.Destroy(_root);
            throw;
        }
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write throw Error(...) inside
    /// ?? and ?: expressions.
    /// </summary>
    private TemplateException Error(string path, string message) => new(_file, path, message);

    /// <summary>Art refused by the content rules (outside the folder, too big, reaching elsewhere) fails the file like any broken reference.</summary>
    private Sprite Art(string relative, string jp)
    {
        // The refusal is asked for after the load and for the same relative path. The sprite is
        // handed back only when RefusalOf gives null; otherwise its text becomes part of the
        // error.
        var sprite = _content.Assets.LoadSvg(relative);
        return _content.Assets.RefusalOf(relative) is { } refused ? throw Error(jp, $"art '{relative}' refused: {refused}") : sprite;
    }

    /// <summary>
    /// The order of steps matters: the object must exist before its parts, and its children must
    /// exist before a skeleton or animator looks them up. jp is the position in the JSON, used for
    /// errors, while path is the position in the object tree, used for references. forcedName is
    /// given only for the root.
    /// </summary>
    private SceneObject BuildObject(JsonElement e, Transform? parent, string jp, string path, string? forcedName)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(jp, "expected an object");
        // Unknown keys are refused before the object is created, so a misspelt optional key gives
        // an error instead of being silently skipped.
        foreach (var p in e.EnumerateObject())
            if (!s_objectKeys.Contains(p.Name) && !(jp == "$" && s_rootOnlyKeys.Contains(p.Name))) throw Error($"{jp}.{p.Name}", $"unknown key '{p.Name}'");
        string name = forcedName ?? Str(e, "name", jp) ?? throw Error(jp, "an object needs a name");
        if (forcedName is null && (name.Contains('/', StringComparison.Ordinal) || name.StartsWith('@'))) throw Error($"{jp}.name", "a name may not contain '/' or start with '@'");
        // Being a screen object is inherited: once a parent has a RectTransform, its children get
        // one without a "rect" of their own. The choice is passed to the constructor, and
        // AddScreenParts relies on it when it casts the transform.
        bool ui = e.TryGetProperty("rect", out _) || e.TryGetProperty("canvas", out _) || parent is RectTransform;
        var o = new SceneObject(name, parent, ui, active: Bool(e, "active", jp) ?? true);
        // Only the first call, the one for the root, assigns. It stands ahead of the checks below
        // so that their failures can be cleaned up too.
        _root ??= o;
        // the shipped levels hold a few hundred objects; a file of many thousands is a mistake or an attack
        if (_byPath.Count >= MaxObjects) throw Error(jp, $"more than {MaxObjects} objects in one file");
        // Two siblings with the same name would share one path and a reference could not tell them
        // apart. An empty name directly under the root also ends here, because its path equals the
        // root's own "".
        if (_byPath.ContainsKey(path)) throw Error($"{jp}.name", $"two objects at '{path}'");
        _byPath[path] = o;
        if (Str(e, "tag", jp) is { } tag) o.Tag = tag;
        var t = o.Transform;
        if (e.TryGetProperty("position", out var pos)) t.LocalPosition = Vec3(pos, $"{jp}.position");
        // A rotation is a single number, used as the angle about the z axis.
        if (e.TryGetProperty("rotation", out var rot)) t.LocalEulerAngles = new Vector3(0, 0, Num(rot, $"{jp}.rotation"));
        // A single number scales x and y alike and leaves z at 1, so 2 gives (2, 2, 1). An array
        // goes through Vec3 with 1 as its missing z, so [2, 3] gives (2, 3, 1), where the usual
        // default of 0 would flatten the object.
        if (e.TryGetProperty("scale", out var sc))
            t.LocalScale = sc.ValueKind == JsonValueKind.Number ? new Vector3(sc.GetSingle(), sc.GetSingle(), 1) : Vec3(sc, $"{jp}.scale", 1f);

        // Screen keys on an ordinary object are an error here. "rect" and "canvas" need no such
        // test, since having either one already makes the object a screen object.
        if (ui) AddScreenParts(o, e, jp);
        else
            foreach (var k in s_screenOnlyKeys)
                if (e.TryGetProperty(k, out _)) throw Error($"{jp}.{k}", $"'{k}' belongs on a screen object (one with a \"rect\" or under one)");
        if (e.TryGetProperty("sprite", out var sp)) AddSprite(o, sp, $"{jp}.sprite");
        if (e.TryGetProperty("collider", out var col)) AddCollider(o, col, $"{jp}.collider");
        // "collider" and "colliders" may both be present; the single one is added first, then the
        // list in file order.
        if (e.TryGetProperty("colliders", out var cols))
        {
            int i = 0;
            foreach (var c in Arr(cols, $"{jp}.colliders")) AddCollider(o, c, $"{jp}.colliders[{i++}]");
        }
        if (e.TryGetProperty("box3d", out var b3)) AddBox3D(o, b3, $"{jp}.box3d");
        if (e.TryGetProperty("mask", out var mk)) AddMask(o, mk, $"{jp}.mask");
        if (e.TryGetProperty("particles", out var pa)) AddParticles(o, pa, $"{jp}.particles");
        if (e.TryGetProperty("audio", out var au)) AddAudio(o, au, $"{jp}.audio");
        if (e.TryGetProperty("sortingGroup", out var sg)) AddSortingGroup(o, sg, $"{jp}.sortingGroup");
        if (e.TryGetProperty("drawingSurface", out var ds)) AddDrawingSurface(o, ds, $"{jp}.drawingSurface");
        if (e.TryGetProperty("erasableSurface", out var es)) AddErasableSurface(o, es, $"{jp}.erasableSurface");

        if (e.TryGetProperty("children", out var children))
        {
            int i = 0;
            foreach (var c in Arr(children, $"{jp}.children"))
            {
                string cjp = $"{jp}.children[{i++}]";
                // The name is read here as well as in the recursive call because the child's path
                // must be known before the call. The kind is tested first, since looking up a
                // property on something that is not a JSON object throws an exception without the
                // file and path.
                string cname = c.ValueKind == JsonValueKind.Object ? Str(c, "name", cjp) ?? throw Error(cjp, "an object needs a name") : throw Error(cjp, "expected an object");
                // Under the root, whose path is "", the child's path is just its name; deeper down
                // it is joined with '/'. That gives "Dog" and then "Dog/Bone", with no leading
                // slash, which is the form Reference expects after removing '@'.
                BuildObject(c, t, cjp, path.Length == 0 ? cname : path + "/" + cname, null);
            }
        }
        // Toggles wait until the children are built. The parts from AddScreenParts exist by now as
        // well, so AddToggle can pick up a graphic on this same object.
        if (e.TryGetProperty("toggle", out var tg)) AddToggle(o, tg, $"{jp}.toggle");
        // skeletons and animators bind their parts by path, so they come after the children
        if (e.TryGetProperty("skeleton", out var sk)) AddSkeleton(o, sk, $"{jp}.skeleton");
        if (e.TryGetProperty("animator", out var an)) AddAnimator(o, an, $"{jp}.animator");

        if (e.TryGetProperty("components", out var comps))
        {
            int i = 0;
            foreach (var c in Arr(comps, $"{jp}.components"))
            {
                string cjp = $"{jp}.components[{i++}]";
                if (c.ValueKind != JsonValueKind.Object) throw Error(cjp, "expected an object");
                foreach (var p in c.EnumerateObject())
                    if (p.Name is not ("type" or "fields" or "enabled" or "comment")) throw Error($"{cjp}.{p.Name}", $"unknown key '{p.Name}'");
                string type = Str(c, "type", cjp) ?? throw Error(cjp, "a component needs a type");
                if (!ComponentRegistry.TryGet(type, out var ct)) throw Error($"{cjp}.type", $"unknown component type '{type}'");
                // The component is created and attached now but its fields are only queued.
                // References to it from elsewhere can then find it, whichever order the fields are
                // filled in.
                var comp = ComponentRegistry.Create(ct);
                o.AddComponent(comp);
                if (Bool(c, "enabled", cjp) is bool en) comp.Enabled = en;
                // A missing "fields" gives the default JsonElement, whose kind is Undefined. It is
                // still queued so that SetFields can report required fields. An explicit null has
                // the kind Null and is rejected by the next check.
                var fields = c.TryGetProperty("fields", out var f) ? f : default;
                if (fields.ValueKind is not (JsonValueKind.Object or JsonValueKind.Undefined)) throw Error($"{cjp}.fields", "expected an object");
                _pending.Add((comp, fields, $"{cjp}.fields"));
            }
        }
        return o;
    }

    /// <summary>
    /// Runs once for each queued component, even when the file gave no fields, because the check
    /// for required fields comes at the end.
    /// </summary>
    private void SetFields(Component c, JsonElement fields, string jp)
    {
        var type = c.GetType();
        var given = new HashSet<string>(StringComparer.Ordinal);
        if (fields.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in fields.EnumerateObject())
            {
                var f = ComponentRegistry.Field(type, p.Name) ?? throw Error($"{jp}.{p.Name}", $"unknown field '{p.Name}' on {type.Name}");
                // The field's present value is passed along so that a nested record can be filled
                // in place and keep whatever the file does not mention.
                f.SetValue(c, Convert(p.Value, f.FieldType, $"{jp}.{p.Name}", f.GetValue(c)));
                given.Add(p.Name);
            }
        }
        // What counts is that the key was written, not its value: a required reference set to null
        // passes, and one left out fails.
        foreach (var req in ComponentRegistry.RequiredFields(type))
            if (!given.Contains(req.Name)) throw Error(jp, $"{type.Name} needs the field '{req.Name}'");
    }

    /// <summary>
    /// Picks a conversion by the type of the target field, and the order of tests matters. Strings,
    /// sprites, clips, templates, components and lists are all classes, so they must be handled
    /// before the general record case near the end. current is the value already held, used only by
    /// that record case.
    /// </summary>
    private object? Convert(JsonElement v, Type t, string jp, object? current)
    {
        var u = Nullable.GetUnderlyingType(t);
        // A nullable field takes null directly; for any other value the method goes on with the
        // underlying type, so int? follows the int rules.
        if (u is not null) { if (v.ValueKind == JsonValueKind.Null) return null; t = u; }
        // For a value type that is not nullable, null falls through and fails the kind check of
        // its own case. That is why callers converting to int or an enum can unbox the result
        // without a null test.
        if (v.ValueKind == JsonValueKind.Null && !t.IsValueType) return null; // "no object" for references, sprites and clips
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Error(jp, "expected a text");
        if (t == typeof(bool)) return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Error(jp, "expected true or false") };
        if (t == typeof(int))
        {
            // 2.5 is refused for its fraction and 3000000000 for lying beyond the int range;
            // neither is rounded or cut.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw Error(jp, "expected a whole number");
            return i;
        }
        if (t == typeof(float)) return Num(v, jp);
        if (t == typeof(double)) return (double)Num(v, jp);
        if (t.IsEnum)
        {
            // Names are matched with their case. Enum.TryParse also accepts digits in a text, such
            // as "7", so IsDefined is needed to keep out values the enum does not have.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var ev) && Enum.IsDefined(t, ev!)) return ev;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && Enum.IsDefined(t, n)) return Enum.ToObject(t, n);
            throw Error(jp, $"expected one of {string.Join(", ", Enum.GetNames(t))}");
        }
        // Reads through Vec3, so a third number is accepted and dropped: [1, 2, 5] gives (1, 2).
        // The rect values use Vec2, which insists on exactly two.
        if (t == typeof(Vector2)) { var x = Vec3(v, jp); return new Vector2(x.X, x.Y); }
        if (t == typeof(Vector3)) return Vec3(v, jp);
        if (t == typeof(Engine.Color)) return Col(v, jp);
        if (t == typeof(Sprite))
        {
            if (v.ValueKind != JsonValueKind.String) throw Error(jp, "expected an art file path");
            return Art(v.GetString()!, jp);
        }
        if (t == typeof(AudioClip))
        {
            if (v.ValueKind != JsonValueKind.String) throw Error(jp, "expected a sound name");
            return _content.Sounds.GetOrSilence(v.GetString()!, _file, jp);
        }
        if (typeof(Template).IsAssignableFrom(t))
        {
            if (v.ValueKind != JsonValueKind.String) throw Error(jp, "expected a resource name such as \"Prefabs/BonusKey\"");
            // Loading another template can fail inside that template. The error is raised again at
            // the place in this file that asked for it, with the inner message kept so both spots
            // can be found.
            try { return _content.Load(v.GetString()!); }
            catch (TemplateException e) { throw Error(jp, $"template '{v.GetString()}': {e.Message}"); }
        }
        // Works only because this runs from the queues, when the objects and components of the
        // tree are in place.
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t)) return Reference(v, t, jp);
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elem = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            var items = new List<object?>();
            int i = 0;
            // Elements are converted with no current value, so a list in the file replaces the old
            // one entirely, and records inside it start from their constructor defaults.
            foreach (var item in Arr(v, jp)) items.Add(Convert(item, elem, $"{jp}[{i++}]", null));
            if (t.IsArray)
            {
                // The array is created with the exact element type, since reflection would refuse
                // to store an object[] in a field of, say, type int[].
                var arr = Array.CreateInstance(elem, items.Count);
                for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var it in items) list.Add(it);
            return list;
        }
        // Plain data classes with a public constructor without parameters are filled field by
        // field, to any depth. Structs not handled above do not qualify and end at the error
        // below.
        if (t.IsClass && t.GetConstructor(Type.EmptyTypes) is not null)
        {
            if (v.ValueKind != JsonValueKind.Object) throw Error(jp, $"expected an object ({t.Name})");
            // An existing record is changed in place, so fields the file leaves out keep their
            // values. If the component set up two numbers and the file names one, the other stays.
            // A new instance is made only when the field was null.
            var record = current ?? Activator.CreateInstance(t)!;
            foreach (var p in v.EnumerateObject())
            {
                var f = ComponentRegistry.Field(t, p.Name) ?? throw Error($"{jp}.{p.Name}", $"unknown field '{p.Name}' on {t.Name}");
                f.SetValue(record, Convert(p.Value, f.FieldType, $"{jp}.{p.Name}", f.GetValue(record)));
            }
            return record;
        }
        throw Error(jp, $"a field of type {t.Name} cannot be set from a file");
    }

    /// <summary>"@Path/To/Object" (from the template's root; "@" alone is the root) to the object or its component.</summary>
    private object Reference(JsonElement v, Type t, string jp)
    {
        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { } s || !s.StartsWith('@'))
            throw Error(jp, "expected a reference such as \"@Dog/Bone\"");
        string path = s[1..];
        if (!_byPath.TryGetValue(path, out var o)) throw Error(jp, $"no object at '{path}'");
        if (t == typeof(SceneObject)) return o;
        if (t == typeof(Transform)) return o.Transform;
        // The first component that fits the type is returned, base types included. With several
        // matching components on one object, their order decides.
        foreach (var c in o.Components)
            if (t.IsInstanceOfType(c)) return c;
        throw Error(jp, $"'{path}' has no {t.Name}");
    }

    // ---- built-in parts ----

    private void AddSprite(SceneObject o, JsonElement e, string jp)
    {
        // Keys must run before any property is read: besides refusing unknown names it makes sure
        // that e is an object. The other part methods start the same way.
        Keys(e, jp, "art", "size", "layer", "order", "color", "flipX", "flipY", "mask", "material");
        var r = o.AddComponent<SpriteRenderer>();
        if (Str(e, "art", jp) is { } art) r.Sprite = Art(art, $"{jp}.art");
        if (e.TryGetProperty("size", out var size)) { var s = Vec3(size, $"{jp}.size"); r.Size = new Vector2(s.X, s.Y); }
        if (Str(e, "layer", jp) is { } layer) r.SortingLayerName = layer;
        if (e.TryGetProperty("order", out var order)) r.SortingOrder = (int)Convert(order, typeof(int), $"{jp}.order", null)!;
        if (e.TryGetProperty("color", out var color)) r.Color = Col(color, $"{jp}.color");
        r.FlipX = Bool(e, "flipX", jp) ?? false;
        r.FlipY = Bool(e, "flipY", jp) ?? false;
        if (e.TryGetProperty("mask", out var m)) r.MaskInteraction = (MaskInteraction)Convert(m, typeof(MaskInteraction), $"{jp}.mask", null)!;
        if (e.TryGetProperty("material", out var mat)) r.Material = (SpriteMaterial)Convert(mat, typeof(SpriteMaterial), $"{jp}.material", null)!;
    }

    /// <summary>
    /// The shape is settled first because it decides which component is created; "box" is looked at
    /// before "circle". Offset, trigger and enabled are then set through the common base type. A
    /// collider is a trigger unless the file says false.
    /// </summary>
    private void AddCollider(SceneObject o, JsonElement e, string jp)
    {
        Keys(e, jp, "box", "circle", "offset", "trigger", "enabled");
        Collider2D c;
        if (e.TryGetProperty("box", out var box)) { var s = Vec3(box, $"{jp}.box"); c = o.AddComponent<BoxCollider2D>(); ((BoxCollider2D)c).Size = new Vector2(s.X, s.Y); }
        else if (e.TryGetProperty("circle", out var circle)) { c = o.AddComponent<CircleCollider2D>(); ((CircleCollider2D)c).Radius = Num(circle, $"{jp}.circle"); }
        else throw Error(jp, "a collider needs \"box\": [w, h] or \"circle\": radius");
        if (e.TryGetProperty("offset", out var off)) { var v = Vec3(off, $"{jp}.offset"); c.Offset = new Vector2(v.X, v.Y); }
        c.IsTrigger = Bool(e, "trigger", jp) ?? true;
        if (Bool(e, "enabled", jp) is bool en) c.Enabled = en;
    }

    private void AddBox3D(SceneObject o, JsonElement e, string jp)
    {
        Keys(e, jp, "size", "center");
        var b = o.AddComponent<BoxCollider3D>();
        // Depth defaults to 1 for the size and to 0 for the centre, so "size": [2, 3] makes a box
        // of (2, 3, 1) instead of one without thickness.
        if (e.TryGetProperty("size", out var s)) b.Size = Vec3(s, $"{jp}.size", 1f);
        if (e.TryGetProperty("center", out var c)) b.Center = Vec3(c, $"{jp}.center");
    }

    private void AddMask(SceneObject o, JsonElement e, string jp)
    {
        Keys(e, jp, "size", "shape");
        var m = o.AddComponent<SpriteMask>();
        if (e.TryGetProperty("size", out var s)) { var v = Vec3(s, $"{jp}.size"); m.Size = new Vector2(v.X, v.Y); }
        if (e.TryGetProperty("shape", out var sh)) m.Shape = (MaskShape)Convert(sh, typeof(MaskShape), $"{jp}.shape", null)!;
    }

    private void AddSortingGroup(SceneObject o, JsonElement e, string jp)
    {
        Keys(e, jp, "layer", "order");
        var g = o.AddComponent<SortingGroup>();
        if (Str(e, "layer", jp) is { } layer) g.SortingLayerName = layer;
        if (e.TryGetProperty("order", out var order)) g.SortingOrder = (int)Convert(order, typeof(int), $"{jp}.order", null)!;
    }

    private void AddDrawingSurface(SceneObject o, JsonElement e, string jp)
    {
        Keys(e, jp, "color", "width", "layer", "order");
        var d = o.AddComponent<DrawingSurface>();
        if (e.TryGetProperty("color", out var c)) d.StrokeColor = Col(c, $"{jp}.color");
        if (e.TryGetProperty("width", out var w)) d.StrokeWidth = Num(w, $"{jp}.width");
        if (Str(e, "layer", jp) is { } layer) d.SortingLayerName = layer;
        if (e.TryGetProperty("order", out var order)) d.SortingOrder = (int)Convert(order, typeof(int), $"{jp}.order", null)!;
    }

    private void AddErasableSurface(SceneObject o, JsonElement e, string jp)
    {
        Keys(e, jp, "cover", "color", "size", "brush", "resolution", "layer", "order", "mask");
        var s = o.AddComponent<ErasableSurface>();
        // One of the two is required. The fill colour is read only when there is no "cover".
        if (Str(e, "cover", jp) is { } cover) s.Cover = Art(cover, $"{jp}.cover");
        else if (e.TryGetProperty("color", out var fc)) s.FillColor = Col(fc, $"{jp}.color");
        else throw Error(jp, "an erasable surface needs a \"cover\" picture or a fill \"color\"");
        if (!e.TryGetProperty("size", out var size)) throw Error(jp, "an erasable surface needs its \"size\"");
        var v = Vec3(size, $"{jp}.size");
        // Size has no default, and zero or negative sides are refused, so [4, 0] fails the file.
        if (v.X <= 0 || v.Y <= 0) throw Error($"{jp}.size", "expected a positive size");
        s.Size = new Vector2(v.X, v.Y);
        if (e.TryGetProperty("brush", out var b)) s.BrushRadius = Num(b, $"{jp}.brush");
        if (e.TryGetProperty("resolution", out var r)) s.PixelsPerUnit = (int)Convert(r, typeof(int), $"{jp}.resolution", null)!;
        if (Str(e, "layer", jp) is { } layer) s.SortingLayerName = layer;
        if (e.TryGetProperty("order", out var order)) s.SortingOrder = (int)Convert(order, typeof(int), $"{jp}.order", null)!;
        if (e.TryGetProperty("mask", out var m)) s.MaskInteraction = (MaskInteraction)Convert(m, typeof(MaskInteraction), $"{jp}.mask", null)!;
    }

    private void AddParticles(SceneObject o, JsonElement e, string jp)
    {
        Keys(e, jp, "count", "minLifetime", "maxLifetime", "minSpeed", "maxSpeed", "direction", "spread", "gravity", "minSize", "maxSize", "colors", "layer", "order");
        var p = o.AddComponent<ParticleBurst>();
        // Reads an optional number, else returns d. The calls below pass the component's own
        // current value as d, so ParticleBurst keeps its defaults for keys left out.
        float F(string k, float d) => e.TryGetProperty(k, out var v) ? Num(v, $"{jp}.{k}") : d;
        if (e.TryGetProperty("count", out var n)) p.Count = (int)Convert(n, typeof(int), $"{jp}.count", null)!;
        p.MinLifetime = F("minLifetime", p.MinLifetime); p.MaxLifetime = F("maxLifetime", p.MaxLifetime);
        p.MinSpeed = F("minSpeed", p.MinSpeed); p.MaxSpeed = F("maxSpeed", p.MaxSpeed);
        p.Direction = F("direction", p.Direction); p.Spread = F("spread", p.Spread); p.Gravity = F("gravity", p.Gravity);
        p.MinSize = F("minSize", p.MinSize); p.MaxSize = F("maxSize", p.MaxSize);
        // The counter advances inside the lambda to number the error paths. That holds because
        // ToArray runs the query once, in order.
        if (e.TryGetProperty("colors", out var cs)) { int i = 0; p.Colors = Arr(cs, $"{jp}.colors").Select(c => Col(c, $"{jp}.colors[{i++}]")).ToArray(); }
        if (Str(e, "layer", jp) is { } layer) p.SortingLayerName = layer;
        if (e.TryGetProperty("order", out var order)) p.SortingOrder = (int)Convert(order, typeof(int), $"{jp}.order", null)!;
    }

    private void AddAudio(SceneObject o, JsonElement e, string jp)
    {
        Keys(e, jp, "clip", "loop", "volume");
        var a = o.AddComponent<AudioSource>();
        if (e.TryGetProperty("clip", out var c)) a.Clip = (AudioClip)Convert(c, typeof(AudioClip), $"{jp}.clip", null)!;
        a.Loop = Bool(e, "loop", jp) ?? false;
        if (e.TryGetProperty("volume", out var v)) a.Volume = Num(v, $"{jp}.volume");
    }

    private void AddSkeleton(SceneObject o, JsonElement e, string jp)
    {
        Keys(e, jp, "animations", "start", "loop", "layer", "order");
        var s = o.AddComponent<SkeletonAnimation>();
        if (!e.TryGetProperty("animations", out var anims)) throw Error(jp, "a skeleton needs its animations");
        // The curves are checked against o's children, which is why this part is added after them.
        var clips = Clips(anims, $"{jp}.animations", o);
        if (clips.Count == 0) throw Error($"{jp}.animations", "a skeleton needs at least one animation");
        s.SetAnimations(clips);
        // Without "start" the first animation in the file is used; the count check above
        // guarantees there is one. The name is then looked up, so SetAnimations has to come
        // earlier.
        string start = Str(e, "start", jp) ?? clips[0].Name;
        if (s.FindAnimation(start) is null) throw Error($"{jp}.start", $"no animation named '{start}'");
        s.StartAnimation = start;
        // A skeleton's start animation loops unless told otherwise, while an animator's state does
        // not loop unless the file asks for it.
        s.StartLoop = Bool(e, "loop", jp) ?? true;
        if (Str(e, "layer", jp) is { } layer) s.SortingLayerName = layer;
        if (e.TryGetProperty("order", out var order)) s.SortingOrder = (int)Convert(order, typeof(int), $"{jp}.order", null)!;
    }

    private void AddAnimator(SceneObject o, JsonElement e, string jp)
    {
        Keys(e, jp, "states", "default", "enabled");
        var a = o.AddComponent<KeyframeAnimator>();
        if (Bool(e, "enabled", jp) is bool en) a.Enabled = en;
        if (!e.TryGetProperty("states", out var states)) throw Error(jp, "an animator needs its states");
        int i = 0;
        foreach (var st in Arr(states, $"{jp}.states"))
        {
            string sjp = $"{jp}.states[{i++}]";
            var clip = Clip(st, sjp, o, allowLoop: true);
            a.AddState(clip, Bool(st, "loop", sjp) ?? false);
        }
        // The name is checked against the states added just above. When the key is missing,
        // DefaultState is left as the component has it.
        if (Str(e, "default", jp) is { } d)
        {
            if (!a.HasState(d)) throw Error($"{jp}.default", $"no state named '{d}'");
            a.DefaultState = d;
        }
    }

    private List<KeyframeClip> Clips(JsonElement anims, string jp, SceneObject owner)
    {
        var list = new List<KeyframeClip>();
        int i = 0;
        foreach (var a in Arr(anims, jp)) list.Add(Clip(a, $"{jp}[{i++}]", owner, allowLoop: false));
        return list;
    }

    /// <summary>
    /// Shared by skeletons and animators. Only an animator's states carry their own "loop"; with
    /// allowLoop false the key is reported as unknown, since a skeleton has one "loop" for itself.
    /// Paths are resolved against owner's transform, not the template's root.
    /// </summary>
    private KeyframeClip Clip(JsonElement a, string jp, SceneObject owner, bool allowLoop)
    {
        if (allowLoop) Keys(a, jp, "name", "duration", "curves", "attachments", "loop");
        else Keys(a, jp, "name", "duration", "curves", "attachments");
        string name = Str(a, "name", jp) ?? throw Error(jp, "an animation needs a name");
        float duration = a.TryGetProperty("duration", out var d) ? Num(d, $"{jp}.duration") : throw Error(jp, "an animation needs a duration");
        var curves = new List<Curve>();
        if (a.TryGetProperty("curves", out var cs))
        {
            int i = 0;
            foreach (var c in Arr(cs, $"{jp}.curves"))
            {
                string cjp = $"{jp}.curves[{i++}]";
                Keys(c, cjp, "path", "property", "keys");
                string path = Str(c, "path", cjp) ?? "";
                // An empty or missing path means the owner itself and needs no lookup. Any other
                // path must lead to an existing child, so a renamed part fails at load instead of
                // leaving a curve with nothing to move.
                if (path.Length > 0 && owner.Transform.Find(path) is null) throw Error($"{cjp}.path", $"no part '{path}' under '{owner.Name}'");
                var prop = c.TryGetProperty("property", out var pp) ? (AnimProperty)Convert(pp, typeof(AnimProperty), $"{cjp}.property", null)! : throw Error(cjp, "a curve needs a property");
                var keys = new List<Keyframe>();
                int k = 0;
                foreach (var key in Arr(c.TryGetProperty("keys", out var ks) ? ks : throw Error(cjp, "a curve needs keys"), $"{cjp}.keys"))
                {
                    string kjp = $"{cjp}.keys[{k++}]";
                    var parts = Arr(key, kjp).ToArray();
                    if (parts.Length is < 2 or > 3) throw Error(kjp, "a key is [time, value] or [time, value, \"Ease\"]");
                    // [0.5, 1] is value 1 at time 0.5 with linear easing; a third element names
                    // another Ease.
                    var ease = parts.Length == 3 ? (Ease)Convert(parts[2], typeof(Ease), $"{kjp}[2]", null)! : Ease.Linear;
                    keys.Add(new Keyframe(Num(parts[0], $"{kjp}[0]"), Num(parts[1], $"{kjp}[1]"), ease));
                }
                if (keys.Count == 0) throw Error($"{cjp}.keys", "a curve needs at least one key");
                curves.Add(new Curve(path, prop, keys));
            }
        }
        var atts = new List<AttachmentKey>();
        if (a.TryGetProperty("attachments", out var at))
        {
            int i = 0;
            foreach (var x in Arr(at, $"{jp}.attachments"))
            {
                string ajp = $"{jp}.attachments[{i++}]";
                var parts = Arr(x, ajp).ToArray();
                if (parts.Length != 3 || parts[1].ValueKind != JsonValueKind.String || parts[2].ValueKind != JsonValueKind.String)
                    throw Error(ajp, "an attachment key is [time, \"Slot\", \"Attachment\"]");
                string slot = parts[1].GetString()!, att = parts[2].GetString()!;
                // An empty slot means the owner. The attachment is then searched for below the
                // slot, not below the owner, so both halves of the key must exist.
                var slotT = slot.Length == 0 ? owner.Transform : owner.Transform.Find(slot);
                if (slotT is null) throw Error(ajp, $"no slot '{slot}' under '{owner.Name}'");
                if (slotT.Find(att) is null) throw Error(ajp, $"slot '{slot}' has no attachment '{att}'");
                atts.Add(new AttachmentKey(Num(parts[0], $"{ajp}[0]"), slot, att));
            }
        }
        return new KeyframeClip(name, duration, curves, atts);
    }

    // ---- screen parts ----

    private void AddScreenParts(SceneObject o, JsonElement e, string jp)
    {
        var rt = (RectTransform)o.Transform;
        if (e.TryGetProperty("canvas", out var cv))
        {
            Keys(cv, $"{jp}.canvas", "sortOrder");
            // Stretching comes before "rect" is read, so a canvas that also has a rect ends up
            // with the values from its rect.
            rt.Stretch();
            var c = o.AddComponent<Canvas>();
            if (cv.TryGetProperty("sortOrder", out var so)) c.SortOrder = (int)Convert(so, typeof(int), $"{jp}.canvas.sortOrder", null)!;
        }
        if (e.TryGetProperty("rect", out var r)) SetRect(rt, r, $"{jp}.rect");
        if (e.TryGetProperty("canvasGroup", out var cg))
        {
            Keys(cg, $"{jp}.canvasGroup", "alpha", "blocksRaycasts", "interactable", "ignoreParentGroups");
            var g = o.AddComponent<CanvasGroup>();
            if (cg.TryGetProperty("alpha", out var a)) g.Alpha = Num(a, $"{jp}.canvasGroup.alpha");
            g.BlocksRaycasts = Bool(cg, "blocksRaycasts", $"{jp}.canvasGroup") ?? true;
            g.Interactable = Bool(cg, "interactable", $"{jp}.canvasGroup") ?? true;
            g.IgnoreParentGroups = Bool(cg, "ignoreParentGroups", $"{jp}.canvasGroup") ?? false;
        }
        // Image and text are added ahead of the button, because AddButton looks for a graphic
        // already on the object.
        if (e.TryGetProperty("image", out var im)) AddImage(o, im, $"{jp}.image");
        if (e.TryGetProperty("text", out var tx)) AddText(o, tx, $"{jp}.text");
        if (e.TryGetProperty("button", out var bt)) AddButton(o, bt, $"{jp}.button");
    }

    /// <summary>{"anchor": [x, y]} or {"anchorMin", "anchorMax"}, with "pivot", "position" and "size"; or {"stretch": [left, bottom, right, top]}.</summary>
    private void SetRect(RectTransform rt, JsonElement e, string jp)
    {
        Keys(e, jp, "anchor", "anchorMin", "anchorMax", "pivot", "position", "size", "stretch");
        if (e.TryGetProperty("stretch", out var st))
        {
            // Stretching fixes all sides by insets, so any other placement key beside it is
            // refused instead of one silently winning.
            foreach (var k in new[] { "anchor", "anchorMin", "anchorMax", "pivot", "position", "size" })
                if (e.TryGetProperty(k, out _)) throw Error($"{jp}.{k}", "a stretched rect takes only its insets");
            var ins = Arr(st, $"{jp}.stretch").ToArray();
            if (ins.Length != 4) throw Error($"{jp}.stretch", "expected [left, bottom, right, top]");
            rt.Stretch(Num(ins[0], $"{jp}.stretch[0]"), Num(ins[1], $"{jp}.stretch[1]"), Num(ins[2], $"{jp}.stretch[2]"), Num(ins[3], $"{jp}.stretch[3]"));
        }
        else
        {
            if (e.TryGetProperty("anchor", out var an))
            {
                if (e.TryGetProperty("anchorMin", out _) || e.TryGetProperty("anchorMax", out _)) throw Error($"{jp}.anchor", "give \"anchor\" or \"anchorMin\" and \"anchorMax\", not both");
                // One "anchor" puts both corners on the same point. [0.5, 0.5] sets AnchorMin and
                // AnchorMax to (0.5, 0.5).
                rt.AnchorMin = rt.AnchorMax = Vec2(an, $"{jp}.anchor");
            }
            else
            {
                if (e.TryGetProperty("anchorMin", out var amin)) rt.AnchorMin = Vec2(amin, $"{jp}.anchorMin");
                if (e.TryGetProperty("anchorMax", out var amax)) rt.AnchorMax = Vec2(amax, $"{jp}.anchorMax");
            }
            if (e.TryGetProperty("pivot", out var pv)) rt.Pivot = Vec2(pv, $"{jp}.pivot");
            if (e.TryGetProperty("position", out var ps)) rt.AnchoredPosition = Vec2(ps, $"{jp}.position");
            if (e.TryGetProperty("size", out var sz)) rt.SizeDelta = Vec2(sz, $"{jp}.size");
        }
    }

    private void AddImage(SceneObject o, JsonElement e, string jp)
    {
        Keys(e, jp, "art", "color", "preserveAspect", "raycast", "cornerRadius", "material", "type", "fillMethod", "fillAmount");
        var img = o.AddComponent<Image>();
        if (Str(e, "art", jp) is { } art) img.Sprite = Art(art, $"{jp}.art");
        if (e.TryGetProperty("color", out var c)) img.Color = Col(c, $"{jp}.color");
        img.PreserveAspect = Bool(e, "preserveAspect", jp) ?? false;
        // Images are raycast targets unless the file says false; texts are the other way round.
        img.RaycastTarget = Bool(e, "raycast", jp) ?? true;
        if (e.TryGetProperty("cornerRadius", out var cr)) img.CornerRadius = Num(cr, $"{jp}.cornerRadius");
        if (e.TryGetProperty("material", out var m)) img.Material = (SpriteMaterial)Convert(m, typeof(SpriteMaterial), $"{jp}.material", null)!;
        if (e.TryGetProperty("type", out var t)) img.Type = (ImageType)Convert(t, typeof(ImageType), $"{jp}.type", null)!;
        if (e.TryGetProperty("fillMethod", out var fm)) img.FillMethod = (FillMethod)Convert(fm, typeof(FillMethod), $"{jp}.fillMethod", null)!;
        if (e.TryGetProperty("fillAmount", out var fa)) img.FillAmount = Num(fa, $"{jp}.fillAmount");
    }

    /// <summary>A text by string-table "key" (with "args" for its placeholders) or a fixed "value" (a number the game writes over).</summary>
    private void AddText(SceneObject o, JsonElement e, string jp)
    {
        Keys(e, jp, "key", "english", "args", "value", "size", "minSize", "color", "outline", "align", "wrap", "raycast");
        var t = o.AddComponent<Text>();
        if (e.TryGetProperty("size", out var sz)) t.FontSize = Num(sz, $"{jp}.size");
        if (e.TryGetProperty("minSize", out var ms)) t.MinFontSize = Num(ms, $"{jp}.minSize");
        if (e.TryGetProperty("color", out var c)) t.Color = Col(c, $"{jp}.color");
        if (e.TryGetProperty("outline", out var ol)) t.OutlineColor = Col(ol, $"{jp}.outline");
        if (e.TryGetProperty("align", out var al)) t.Alignment = (TextAlign)Convert(al, typeof(TextAlign), $"{jp}.align", null)!;
        t.Wrap = Bool(e, "wrap", jp) ?? true;
        t.RaycastTarget = Bool(e, "raycast", jp) ?? false;
        string? value = Str(e, "value", jp);
        if (Str(e, "key", jp) is { } key)
        {
            // The two sources exclude each other. A text with neither gets an empty value, and
            // "args" or "english" without a key is refused because only SetKey takes them.
            if (value is not null) throw Error($"{jp}.value", "a text has a \"key\" or a \"value\", not both");
            t.SetKey(key, Str(e, "english", jp), TextArgs(e, jp));
        }
        else
        {
            if (e.TryGetProperty("args", out _) || e.TryGetProperty("english", out _)) throw Error(jp, "\"args\" and \"english\" go with a \"key\"");
            t.Value = value ?? "";
        }
    }

    /// <summary>{"level": 1, "title": {"key": "chapter.x.title", "english": "..."}}: numbers, texts, or texts from the table.</summary>
    private (string Name, object Value)[] TextArgs(JsonElement e, string jp)
    {
        if (!e.TryGetProperty("args", out var a)) return [];
        if (a.ValueKind != JsonValueKind.Object) throw Error($"{jp}.args", "expected an object of placeholder values");
        var list = new List<(string, object)>();
        foreach (var p in a.EnumerateObject())
        {
            string pjp = $"{jp}.args.{p.Name}";
            // The arms share no common type, so each value is boxed as it is: 1 stays an int, and
            // 1.5 becomes a float. A whole number too large for int also takes the float arm.
            // True, false, null and arrays are errors.
            object v = p.Value.ValueKind switch
            {
                JsonValueKind.Number when p.Value.TryGetInt32(out var i) => i,
                JsonValueKind.Number => Num(p.Value, pjp),
                JsonValueKind.String => p.Value.GetString()!,
                JsonValueKind.Object => TextRefOf(p.Value, pjp),
                _ => throw Error(pjp, "expected a number, a text or {\"key\": ...}"),
            };
            list.Add((p.Name, v));
        }
        return list.ToArray();
    }

    private TextRef TextRefOf(JsonElement e, string jp)
    {
        Keys(e, jp, "key", "english");
        return new TextRef(Str(e, "key", jp) ?? throw Error(jp, "expected {\"key\": ...}"), Str(e, "english", jp));
    }

    /// <summary>A button tints its own image unless "target" names another graphic.</summary>
    private void AddButton(SceneObject o, JsonElement e, string jp)
    {
        Keys(e, jp, "target", "interactable");
        var b = o.AddComponent<QuorlaneStudio.Scripts.UI.CustomButton>();
        if (Bool(e, "interactable", jp) is bool i) b.Interactable = i;
        // Three cases: no "target" takes the graphic on this object at once, null leaves
        // TargetGraphic as the component has it, and a path is queued, since its object may not
        // exist yet.
        if (e.TryGetProperty("target", out var t))
        {
            if (t.ValueKind != JsonValueKind.Null) _refs.Add(() => b.TargetGraphic = (Graphic)Reference(t, typeof(Graphic), $"{jp}.target"));
        }
        else b.TargetGraphic = o.GetComponent<Graphic>();
    }

    /// <summary>A toggle: "on" and "off" are the objects it shows for each state.</summary>
    private void AddToggle(SceneObject o, JsonElement e, string jp)
    {
        Keys(e, jp, "on", "off", "isOn", "target", "interactable");
        var tg = o.AddComponent<QuorlaneStudio.Scripts.UI.CustomToggle>();
        if (Bool(e, "interactable", jp) is bool i) tg.Interactable = i;
        bool isOn = Bool(e, "isOn", jp) ?? false;
        // The object's own graphic is the starting value; a "target" replaces it later, when the
        // queue runs.
        tg.TargetGraphic = o.GetComponent<Graphic>();
        if (e.TryGetProperty("target", out var t)) _refs.Add(() => tg.TargetGraphic = (Graphic)Reference(t, typeof(Graphic), $"{jp}.target"));
        if (e.TryGetProperty("on", out var on)) _refs.Add(() => tg.OnGraphic = (SceneObject)Reference(on, typeof(SceneObject), $"{jp}.on"));
        if (e.TryGetProperty("off", out var off)) _refs.Add(() => tg.OffGraphic = (SceneObject)Reference(off, typeof(SceneObject), $"{jp}.off"));
        // Queued last because the binds run in order: OnGraphic and OffGraphic are already
        // assigned when the state is applied. Setting it directly here would come before both.
        _refs.Add(() => tg.SetIsOnWithoutNotify(isOn));
    }

    private Vector2 Vec2(JsonElement v, string jp)
    {
        var parts = Arr(v, jp).ToArray();
        if (parts.Length != 2) throw Error(jp, "expected [x, y]");
        return new Vector2(Num(parts[0], $"{jp}[0]"), Num(parts[1], $"{jp}[1]"));
    }

    // ---- value helpers ----

    private void Keys(JsonElement e, string jp, params string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(jp, "expected an object");
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0) throw Error($"{jp}.{p.Name}", $"unknown key '{p.Name}'");
    }

    /// <summary>
    /// Null means only that the key is absent, which lets callers supply a default with ??. A key
    /// that is present with a JSON null is an error, as is any other kind that is not a string.
    /// </summary>
    private string? Str(JsonElement e, string key, string jp)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Error($"{jp}.{key}", "expected a text");
    }

    /// <summary>
    /// Three outcomes: true, false, or null for a missing key. Callers either add a default or
    /// leave the component's own setting alone.
    /// </summary>
    private bool? Bool(JsonElement e, string key, string jp)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Error($"{jp}.{key}", "expected true or false") };
    }

    private float Num(JsonElement v, string jp)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Error(jp, "expected a number");
        float f = v.GetSingle();
        // A number too large for a float, such as 1e50, comes back from GetSingle as infinity. It
        // is stopped here so that it cannot reach positions or sizes.
        return float.IsFinite(f) ? f : throw Error(jp, "expected a finite number");
    }

    /// <summary>
    /// Not an iterator method, so a wrong kind throws at the call itself and not when the result is
    /// first enumerated.
    /// </summary>
    private IEnumerable<JsonElement> Arr(JsonElement v, string jp) =>
        v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw Error(jp, "expected an array");

    /// <summary>
    /// defaultZ fills in a missing third number. Callers that need only two read through here as
    /// well and ignore z.
    /// </summary>
    private Vector3 Vec3(JsonElement v, string jp, float defaultZ = 0f)
    {
        var parts = Arr(v, jp).ToArray();
        if (parts.Length is < 2 or > 3) throw Error(jp, "expected [x, y] or [x, y, z]");
        return new Vector3(Num(parts[0], $"{jp}[0]"), Num(parts[1], $"{jp}[1]"), parts.Length == 3 ? Num(parts[2], $"{jp}[2]") : defaultZ);
    }

    private Engine.Color Col(JsonElement v, string jp)
    {
        if (v.ValueKind == JsonValueKind.String && Engine.Color.TryParseHex(v.GetString(), out var c)) return c;
        // channels as fractions, for a shade that must match one picked between two hex steps
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            // A channel that is not a number fails with its own index in the path. One outside 0
            // to 1, as in [0.5, 1.2, 0], falls through to the general error below, like a text
            // that is not valid hex. Three channels give an alpha of 1.
            var f = Arr(v, jp).Select((x, i) => Num(x, $"{jp}[{i}]")).ToArray();
            if (f.All(x => x is >= 0 and <= 1)) return new Engine.Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw Error(jp, "expected a colour such as \"#FF595E\" or [r, g, b, a] in 0..1");
    }

    /// <summary>
    /// Writes 1.5 with a point whatever the machine's language settings are, where some cultures
    /// would write a comma.
    /// </summary>
    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Uses the same lookup as SetFields, so a name found here is one that a file may set.
    /// </summary>
    internal static FieldInfo? FieldOf(Type t, string name) => ComponentRegistry.Field(t, name);
}
