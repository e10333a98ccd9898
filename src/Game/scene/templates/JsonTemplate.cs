using System.Text.Json;
using Engine;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>A scene-object tree described in a content file (a level or a prefab).</summary>
public sealed class JsonTemplate : Template
{
    private readonly JsonElement _root;
    private readonly ContentStore _content;
    private readonly string _path;

    public string File { get; }
    public JsonElement Root => _root;

    /// <param name="path">where the tree sits in its file, for error messages ("$" for a whole file)</param>
    public JsonTemplate(string name, string file, JsonElement root, ContentStore content, string path = "$")
    {
        Name = name;
        File = file;
        _root = root;
        _content = content;
        _path = path;
    }

    /// <summary>A text field of the root's component of a type, read from the file without building it (a level's prompt).</summary>
    public string? RootText(string componentType, string field)
    {
        if (_root.ValueKind != JsonValueKind.Object || !_root.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Array) return null;
        foreach (var c in comps.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String || t.GetString() != componentType) continue;
            if (c.TryGetProperty("fields", out var f) && f.ValueKind == JsonValueKind.Object && f.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String)
                return v.GetString();
        }
        return null;
    }

    /// <summary>Every sprite's art file and world size in the tree, scaled by the objects above it.</summary>
    public void CollectArt(List<(string Art, System.Numerics.Vector2 Size)> into) => Collect(_root, System.Numerics.Vector2.One, into);

    private static void Collect(JsonElement e, System.Numerics.Vector2 scale, List<(string, System.Numerics.Vector2)> into)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in e.EnumerateArray()) Collect(c, scale, into);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        if (e.TryGetProperty("scale", out var sc))
        {
            if (sc.ValueKind == JsonValueKind.Number) scale *= sc.GetSingle();
            else if (sc.ValueKind == JsonValueKind.Array && sc.GetArrayLength() >= 2 && sc[0].ValueKind == JsonValueKind.Number && sc[1].ValueKind == JsonValueKind.Number)
                scale *= new System.Numerics.Vector2(sc[0].GetSingle(), sc[1].GetSingle());
        }
        if (e.TryGetProperty("art", out var art) && art.ValueKind == JsonValueKind.String
            && e.TryGetProperty("size", out var size) && size.ValueKind == JsonValueKind.Array && size.GetArrayLength() >= 2
            && size[0].ValueKind == JsonValueKind.Number && size[1].ValueKind == JsonValueKind.Number)
            into.Add((art.GetString()!, new System.Numerics.Vector2(size[0].GetSingle(), size[1].GetSingle()) * scale));
        foreach (var p in e.EnumerateObject())
            if (p.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array && p.Name != "scale" && p.Name != "size") Collect(p.Value, scale, into);
    }

    public override SceneObject Build(Transform? parent) => new TemplateBuilder(File, _content).Build(_root, parent, Name, _path);
}
