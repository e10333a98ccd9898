using System.Text.Json;
using Engine;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>A scene-object tree described in a content file (a level or a prefab).</summary>
public sealed class JsonTemplate : Template
{
    private readonly JsonElement _root;
    private readonly ContentStore _content;

    public string File { get; }

    public JsonTemplate(string name, string file, JsonElement root, ContentStore content)
    {
        Name = name;
        File = file;
        _root = root;
        _content = content;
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

    public override SceneObject Build(Transform? parent) => new TemplateBuilder(File, _content).Build(_root, parent, Name);
}
