/*
 * Shows an options object in a scrollable overlay and lets a tester change it through reflection.
 * Install creates the component and runs Build, which lists the members once and ties each entry
 * to its widgets; the other methods rely on that having happened. From then on Update reads the
 * keyboard and wheel each frame, while clicks arrive through the button listeners as BeginEdit,
 * Press or Close. At most one entry is being edited, held in _editing with its text in _draft.
 * Every write goes through Apply, which reports the outcome and then rereads the values.
 */
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// An in-window tester's console over one options container: its public properties as editable
/// values and its public parameterless methods as buttons, grouped by <see cref="DebugCategoryAttribute"/>.
/// The toggle key opens and closes it; while closed its canvas is inactive, so it takes no pointer.
/// </summary>
public sealed class DebugConsole : Component
{
    public const string DefaultCategory = "General";
    private const float RowHeight = 84f, PanelWidth = 1000f, FontSize = 40f;
    private static readonly Color Back = Color.Hex("#12131C").WithAlpha(0.9f);
    private static readonly Color Header = Color.Hex("#FFCA3A");
    private static readonly Color Ink = Color.Hex("#F4F1EA");
    private static readonly Color Field = Color.Hex("#2E3047");
    private static readonly Color FieldEditing = Color.Hex("#4A4E7A");
    private static readonly Color ButtonColor = Color.Hex("#3F8E6B");

    private object _options = null!;
    private readonly List<DebugConsoleEntry> _entries = new();
    private SceneObject _overlay = null!;
    private RectTransform _rows = null!;
    private Text _status = null!;
    /// <summary>
    /// Null when nothing is being typed; _draft has meaning only while this is set.
    /// </summary>
    private DebugConsoleEntry? _editing;
    private string _draft = "";
    private float _scroll, _contentHeight;

    public Key ToggleKey { get; set; } = Key.F1;
    public object Options => _options;
    public IReadOnlyList<DebugConsoleEntry> Entries => _entries;
    /// <summary>
    /// The overlay's own active flag is the only record of open or closed, so there is no second
    /// state to keep in step.
    /// </summary>
    public bool IsOpen => _overlay.ActiveSelf;
    public DebugConsoleEntry? Editing => _editing;
    public string Draft => _draft;
    /// <summary>The last outcome line (a value set, a button pressed, a value refused).</summary>
    public string Status => _status.Value;
    public SceneObject Overlay => _overlay;

    /// <summary>Builds the console (closed) over <paramref name="options"/>; one per scene.</summary>
    public static DebugConsole Install(object options, int sortOrder = 20000)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The component lives on its own object, not on the overlay, so hiding the overlay does
        // not stop the Update that watches for the toggle key.
        var host = new SceneObject("Debug Console");
        var console = host.AddComponent<DebugConsole>();
        console.Build(options, sortOrder);
        return console;
    }

    public DebugConsoleEntry? Find(string name) => _entries.Find(e => e.Name == name);

    /// <summary>The container's members by category, categories in their first member's order, values before buttons.</summary>
    public static List<DebugConsoleEntry> ListMembers(Type type)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var categories = new List<string>();
        var values = new Dictionary<string, List<DebugConsoleEntry>>();
        var buttons = new Dictionary<string, List<DebugConsoleEntry>>();
        void Add(Dictionary<string, List<DebugConsoleEntry>> into, DebugConsoleEntry e)
        {
            // Both dictionaries get a list as soon as a category is seen, so the final loop can
            // index either one even when the category has only values or only buttons.
            if (!categories.Contains(e.Category)) { categories.Add(e.Category); values[e.Category] = new(); buttons[e.Category] = new(); }
            into[e.Category].Add(e);
        }
        // Reflection promises no order of members, so they are sorted by metadata token to keep
        // the list steady. Properties are scanned before methods: with values in "A" and "B" and
        // buttons in "C" and "A", the categories come out as A, B, C.
        foreach (var p in type.GetProperties(flags).OrderBy(p => p.MetadataToken))
        {
            // Indexers need arguments, and a property without a public getter has no value to
            // show.
            if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true }) continue;
            Add(values, new DebugConsoleEntry(GroupName(p), p, null));
        }
        foreach (var m in type.GetMethods(flags).OrderBy(m => m.MetadataToken))
        {
            // Special names are mostly property and event accessors, which would otherwise appear
            // as buttons beside their own property.
            if (m.IsSpecialName || m.IsGenericMethodDefinition || m.GetParameters().Length > 0 || m.DeclaringType == typeof(object)) continue;
            Add(buttons, new DebugConsoleEntry(GroupName(m), null, m));
        }
        var list = new List<DebugConsoleEntry>();
        foreach (var c in categories) { list.AddRange(values[c]); list.AddRange(buttons[c]); }
        return list;
    }

    private static string GroupName(MemberInfo m) => m.GetCustomAttribute<DebugCategoryAttribute>()?.Name ?? DefaultCategory;

    public void Toggle() { if (IsOpen) Close(); else Open(); }

    public void Open()
    {
        _overlay.SetActive(true);
        // Values are not reread while the console is closed, and the fields are still blank after
        // Build, so opening must fill them.
        Refresh();
    }

    public void Close()
    {
        // Ending the edit first means the console never reopens in the middle of typing with an
        // old draft.
        CancelEdit();
        _overlay.SetActive(false);
    }

    /// <summary>Starts typing a new value for a property (booleans and enums flip or step instead).</summary>
    public void BeginEdit(DebugConsoleEntry entry)
    {
        if (entry.Property is not { } p || !entry.IsEditable) return;
        // Booleans and enums are applied at once and never enter the typing state. A getter that
        // throws reads as null, which counts as false here and so sets true.
        if (p.PropertyType == typeof(bool)) { Apply(entry, !(bool)(Read(entry) ?? false)); return; }
        if (p.PropertyType.IsEnum) { Apply(entry, NextEnum(p.PropertyType, Read(entry))); return; }
        CancelEdit();
        _editing = entry;
        // The draft starts empty, not with the current value: pressing Enter straight away stores
        // "" in a string property but is refused for a number.
        _draft = "";
        ShowEditing();
    }

    public void CancelEdit()
    {
        if (_editing is null) return;
        var e = _editing;
        _editing = null;
        _draft = "";
        ShowValue(e);
    }

    /// <summary>Parses the typed text into the property; a text that does not fit changes nothing.</summary>
    public bool Commit()
    {
        if (_editing is not { Property: { } p } e) return false;
        // A refused text leaves the edit open with its draft, so it can be corrected. For example
        // "1e3" is refused for an int but gives 1000 for a float.
        if (!DebugConsoleEntry.TryParse(p.PropertyType, _draft, out var value))
        {
            SetStatus($"'{_draft}' is not a {p.PropertyType.Name} for {e.Name}");
            return false;
        }
        // The edit must end before Apply, because the Refresh inside it skips the entry being
        // edited and the field would go on showing the draft.
        _editing = null;
        _draft = "";
        Apply(e, value);
        return true;
    }

    /// <summary>Calls a button's method on the container.</summary>
    public void Press(DebugConsoleEntry entry)
    {
        if (entry.Method is not { } m) return;
        CancelEdit();
        try
        {
            // Invoke wraps whatever the method throws in a TargetInvocationException, so the inner
            // exception is the one worth reporting. A return value is dropped.
            m.Invoke(_options, null);
            SetStatus($"{entry.Name} done");
        }
        catch (TargetInvocationException e) { Failed(entry, e.InnerException ?? e); }
        Refresh();
    }

    /// <summary>Reads every value again (after a change, since one setter may move another value).</summary>
    public void Refresh()
    {
        // The entry being edited is left out so that its draft is not overwritten by the stored
        // value.
        foreach (var e in _entries) if (e.Property is not null && e != _editing) ShowValue(e);
    }

    protected internal override void Update()
    {
        var input = EngineContext.Current.Input;
        // Checked before anything else, so the key works while closed and in mid-edit. Returning
        // here also keeps a character typed by that key out of the draft.
        if (input.GetKeyDown(ToggleKey))
        {
            input.ConsumeKey(ToggleKey);
            Toggle();
            return;
        }
        if (!IsOpen) return;
        // One unit of wheel movement shifts the list by one row; the sign is turned because a
        // larger _scroll moves the rows up.
        if (input.WheelDelta != 0) ScrollBy(-input.WheelDelta * RowHeight);
        if (_editing is null)
        {
            // Escape closes the console only when nothing is being edited; during an edit it is
            // handled below and cancels just the edit.
            if (input.GetKeyDown(Key.Escape)) { input.ConsumeKey(Key.Escape); Close(); }
            return;
        }
        bool changed = false;
        // Control characters are dropped because Enter, Escape and Backspace are handled as keys.
        foreach (var c in input.Chars)
            if (!char.IsControl(c)) { _draft += c; changed = true; }
        if (input.GetKeyDown(Key.Backspace) && _draft.Length > 0) { _draft = _draft[..^1]; changed = true; }
        // Both keys must be read before the loop below consumes every pressed key. Characters
        // typed in the same frame are already in the draft, so Enter commits them too.
        bool enter = input.GetKeyDown(Key.Enter), escape = input.GetKeyDown(Key.Escape);
        // typing belongs to the console, not to the game below it
        foreach (var k in input.KeysPressed.ToArray()) input.ConsumeKey(k);
        if (enter) Commit();
        else if (escape) CancelEdit();
        else if (changed) ShowEditing();
    }

    /// <summary>
    /// A throwing getter gives null, which Format shows as empty text, so one bad property does not
    /// stop Refresh from showing the rest.
    /// </summary>
    private object? Read(DebugConsoleEntry e)
    {
        try { return e.Property!.GetValue(_options); }
        catch (TargetInvocationException ex) { Failed(e, ex.InnerException ?? ex); return null; }
    }

    private void Apply(DebugConsoleEntry e, object? value)
    {
        try
        {
            e.Property!.SetValue(_options, value);
            SetStatus($"{e.Name} set to {DebugConsoleEntry.Format(value)}");
        }
        catch (TargetInvocationException ex) { Failed(e, ex.InnerException ?? ex); }
        // Runs after a failure as well, since a setter may have changed something before throwing.
        // The status names the value asked for, while the field shows what the getter returns,
        // which differs if the setter clamps.
        Refresh();
    }

    private void Failed(DebugConsoleEntry e, Exception ex)
    {
        SetStatus($"{e.Name} failed: {ex.Message}");
        Log.Error($"debug console: {e.Name} failed: {ex.GetType().Name}: {ex.Message}");
    }

    private static object NextEnum(Type t, object? current)
    {
        var values = Enum.GetValues(t);
        // A null or undefined value gives -1 and so steps to the first one. With three values,
        // index 2 steps to 3 % 3 = 0 and wraps round.
        int i = current is null ? -1 : Array.IndexOf(values, current);
        return values.GetValue((i + 1) % values.Length)!;
    }

    private void SetStatus(string text) => _status.Value = text;

    private void ShowValue(DebugConsoleEntry e)
    {
        if (e.ValueText is null) return;
        e.ValueText.Value = DebugConsoleEntry.Format(Read(e));
        // Restores the normal colour too, so showing the stored value is also what ends the
        // editing look.
        if (e.Button?.TargetGraphic is Image img) img.Color = Field;
    }

    private void ShowEditing()
    {
        if (_editing?.ValueText is not { } t) return;
        // The underscore is only a drawn caret and never becomes part of the draft.
        t.Value = _draft + "_";
        if (_editing.Button?.TargetGraphic is Image img) img.Color = FieldEditing;
    }

    private void ScrollBy(float pixels)
    {
        // The floor of 0 keeps a short list still and keeps Clamp from throwing on a maximum below
        // its minimum. With 30 rows the content is 2520 high, so a reference height of 1920 allows
        // 2520 - 1500 = 1020 of scroll.
        float max = MathF.Max(0, _contentHeight - (RectTransform.ReferenceSize.Y - 420f));
        _scroll = Math.Clamp(_scroll + pixels, 0, max);
        _rows.AnchoredPosition = new Vector2(0, -200 + _scroll);
    }

    // --- layout ---

    private void Build(object options, int sortOrder)
    {
        _options = options;
        _entries.AddRange(ListMembers(options.GetType()));
        var canvas = Canvas.Create("Debug Console Overlay", sortOrder);
        _overlay = canvas.SceneObject;
        // the backdrop takes the pointer while open, so presses do not fall through to the level
        var back = _overlay.AddComponent<Image>();
        back.Color = Back;

        var title = Ui("Title", _overlay.Transform, new Vector2(0.5f, 1f), new Vector2(-60, -110), new Vector2(PanelWidth - 120, 100));
        AddText(title, "Debug options (F1)", 52, Header, TextAlign.MiddleLeft);
        var close = Ui("Close", _overlay.Transform, new Vector2(0.5f, 1f), new Vector2(PanelWidth / 2 - 50, -110), new Vector2(100, 100));
        var ci = close.AddComponent<Image>();
        ci.Color = Field;
        ci.CornerRadius = 50;
        var cb = close.AddComponent<Button>();
        cb.TargetGraphic = ci;
        cb.AddListener(Close);
        AddText(Ui("X", close.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)), "×", 60, Ink, TextAlign.MiddleCenter);

        var rows = Ui("Rows", _overlay.Transform, new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(PanelWidth, 10));
        _rows = (RectTransform)rows.Transform;
        // With the pivot on the top edge, the anchored position is that of the list's top, which
        // ScrollBy moves from the same -200 used above.
        _rows.Pivot = new Vector2(0.5f, 1f);
        // Distance from the top of the list to the next free row; Row advances it, and its final
        // value is the content height.
        float y = 0;
        string? category = null;
        foreach (var e in _entries)
        {
            // ListMembers keeps each category's entries together, so comparing with the previous
            // one gives one heading per category.
            if (e.Category != category)
            {
                category = e.Category;
                var h = Row(rows, "Category " + category, ref y);
                AddText(h, category, 44, Header, TextAlign.MiddleLeft);
            }
            var row = Row(rows, e.Name, ref y);
            if (e.IsButton) BuildButton(row, e);
            else BuildValue(row, e);
        }
        _contentHeight = y;

        var status = Ui("Status", _overlay.Transform, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(PanelWidth, 90));
        _status = AddText(status, "", 36, Ink, TextAlign.MiddleLeft);
        _overlay.SetActive(false);
    }

    private static SceneObject Row(SceneObject rows, string name, ref float y)
    {
        // Places the row by its centre: the first lies at -42 and the second at -126. A height of
        // 76 in a step of 84 leaves a gap of 8.
        var row = Ui(name, rows.Transform, new Vector2(0.5f, 1f), new Vector2(0, -y - RowHeight / 2), new Vector2(PanelWidth, RowHeight - 8));
        y += RowHeight;
        return row;
    }

    private void BuildValue(SceneObject row, DebugConsoleEntry e)
    {
        var label = Ui("Name", row.Transform, new Vector2(0f, 0.5f), new Vector2(270, 0), new Vector2(520, RowHeight - 8));
        AddText(label, e.Name, FontSize, Ink, TextAlign.MiddleLeft);
        var field = Ui("Value", row.Transform, new Vector2(1f, 0.5f), new Vector2(-230, 0), new Vector2(460, RowHeight - 8));
        var img = field.AddComponent<Image>();
        img.Color = Field;
        img.CornerRadius = 16;
        var b = field.AddComponent<Button>();
        b.TargetGraphic = img;
        // A property that cannot be set or parsed still shows its value, but its field does not
        // react to clicks.
        b.Interactable = e.IsEditable;
        b.AddListener(() => BeginEdit(e));
        var text = Ui("Text", field.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, RowHeight - 8));
        // ShowValue and ShowEditing reach the field through these two references; an entry without
        // ValueText is passed over.
        e.ValueText = AddText(text, "", FontSize, Ink, TextAlign.MiddleRight);
        e.ValueText.Wrap = false;
        e.Button = b;
    }

    private void BuildButton(SceneObject row, DebugConsoleEntry e)
    {
        // The whole row is the button. ValueText stays null, as a method has no value to show.
        var img = row.AddComponent<Image>();
        img.Color = ButtonColor;
        img.CornerRadius = 20;
        var b = row.AddComponent<Button>();
        b.TargetGraphic = img;
        b.AddListener(() => Press(e));
        e.Button = b;
        var text = Ui("Text", row.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth - 40, RowHeight - 8));
        AddText(text, e.Name, FontSize, Ink, TextAlign.MiddleCenter);
    }

    private static SceneObject Ui(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        // The ui flag is what gives the object a RectTransform, which the cast below depends on.
        var o = new SceneObject(name, parent, ui: true);
        ((RectTransform)o.Transform).Set(anchor, pos, size);
        return o;
    }

    private static Text AddText(SceneObject o, string value, float size, Color color, TextAlign align)
    {
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        return t;
    }
}
