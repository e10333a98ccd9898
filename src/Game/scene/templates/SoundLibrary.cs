using System.Text.Json;
using Engine;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// The game's sounds, made from the recipes in content/sounds.json (tones, sweeps, noise) and
/// rendered once on first use.
/// </summary>
public sealed class SoundLibrary
{
    private readonly Dictionary<string, SoundRecipe> _recipes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    // a load's sounds may be rendered ahead on a worker
    private readonly object _gate = new();
    private readonly Dictionary<string, Task<AudioClip>> _ahead = new(StringComparer.Ordinal);
    private int _renders;

    public IReadOnlyCollection<string> Names
    {
        get { lock (_gate) return _recipes.Keys.ToArray(); }
    }

    public static SoundLibrary Load(Assets assets, string file = "sounds.json")
    {
        var lib = new SoundLibrary();
        if (!assets.Exists(file)) { Log.Warning($"sounds: {file} missing; the game has no sounds"); return lib; }
        try
        {
            using var doc = JsonDocument.Parse(ContentFile.ReadText(assets, file), ContentFile.JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new TemplateException(file, "$", "expected an object of sounds by name");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // one bad recipe is that sound's silence, never the loss of every sound (and every level using one)
                try { lib._recipes[p.Name] = ParseRecipe(p.Name, p.Value, $"$.{p.Name}", file); }
                catch (TemplateException e)
                {
                    Log.Error($"sounds: {e.Message}; that sound is silent");
                    lib._recipes[p.Name] = Silent(p.Name);
                }
            }
        }
        catch (JsonException e) { Log.Error($"sounds: {file}: {e.Path ?? "$"}: not valid JSON ({e.Message}); the game has no sounds"); }
        catch (TemplateException e) { Log.Error($"sounds: {e.Message}; the game has no sounds"); }
        return lib;
    }

    private static SoundRecipe Silent(string name) => new(name, new List<Note> { new(0, 0.05f, 440, 0, Wave.Sine, 0, 0.01f, 0.01f, 0) });

    /// <summary>
    /// The clip for a name a content file asks for: a name missing from sounds.json is logged
    /// (with the asking file and path) and plays as silence, so the level still plays.
    /// </summary>
    public AudioClip GetOrSilence(string name, string file, string path)
    {
        if (Get(name) is { } c) return c;
        Log.Error($"{file}: {path}: no sound named '{name}' in sounds.json; it is silent");
        lock (_gate) _recipes[name] = Silent(name);
        return Get(name)!;
    }

    private static SoundRecipe ParseRecipe(string name, JsonElement e, string path, string file)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException(file, path, "a sound is an object with a list of notes");
        if (!e.TryGetProperty("notes", out var notes) || notes.ValueKind != JsonValueKind.Array)
            throw new TemplateException(file, path, "a sound needs a list of notes");
        var list = new List<Note>();
        int i = 0;
        foreach (var n in notes.EnumerateArray())
        {
            string np = $"{path}.notes[{i++}]";
            float F(string k, float d) => n.TryGetProperty(k, out var v) ? (v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new TemplateException(file, $"{np}.{k}", "expected a number")) : d;
            var wave = Wave.Sine;
            if (n.TryGetProperty("wave", out var w) && (w.ValueKind != JsonValueKind.String || !Enum.TryParse(w.GetString(), true, out wave)))
                throw new TemplateException(file, $"{np}.wave", "expected sine, square, triangle, saw or noise");
            list.Add(new Note(F("start", 0), F("duration", 0.1f), F("freq", 440), F("endFreq", 0), wave, F("volume", 0.5f), F("attack", 0.01f), F("release", 0.05f), F("vibrato", 0)));
        }
        return new SoundRecipe(name, list);
    }

    public bool Has(string name)
    {
        lock (_gate) return _recipes.ContainsKey(name);
    }

    /// <summary>Sounds rendered so far (for tests and benchmarks): each one once.</summary>
    public int RenderCount => Volatile.Read(ref _renders);

    /// <summary>The clip for a recipe name, or null when there is no such recipe.</summary>
    public AudioClip? Get(string name)
    {
        SoundRecipe? r;
        Task<AudioClip>? ahead;
        lock (_gate)
        {
            if (_clips.TryGetValue(name, out var c)) return c;
            if (!_recipes.TryGetValue(name, out r)) return null;
            _ahead.TryGetValue(name, out ahead);
        }
        // being rendered ahead: waiting beats rendering it twice
        return ahead is not null ? ahead.Result : Render(name, r);
    }

    /// <summary>Starts rendering the named sounds not rendered yet on a worker, so the load that uses them finds them made.</summary>
    public Task Prepare(IEnumerable<string> names)
    {
        List<Task>? started = null;
        lock (_gate)
            foreach (var n in names)
                if (_recipes.TryGetValue(n, out var r) && !_clips.ContainsKey(n) && !_ahead.ContainsKey(n))
                {
                    var t = Task.Run(() => Render(n, r));
                    _ahead[n] = t;
                    (started ??= new()).Add(t);
                }
        return started is null ? Task.CompletedTask : Task.WhenAll(started);
    }

    private AudioClip Render(string name, SoundRecipe r)
    {
        var made = Synth.Render(r);
        Interlocked.Increment(ref _renders);
        lock (_gate)
        {
            _ahead.Remove(name);
            if (_clips.TryGetValue(name, out var first)) return first;
            // a recipe replaced while this one rendered keeps the new one for the next ask
            if (_recipes.TryGetValue(name, out var now) && ReferenceEquals(now, r)) _clips[name] = made;
            return made;
        }
    }

    public void Add(SoundRecipe recipe)
    {
        lock (_gate) { _recipes[recipe.Name] = recipe; _clips.Remove(recipe.Name); }
    }
}
