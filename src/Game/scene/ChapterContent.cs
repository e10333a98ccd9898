/*
 * Reads the side chapters from chapters.json and returns them sorted by start level, with no two
 * starting at the same level. Load parses the file and hands each entry to Chapter, which checks
 * its fields and loads its level templates. A TemplateException from one entry costs only that
 * chapter, while a fault in the file as a whole yields an empty list, so callers get a list in
 * both cases.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using QuorlaneStudio.Scripts.Core;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>One side chapter as authored: its record, its level templates, its title and picture.</summary>
public sealed record ChapterInfo(SpecialLevelData Data, SpecialChapterLevels Levels, string Title, string? Thumbnail)
{
    /// <summary>The string-table key of a chapter's title; the English stays in chapters.json.</summary>
    public static string TitleKeyOf(int id) => "chapter." + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".title";
}

/// <summary>
/// content/chapters.json: {"chapters": [{"id", "title", "startLevel", "levels": [n, ...], "thumbnail"}]}.
/// A bad file or level is logged with its path; the game then runs without that chapter (or any).
/// </summary>
public static class ChapterContent
{
    public static List<ChapterInfo> Load(ContentStore content)
    {
        const string file = "chapters.json";
        var list = new List<ChapterInfo>();
        if (!content.Assets.Exists(file)) { Log.Warning("no chapters.json: no side chapters"); return list; }
        try
        {
            using var doc = ContentFile.Parse(content.Assets, file);
            int i = 0;
            foreach (var c in ContentFile.Array(doc.RootElement, "chapters", file, "$"))
            {
                // The index advances before the entry is read, so a rejected chapter does not
                // shift the paths logged for those after it.
                string path = $"$.chapters[{i++}]";
                try { list.Add(Chapter(content, ContentFile.Object(c, file, path), file, path)); }
                catch (TemplateException e) { Log.Error($"{e.Message}; chapter left out"); }
            }
        }
        catch (Exception e) when (e is TemplateException || ContentFile.IsContentFault(e))
        {
            // This drops chapters already read as well, since the list built so far is not
            // returned.
            Log.Error($"{(e is TemplateException ? e.Message : $"{file}: $: {e.Message}")}; no side chapters this run");
            return new List<ChapterInfo>();
        }
        // the manager needs ascending, distinct start positions
        list.Sort((a, b) => a.Data.LevelIdToInitialize.CompareTo(b.Data.LevelIdToInitialize));
        // Walking backwards keeps the indexes still to be visited valid after a removal. Starts 5,
        // 5, 9 are compared as 9 with 5, then 5 with 5, which removes index 1 and leaves 5, 9.
        for (int k = list.Count - 1; k > 0; k--)
            if (list[k].Data.LevelIdToInitialize == list[k - 1].Data.LevelIdToInitialize)
            {
                Log.Error($"{file}: two chapters start at level {list[k].Data.LevelIdToInitialize}; the later one is left out");
                list.RemoveAt(k);
            }
        return list;
    }

    private static ChapterInfo Chapter(ContentStore content, JsonElement c, string file, string path)
    {
        int id = Int(c, "id", file, path);
        int start = Int(c, "startLevel", file, path);
        if (start < 1) throw new TemplateException(file, path + ".startLevel", "must be 1 or more");
        // An entry with id 3 and no title is called "Chapter 3".
        string title = ContentFile.OptionalText(c, "title", file, path) ?? "Chapter " + id.ToString(CultureInfo.InvariantCulture);
        string? thumb = ContentFile.OptionalText(c, "thumbnail", file, path);
        if (!c.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array || levels.GetArrayLength() == 0)
            throw new TemplateException(file, path + ".levels", "expected a list of level numbers");
        var chapter = new SpecialChapterLevels { SpecialChapterId = id };
        int k = 0;
        foreach (var n in levels.EnumerateArray())
        {
            // A fraction such as 2.5 or a number beyond the int range fails TryGetInt32 and
            // rejects the whole chapter, not just this level.
            if (n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out var number)) throw new TemplateException(file, $"{path}.levels[{k}]", "expected a level number");
            // Number 12 loads "Levels/Level12"; the order in the file is the order of play data in
            // the chapter.
            chapter.SpecialLevels.Add(content.Load("Levels/Level" + number.ToString(CultureInfo.InvariantCulture)));
            k++;
        }
        return new ChapterInfo(new SpecialLevelData { LevelIdToInitialize = start, SpecialLevelDataId = id }, chapter, title, thumb);
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws InvalidOperationException on a value
    /// that is not a number, which would bypass the error carrying the path.
    /// </summary>
    private static int Int(JsonElement e, string key, string file, string path) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new TemplateException(file, $"{path}.{key}", "expected a whole number");
}
