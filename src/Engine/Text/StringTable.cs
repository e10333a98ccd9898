using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Every text a player reads, by key, in the player's language: one flat JSON object per
/// language (content/strings/&lt;code&gt;.json). A key the language lacks falls back to English;
/// a key English lacks shows itself, so a missing text is seen, never a blank. Texts with
/// numbers carry named placeholders ("Level {level}") filled in by <see cref="Format"/>.
/// </summary>
public sealed class StringTable
{
    public const string English = "en";
    public const string Folder = "strings";

    private readonly Dictionary<string, Dictionary<string, string>> _languages = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private Dictionary<string, string> _current;
    private Dictionary<string, string> _english;

    public static StringTable Empty { get; } = new();

    /// <summary>The language texts are given in now (a code such as "de" or "pt-BR").</summary>
    public string Language { get; private set; } = English;
    public IReadOnlyCollection<string> Languages => _languages.Keys;
    /// <summary>Problems met while reading the files, each naming its file and key.</summary>
    public List<string> Errors { get; } = new();
    /// <summary>Grows whenever a shown text may read differently (language switched, a table replaced).</summary>
    public int Version { get; private set; }
    /// <summary>Raised after the language changed, so shown texts can be set again.</summary>
    public event Action? LanguageChanged;

    public StringTable()
    {
        _english = new Dictionary<string, string>(StringComparer.Ordinal);
        _languages[English] = _english;
        _current = _english;
    }

    /// <summary>Reads every language file of the content folder's strings folder.</summary>
    public static StringTable Load(Assets assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        Task<StringTable>? ahead = null;
        lock (s_aheadGate)
            if (ReferenceEquals(s_aheadFor, assets)) { ahead = s_ahead; s_ahead = null; s_aheadFor = null; }
        var table = ahead?.GetAwaiter().GetResult() ?? Read(assets);
        foreach (var e in table.Errors) Log.Warning("strings: " + e);
        return table;
    }

    private static readonly object s_aheadGate = new();
    private static Task<StringTable>? s_ahead;
    private static Assets? s_aheadFor;

    /// <summary>
    /// Starts reading the files on a worker (while a window opens); the next <see cref="Load"/> of
    /// the same content takes that reading, once; later ones read the files again.
    /// </summary>
    public static Task LoadAhead(Assets assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        lock (s_aheadGate)
        {
            s_aheadFor = assets;
            return s_ahead = Task.Run(() => Read(assets));
        }
    }

    private static StringTable Read(Assets assets)
    {
        var table = new StringTable();
        var dir = Path.Combine(assets.ContentRoot, Folder);
        if (!Directory.Exists(dir)) { table.Errors.Add($"{Folder}/: missing; every text shows its key"); return table; }
        foreach (var file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            var code = Path.GetFileNameWithoutExtension(file);
            try { table.Add(code, File.ReadAllText(file), $"{Folder}/{code}.json"); }
            catch (IOException e) { table.Errors.Add($"{Folder}/{code}.json: cannot be read ({e.Message})"); }
        }
        return table;
    }

    /// <summary>Adds (or replaces) one language from its JSON text; faults are listed in <see cref="Errors"/>.</summary>
    public void Add(string code, string json, string file)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { Errors.Add($"{file}: $: expected an object of texts by key"); return; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) { Errors.Add($"{file}: $.{p.Name}: expected a text"); continue; }
                map[p.Name] = p.Value.GetString()!;
            }
        }
        catch (JsonException e) { Errors.Add($"{file}: not valid JSON ({e.Message})"); return; }
        _languages[code] = map;
        if (code == English) _english = map;
        if (code == Language) _current = map;
        Version++;
    }

    /// <summary>Switches language; an unknown one keeps English.</summary>
    public void SetLanguage(string code)
    {
        string use = _languages.ContainsKey(code) ? code : English;
        bool changed = use != Language;
        Language = use;
        _current = _languages[use];
        if (!changed) return;
        Version++;
        LanguageChanged?.Invoke();
    }

    public bool Has(string key) => _current.ContainsKey(key) || _english.ContainsKey(key);

    /// <summary>The text of a key in the current language, else English, else the key itself.</summary>
    public string Get(string key) => Lookup(key, null);

    /// <summary>The text of a key, or <paramref name="english"/> (the author's own text) when no table has it.</summary>
    public string Get(string key, string english) => Lookup(key, english);

    private string Lookup(string key, string? english)
    {
        if (_current.TryGetValue(key, out var s)) return s;
        if (!ReferenceEquals(_current, _english) && Report(key)) Log.Warning($"strings: '{key}' has no {Language} text; English is shown");
        if (_english.TryGetValue(key, out s)) return s;
        if (english is not null) return english;
        if (Report(key)) Log.Error($"strings: no text for '{key}'");
        return key;
    }

    private bool Report(string key) { lock (_reported) return _reported.Add(Language + "\n" + key); }

    /// <summary>The text of a key with its placeholders filled: Format("hud.level", ("level", 12)).</summary>
    public string Format(string key, params (string Name, object Value)[] values) => Fill(Get(key), values);

    /// <summary>Fills "{name}" placeholders; numbers are written the invariant way; an unknown name stays as written.</summary>
    public static string Fill(string text, ReadOnlySpan<(string Name, object Value)> values)
    {
        if (text.IndexOf('{') < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i);
            if (open < 0) { sb.Append(text, i, text.Length - i); break; }
            int close = text.IndexOf('}', open + 1);
            if (close < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, open - i);
            var name = text.AsSpan(open + 1, close - open - 1);
            bool found = false;
            foreach (var (n, v) in values)
            {
                if (!name.SequenceEqual(n)) continue;
                sb.Append(v is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : v?.ToString());
                found = true;
                break;
            }
            if (!found) sb.Append(text, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    /// <summary>The placeholder names of a text, in order of first appearance.</summary>
    public static List<string> Placeholders(string text)
    {
        var names = new List<string>();
        int i = 0;
        while ((i = text.IndexOf('{', i)) >= 0)
        {
            int close = text.IndexOf('}', i + 1);
            if (close < 0) break;
            var n = text[(i + 1)..close];
            if (n.Length > 0 && !names.Contains(n)) names.Add(n);
            i = close + 1;
        }
        return names;
    }

    /// <summary>
    /// What a translator must mend: every key English has that a language lacks (or gives with
    /// other placeholders), and every key a language has that English does not.
    /// </summary>
    public List<string> Check(IEnumerable<string>? extraEnglishKeys = null)
    {
        var problems = new List<string>(Errors);
        var keys = new SortedSet<string>(_english.Keys, StringComparer.Ordinal);
        if (extraEnglishKeys is not null) keys.UnionWith(extraEnglishKeys);
        foreach (var (code, map) in _languages.OrderBy(l => l.Key, StringComparer.Ordinal))
        {
            if (code == English) continue;
            foreach (var key in keys)
            {
                if (!map.TryGetValue(key, out var text)) { problems.Add($"{code}: missing '{key}'"); continue; }
                if (_english.TryGetValue(key, out var en))
                {
                    var want = Placeholders(en);
                    var have = Placeholders(text);
                    if (!want.Order().SequenceEqual(have.Order()))
                        problems.Add($"{code}: '{key}' has placeholders {{{string.Join("}, {", have)}}} where English has {{{string.Join("}, {", want)}}}");
                }
            }
            foreach (var key in map.Keys.Order(StringComparer.Ordinal))
                if (!keys.Contains(key)) problems.Add($"{code}: '{key}' is no English key");
        }
        return problems;
    }

    /// <summary>The texts of one language (tests and tools).</summary>
    public IReadOnlyDictionary<string, string> TextsOf(string code) =>
        _languages.TryGetValue(code, out var m) ? m : new Dictionary<string, string>();

    /// <summary>
    /// The language to start in: the first of the system's preferred languages the table has
    /// (exact, such as "pt-BR", then its base, such as "pt"), else English.
    /// </summary>
    public string Pick(IEnumerable<string> preferred)
    {
        foreach (var raw in preferred)
        {
            var code = Normalise(raw);
            if (code.Length == 0) continue;
            if (_languages.ContainsKey(code)) return code;
            int dash = code.IndexOf('-');
            string lang = dash < 0 ? code : code[..dash];
            if (_languages.ContainsKey(lang)) return lang;
            foreach (var known in _languages.Keys.Order(StringComparer.Ordinal))
                if (known.StartsWith(lang + "-", StringComparison.Ordinal)) return known;
        }
        return English;
    }

    /// <summary>"pt_BR.UTF-8" or "pt-br" to "pt-BR"; "C" and "POSIX" to nothing.</summary>
    public static string Normalise(string raw)
    {
        var s = raw.Trim();
        int cut = s.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) s = s[..cut];
        s = s.Replace('_', '-');
        if (s.Length == 0 || s is "C" or "POSIX") return "";
        var parts = s.Split('-');
        parts[0] = parts[0].ToLowerInvariant();
        for (int i = 1; i < parts.Length; i++) parts[i] = parts[i].Length == 2 ? parts[i].ToUpperInvariant() : parts[i];
        return string.Join('-', parts);
    }
}

/// <summary>A placeholder value that is a text of the table itself, looked up in the shown language.</summary>
public sealed record TextRef(string Key, string? English = null);
