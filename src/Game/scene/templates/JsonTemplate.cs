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

    public override SceneObject Build(Transform? parent) => new TemplateBuilder(File, _content).Build(_root, parent, Name);
}
