/*
 * Turns objects into JSON text and back by walking their fields with reflection. Both directions
 * take their fields from FieldsOf, so one rule decides what is written and what is read. Writing
 * recurses between WriteObject and WriteValue into a single StringBuilder. Reading parses the
 * text, builds the root with its parameterless constructor, then recurses between ReadObject and
 * ReadValue to fill it. The field cache is the only state kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>Marks a private field that is stored with its record.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Marks a public field that is not stored.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute { }

/// <summary>
/// Stored records as JSON: public fields and marked private ones, under their declared names and
/// in declaration order (base class first); nested records as objects, lists and arrays as JSON
/// arrays, booleans as true/false, enums as integers, sprites as {"instanceID": n}. Properties
/// are not stored. Reading never throws: a bad text is a failure the caller acts on.
/// </summary>
public static class JsonUtility
{
    /// <summary>
    /// Filled on first use of a type and touched only under its own lock.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>
    /// Hands out the cached array itself, so callers must not change it.
    /// </summary>
    public static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var f)) return f;
            var chain = new List<Type>();
            // Stops before object and ValueType, so classes and structs both work. The walk runs
            // from derived to base, hence the Reverse.
            for (var x = t; x is not null && x != typeof(object) && x != typeof(ValueType); x = x.BaseType) chain.Add(x);
            chain.Reverse();
            var list = new List<FieldInfo>();
            foreach (var c in chain)
            {
                // DeclaredOnly keeps inherited fields from being listed again at each level. A
                // private readonly field is dropped even when marked, while a public readonly one
                // stays. Names containing '<' are the backing fields of auto-properties.
                // Reflection promises no order, so the metadata token restores the declared one.
                var declared = c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(fi => !fi.IsInitOnly || fi.IsPublic)
                    .Where(fi => fi.IsPublic ? fi.GetCustomAttribute<NonSerializedFieldAttribute>() is null : fi.GetCustomAttribute<SerializeFieldAttribute>() is not null)
                    .Where(fi => !fi.Name.Contains('<', StringComparison.Ordinal))
                    .OrderBy(fi => fi.MetadataToken);
                list.AddRange(declared);
            }
            f = list.ToArray();
            s_fields[t] = f;
            return f;
        }
    }

    /// <summary>The record's JSON text; null gives the empty text (no record).</summary>
    public static string ToJson(object? record)
    {
        if (record is null) return "";
        var sb = new StringBuilder(256);
        WriteObject(sb, record);
        return sb.ToString();
    }

    private static void WriteObject(StringBuilder sb, object o)
    {
        sb.Append('{');
        bool first = true;
        // Goes by the runtime type, so a derived object in a list of its base also writes its
        // derived fields. Reading builds list elements as the declared type and ignores the extra
        // names.
        foreach (var f in FieldsOf(o.GetType()))
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, f.Name);
            sb.Append(':');
            WriteValue(sb, f.GetValue(o), f.FieldType);
        }
        sb.Append('}');
    }

    private static void WriteValue(StringBuilder sb, object? v, Type declared)
    {
        switch (v)
        {
            // A null has no runtime type, so the declared one picks the form. Null is not
            // preserved: a null string reads back as empty, and a null record as one with its
            // constructor's defaults. An interface or an abstract class gets a plain null.
            case null:
                if (declared == typeof(string)) sb.Append("\"\"");
                else if (IsList(declared, out _)) sb.Append("[]");
                else if (declared == typeof(Sprite)) sb.Append("{\"instanceID\":0}");
                else if (IsRecord(declared) && TryCreate(declared, out var empty)) WriteObject(sb, empty!);
                else sb.Append("null");
                return;
            case string s: WriteString(sb, s); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            // Stored by number, so members can be renamed freely, but renumbering them changes
            // what old texts mean.
            case Enum e: sb.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return;
            // JSON has no NaN or infinity, so these become 0; "R" keeps finite values exact
            // through a round trip.
            case float f: sb.Append(float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "0"); return;
            case double d: sb.Append(double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "0"); return;
            case int or long or short or byte or uint or ulong or ushort or sbyte:
                sb.Append(Convert.ToString(v, CultureInfo.InvariantCulture)); return;
            case Sprite sp: sb.Append("{\"instanceID\":").Append(sp.InstanceId.ToString(CultureInfo.InvariantCulture)).Append('}'); return;
            case IList list:
                {
                    // The element type decides how null elements are written: a null in a
                    // List<string> becomes "".
                    IsList(declared, out var elem);
                    elem ??= typeof(object);
                    sb.Append('[');
                    for (int i = 0; i < list.Count; i++)
                    {
                        if (i > 0) sb.Append(',');
                        WriteValue(sb, list[i], elem);
                    }
                    sb.Append(']');
                    return;
                }
            default: WriteObject(sb, v); return;
        }
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>Parses a record; on failure returns false with the reason and leaves <paramref name="record"/> null.</summary>
    public static bool TryFromJson<T>(string? text, out T? record, out string? error) where T : class
    {
        record = null;
        error = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "empty text"; return false; }
        // Failures below arrive as exceptions: JsonException for bad syntax or nesting beyond 64,
        // FormatException from Bad or from a fraction in a long, OverflowException from a number
        // too large for an int.
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            if (!TryCreate(typeof(T), out var o)) { error = $"{typeof(T).Name} cannot be created"; return false; }
            ReadObject(doc.RootElement, o!, "$");
            // Assigned only after the whole read has succeeded, so a failure halfway never hands
            // out a partly filled record.
            record = (T)o!;
            return true;
        }
        catch (JsonException e) { error = e.Message; return false; }
        catch (FormatException e) { error = e.Message; return false; }
        catch (InvalidOperationException e) { error = e.Message; return false; }
        catch (OverflowException e) { error = e.Message; return false; }
        catch (ArgumentException e) { error = e.Message; return false; }
    }

    /// <summary>Parses a record or returns null.</summary>
    public static T? FromJson<T>(string? text) where T : class => TryFromJson<T>(text, out var r, out _) ? r : null;

    private static void ReadObject(JsonElement e, object target, string path)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            // A name missing from the text keeps the constructor's value, so a newly added field
            // gets its default from older texts.
            if (!e.TryGetProperty(f.Name, out var v)) continue;
            // For a struct, GetValue returns a boxed copy, so the filled result has to be set
            // back.
            f.SetValue(target, ReadValue(v, f.FieldType, f.GetValue(target), $"{path}.{f.Name}"));
        }
    }

    /// <summary>
    /// Converts one element to type t; current is the value already in place, used only for sprites
    /// and records. The path ends up in the error, as in "$.items[2].count: expected a number".
    /// </summary>
    private static object? ReadValue(JsonElement v, Type t, object? current, string path)
    {
        var u = Nullable.GetUnderlyingType(t);
        if (u is not null) { if (v.ValueKind == JsonValueKind.Null) return null; t = u; }
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.ValueKind == JsonValueKind.Null ? "" : throw Bad(path, "a text");
        if (t == typeof(bool))
            return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, JsonValueKind.Number => v.GetDouble() != 0, _ => throw Bad(path, "true or false") };
        if (t.IsEnum)
        {
            if (v.ValueKind != JsonValueKind.Number) throw Bad(path, "an integer");
            // ToObject accepts numbers that no member has.
            return Enum.ToObject(t, v.GetInt64());
        }
        // Going through double accepts 3.0 and cuts 3.7 to 3, while checked makes 3000000000
        // throw. A long is read directly, because a double is not exact beyond 2^53.
        if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number ? checked((int)v.GetDouble()) : throw Bad(path, "a number");
        if (t == typeof(long)) return v.ValueKind == JsonValueKind.Number ? v.GetInt64() : throw Bad(path, "a number");
        if (t == typeof(float)) return v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : throw Bad(path, "a number");
        if (t == typeof(double)) return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Bad(path, "a number");
        if (t == typeof(Sprite)) return current as Sprite; // instance numbers do not survive a restart; owners re-link
        if (IsList(t, out var elem))
        {
            if (v.ValueKind == JsonValueKind.Null) return t.IsArray ? Array.CreateInstance(elem!, 0) : Activator.CreateInstance(t);
            if (v.ValueKind != JsonValueKind.Array) throw Bad(path, "an array");
            // Collected first because an array needs its length up front. Each element gets its
            // own fresh instance to fill, so a JSON null among records yields a default record.
            var items = new List<object?>();
            int i = 0;
            foreach (var item in v.EnumerateArray())
                items.Add(ReadValue(item, elem!, TryCreate(elem!, out var fresh) ? fresh : null, $"{path}[{i++}]"));
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(elem!, items.Count);
                for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var it in items) list.Add(it);
            return list;
        }
        if (IsRecord(t))
        {
            if (v.ValueKind == JsonValueKind.Null) return current;
            if (v.ValueKind != JsonValueKind.Object) throw Bad(path, "an object");
            // Fills the existing nested record in place, which keeps its defaults for missing
            // names; a new one is made only when the constructor left null.
            var target = current ?? (TryCreate(t, out var o) ? o : throw Bad(path, $"a creatable {t.Name}"));
            ReadObject(v, target!, path);
            return target;
        }
        // Reached by types without a branch above, such as an interface; one such field in the
        // text fails the whole read.
        throw Bad(path, $"a supported value (not {t.Name})");
    }

    private static FormatException Bad(string path, string expected) => new($"{path}: expected {expected}");

    /// <summary>
    /// Accepts arrays and exactly List&lt;T&gt;, not its subclasses; elem is set whenever the
    /// result is true.
    /// </summary>
    private static bool IsList(Type t, out Type? elem)
    {
        elem = null;
        if (t.IsArray) { elem = t.GetElementType(); return true; }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { elem = t.GetGenericArguments()[0]; return true; }
        return false;
    }

    /// <summary>
    /// Lists and Sprite are classes too and would pass, so callers must test for those first.
    /// </summary>
    private static bool IsRecord(Type t) => (t.IsClass || (t.IsValueType && !t.IsPrimitive && !t.IsEnum)) && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t);

    /// <summary>
    /// A class needs a public parameterless constructor. False for a string or an array only means
    /// there is no starting value.
    /// </summary>
    private static bool TryCreate(Type t, out object? o)
    {
        o = null;
        if (t.IsValueType) { o = Activator.CreateInstance(t); return true; }
        if (t.IsAbstract || t.GetConstructor(Type.EmptyTypes) is null) return false;
        o = Activator.CreateInstance(t);
        return true;
    }
}
