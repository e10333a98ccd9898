using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// The game's resources: object templates from content files ("Levels/Level5" is
/// content/levels/Level5.json), sounds and art. Parsed files are kept until <see cref="Reload"/>,
/// level files only the last few used: a run meets every level, and each is parsed again when it
/// comes back after <see cref="KeptLevels"/> others.
/// </summary>
public sealed class ContentStore
{
    private static readonly ConditionalWeakTable<EngineContext, ContentStore> s_stores = new();
    private readonly Dictionary<string, JsonTemplate> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Level files kept parsed: the one played, the one prepared next, a page of the levels screen
    /// (which reads each cell's prompt from its file) and a few recent ones.
    /// </summary>
    public const int KeptLevels = 16;
    private readonly LinkedList<string> _levelUse = new();
    private readonly Dictionary<string, LinkedListNode<string>> _levelNodes = new(StringComparer.Ordinal);
    private SoundLibrary? _sounds;
    private MusicLibrary? _music;

    public Assets Assets { get; }

    /// <summary>The screens built from content/ui this run, for F5.</summary>
    internal List<UiScreen> Screens { get; } = new();

    public ContentStore(Assets assets) => Assets = assets;

    /// <summary>The store of the running game.</summary>
    public static ContentStore Current
    {
        get
        {
            var ctx = EngineContext.Current;
            return s_stores.GetValue(ctx, c => new ContentStore(c.Assets));
        }
    }

    public SoundLibrary Sounds => _sounds ??= SoundLibrary.Load(Assets);
    public MusicLibrary Music => _music ??= MusicLibrary.Load(Assets, Services.MusicDirector.Pieces);

    /// <summary>Content file of a resource name: "Levels/Level5" is "levels/Level5.json".</summary>
    public static string FileOf(string resource)
    {
        int slash = resource.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? resource + ".json" : resource[..slash].ToLowerInvariant() + resource[slash..] + ".json";
    }

    public bool Exists(string resource) => Assets.Exists(FileOf(resource));

    /// <summary>The template of a resource; throws <see cref="TemplateException"/> when the file is missing or not JSON.</summary>
    public JsonTemplate Load(string resource)
    {
        if (_templates.TryGetValue(resource, out var t))
        {
            Touch(resource);
            return t;
        }
        string file = FileOf(resource);
        JsonElement root;
        using (var doc = ContentFile.Parse(Assets, file)) root = doc.RootElement.Clone();
        if (root.ValueKind != JsonValueKind.Object) throw new TemplateException(file, "$", "expected an object");
        string name = resource[(resource.LastIndexOf('/') + 1)..];
        t = new JsonTemplate(name, file, root, this);
        _templates[resource] = t;
        Touch(resource);
        return t;
    }

    /// <summary>Parsed files held right now (for tests and benchmarks).</summary>
    public int TemplateCount => _templates.Count;

    private static bool IsLevel(string resource) => resource.StartsWith("Levels/", StringComparison.Ordinal);

    // prefabs and screens are a fixed few shared by every level: only level files age out
    private void Touch(string resource)
    {
        if (!IsLevel(resource)) return;
        if (_levelNodes.TryGetValue(resource, out var node)) _levelUse.Remove(node);
        else _levelNodes[resource] = node = new LinkedListNode<string>(resource);
        _levelUse.AddLast(node);
        while (_levelUse.Count > KeptLevels)
        {
            var oldest = _levelUse.First!;
            _levelUse.RemoveFirst();
            _levelNodes.Remove(oldest.Value);
            _templates.Remove(oldest.Value);
        }
    }

    /// <summary>
    /// Builds a template once under an inactive holder and throws it away, so a prefab's faults
    /// show at start with its file and path rather than in the middle of a level.
    /// </summary>
    public static Template? Checked(Template? template, string consequence)
    {
        if (template is null) return null;
        var holder = new SceneObject("Template Check", active: false);
        try
        {
            SceneObject.Instantiate(template, holder.Transform);
            return template;
        }
        catch (TemplateException e)
        {
            Log.Error($"{e.Message}; {consequence}");
            return null;
        }
        finally { SceneObject.Destroy(holder); }
    }

    /// <summary>Forgets parsed files and art so the next load reads the disk again.</summary>
    public void Reload()
    {
        _templates.Clear();
        _levelUse.Clear();
        _levelNodes.Clear();
        _sounds = null;
        Assets.ClearCache();
    }

    /// <summary>The level numbers that have a file in content/levels, ascending.</summary>
    public List<int> LevelNumbers()
    {
        var dir = Assets.Resolve("levels");
        var list = new List<int>();
        if (!Directory.Exists(dir)) return list;
        foreach (var f in Directory.GetFiles(dir, "Level*.json"))
        {
            var n = Path.GetFileNameWithoutExtension(f)[5..];
            if (int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v)) list.Add(v);
        }
        list.Sort();
        return list;
    }
}
