using System.Reflection;
using Engine;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// The component types a content file may name, by their class names. Only these are ever
/// created from a file, and only their public or [SerializeField] fields can be set.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);
    private static readonly Dictionary<(Type, string), FieldInfo?> s_fields = new();
    private static readonly object s_gate = new();

    public static void Register<T>() where T : Component, new()
    {
        lock (s_gate) s_types[typeof(T).Name] = typeof(T);
    }

    /// <summary>Plain records that may appear as field values (they need no registration of their own).</summary>
    public static bool TryGet(string name, out Type type)
    {
        lock (s_gate) return s_types.TryGetValue(name, out type!);
    }

    public static IReadOnlyCollection<string> Names { get { lock (s_gate) return s_types.Keys.ToArray(); } }

    public static Component Create(Type t) => (Component)Activator.CreateInstance(t)!;

    /// <summary>A settable field of a registered type or of a record: public, or marked [SerializeField].</summary>
    public static FieldInfo? Field(Type t, string name)
    {
        lock (s_gate)
        {
            if (s_fields.TryGetValue((t, name), out var f)) return f;
            for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
            {
                f = x.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (f is null) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null) f = null;
                if (f is not null && (f.IsInitOnly || f.IsLiteral)) f = null;
                break;
            }
            s_fields[(t, name)] = f;
            return f;
        }
    }

    /// <summary>Fields of a type that a file must give.</summary>
    public static IEnumerable<FieldInfo> RequiredFields(Type t)
    {
        for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.GetCustomAttribute<TemplateRequiredAttribute>() is not null) yield return f;
    }
}
