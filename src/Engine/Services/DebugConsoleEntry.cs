using System.Globalization;
using System.Reflection;

namespace Engine;

/// <summary>One member of the options container as the debug console shows it: an editable value or a button.</summary>
public sealed class DebugConsoleEntry
{
    internal DebugConsoleEntry(string category, PropertyInfo? property, MethodInfo? method)
    {
        Category = category;
        Property = property;
        Method = method;
    }

    public string Category { get; }
    public PropertyInfo? Property { get; }
    public MethodInfo? Method { get; }
    public string Name => Property?.Name ?? Method!.Name;
    public bool IsButton => Method is not null;
    public bool IsEditable => Property?.SetMethod is { IsPublic: true } && CanParse(Property.PropertyType);

    /// <summary>Where the console shows the value, and the widget that edits it or presses the method.</summary>
    public Text? ValueText { get; internal set; }
    public Button? Button { get; internal set; }

    internal static bool CanParse(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(bool) || t == typeof(string) || t.IsEnum;

    internal static string Format(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>Parses typed text into the property's type, invariant culture; false when it does not fit.</summary>
    internal static bool TryParse(Type t, string text, out object? value)
    {
        var inv = CultureInfo.InvariantCulture;
        text = text.Trim();
        value = null;
        if (t == typeof(string)) { value = text; return true; }
        if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i)) { value = i; return true; }
        if (t == typeof(long) && long.TryParse(text, NumberStyles.Integer, inv, out var l)) { value = l; return true; }
        if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f) && float.IsFinite(f)) { value = f; return true; }
        if (t == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out var d) && double.IsFinite(d)) { value = d; return true; }
        if (t == typeof(bool))
        {
            if (text is "1" || text.Equals("true", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
            if (text is "0" || text.Equals("false", StringComparison.OrdinalIgnoreCase)) { value = false; return true; }
        }
        if (t.IsEnum && Enum.TryParse(t, text, ignoreCase: true, out var e) && Enum.IsDefined(t, e!)) { value = e; return true; }
        return false;
    }
}
