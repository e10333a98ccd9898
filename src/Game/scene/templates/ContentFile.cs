using System.Text.Json;
using Engine;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// How every content file is read: through the content rules (inside the folder, a regular file
/// of bounded size), parsed with one set of options, and any fault turned into a
/// <see cref="TemplateException"/> that names the file and the JSON path.
/// </summary>
public static class ContentFile
{
    public static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    public static string ReadText(Assets assets, string file)
    {
        try { assets.Resolve(file); }
        catch (ArgumentException e) { throw new TemplateException(file, "$", e.Message); }
        if (!assets.Exists(file)) throw new TemplateException(file, "$", "no such file");
        try { return assets.ReadText(file); }
        catch (ContentRefusedException e) { throw new TemplateException(file, "$", e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new TemplateException(file, "$", "cannot be read: " + e.Message); }
    }

    public static JsonDocument Parse(Assets assets, string file)
    {
        var text = ReadText(assets, file);
        try { return JsonDocument.Parse(text, JsonOptions); }
        catch (JsonException e) { throw new TemplateException(file, e.Path ?? "$", "not valid JSON: " + e.Message); }
    }

    /// <summary>
    /// Runs a loader; any fault in the file (a wrong shape included) is logged with the file and
    /// path and the fallback is used, so the rest of the game plays.
    /// </summary>
    public static T Load<T>(string file, Func<T> load, Func<T> fallback, string consequence)
    {
        try { return load(); }
        catch (TemplateException e) { Log.Error($"{e.Message}; {consequence}"); }
        catch (Exception e) when (IsContentFault(e)) { Log.Error($"{file}: $: {Describe(e)}; {consequence}"); }
        return fallback();
    }

    /// <summary>The faults a malformed file can raise while it is read (a JSON element of another kind, a missing index).</summary>
    public static bool IsContentFault(Exception e) =>
        e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException
            or IndexOutOfRangeException or ArgumentException or KeyNotFoundException or OverflowException or ContentRefusedException;

    private static string Describe(Exception e) => e is InvalidOperationException ? "the file does not have the expected shape (" + e.Message + ")" : e.Message;

    // typed readers that name the path of what they read

    public static JsonElement Object(JsonElement e, string file, string path) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new TemplateException(file, path, $"expected an object, found {Kind(e)}");

    public static JsonElement.ArrayEnumerator Array(JsonElement e, string key, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException(file, path, $"expected an object, found {Kind(e)}");
        if (!e.TryGetProperty(key, out var a) || a.ValueKind != JsonValueKind.Array) throw new TemplateException(file, $"{path}.{key}", "expected an array");
        return a.EnumerateArray();
    }

    public static int Int(JsonElement e, string key, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException(file, path, $"expected an object, found {Kind(e)}");
        return e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new TemplateException(file, $"{path}.{key}", "expected a whole number");
    }

    public static int Int(JsonElement v, string file, string path) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new TemplateException(file, path, $"expected a whole number, found {Kind(v)}");

    public static float Number(JsonElement v, string file, string path) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw new TemplateException(file, path, $"expected a number, found {Kind(v)}");

    public static string? OptionalText(JsonElement e, string key, string file, string path)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new TemplateException(file, $"{path}.{key}", $"expected a text, found {Kind(v)}");
    }

    public static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
