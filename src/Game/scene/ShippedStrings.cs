using System.Text.Json;
using Engine;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// What translators must mend in a content folder: the string tables against every key English
/// has, the level prompts (written in English in the level files) included.
/// </summary>
public static class ShippedStrings
{
    /// <summary>The English prompt of every level file, by its string-table key.</summary>
    public static SortedDictionary<string, string> LevelPrompts(string contentRoot)
    {
        var prompts = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var dir = Path.Combine(contentRoot, "levels");
        if (!Directory.Exists(dir)) return prompts;
        foreach (var file in Directory.EnumerateFiles(dir, "*.json"))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
                if (!doc.RootElement.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Array) continue;
                foreach (var c in comps.EnumerateArray())
                    if (c.TryGetProperty("fields", out var f) && f.ValueKind == JsonValueKind.Object &&
                        f.TryGetProperty("_levelPrompt", out var p) && p.ValueKind == JsonValueKind.String && p.GetString() is { Length: > 0 } text)
                        prompts[InGamePanel.PromptKey(Path.GetFileNameWithoutExtension(file))] = text;
            }
            catch (Exception e) when (e is JsonException or IOException) { }
        }
        return prompts;
    }

    /// <summary>Every problem of the tables: missing keys per language, mismatched placeholders, stray keys.</summary>
    public static List<string> Check(string contentRoot)
    {
        using var assets = new Assets(contentRoot);
        var table = StringTable.Load(assets);
        return table.Check(LevelPrompts(contentRoot).Keys);
    }
}
