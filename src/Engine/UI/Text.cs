using System.Numerics;

namespace Engine;

/// <summary>Measures text for layout; the platform supplies the real font's metrics.</summary>
public interface IFontMetrics
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);
    float LineHeight(float fontSize);
}

/// <summary>Metrics without a font: an average glyph width, for headless runs.</summary>
public sealed class ApproxFontMetrics : IFontMetrics
{
    public static readonly ApproxFontMetrics Instance = new();
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.55f;
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>A text in its rectangle: size, alignment, wrapping and colour. Laid out only when something changes.</summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private float _fontSize = 48f;
    private TextAlign _align = TextAlign.MiddleCenter;
    private bool _wrap = true;
    private readonly List<string> _lines = new();
    private readonly List<float> _widths = new();
    private (string, float, float, bool, IFontMetrics?) _laidOut;
    private float _usedSize;

    public Text() => RaycastTarget = false;

    private string? _key;
    private (string Name, object Value)[] _args = [];
    private int _keyVersion = -1;
    private StringTable? _keyTable;
    private string? _english;

    /// <summary>The text shown; set it to show a fixed text, or give a key with <see cref="SetKey"/>.</summary>
    public string Value
    {
        get { Resolve(); return _value; }
        set { _value = value ?? ""; _key = null; }
    }

    /// <summary>The string-table key this text shows (null for a fixed text).</summary>
    public string? Key => _key;
    public IReadOnlyList<(string Name, object Value)> Args => _args;
    /// <summary>The author's English given with the key, if any.</summary>
    public string? English => _english;

    /// <summary>Shows the key's text in the player's language, placeholders filled, and again after the language changes.</summary>
    public Text SetKey(string key, params (string Name, object Value)[] args) => SetKey(key, null, args);

    /// <summary>As above, with the author's English for a key no table has (a level's own prompt).</summary>
    public Text SetKey(string key, string? english, params (string Name, object Value)[] args)
    {
        _key = key;
        _english = english;
        _args = args;
        _keyVersion = -1;
        _keyTable = null;
        Resolve();
        return this;
    }

    private void Resolve()
    {
        if (_key is null) return;
        var table = EngineContext.CurrentOrNull?.Strings;
        if (table is null) { if (_keyVersion == -1) { _value = _english ?? _key; _keyVersion = -2; } return; }
        if (ReferenceEquals(table, _keyTable) && _keyVersion == table.Version) return;
        _keyTable = table;
        _keyVersion = table.Version;

        _value = Compose(table, _key, _english, _args);
    }

    // apart from Resolve, so its closure is made only when a text changes, not every frame
    private static string Compose(StringTable table, string key, string? english, (string Name, object Value)[] args)
    {
        var text = english is null ? table.Get(key) : table.Get(key, english);
        foreach (var (_, v) in args)
            if (v is TextRef)
            {
                // a placeholder that is itself a text (a chapter's title) is given in the same language
                args = Array.ConvertAll(args, a => a.Value is TextRef r ? (a.Name, (object)(r.English is null ? table.Get(r.Key) : table.Get(r.Key, r.English))) : a);
                break;
            }
        return StringTable.Fill(text, args);
    }
    public float FontSize { get => _fontSize; set => _fontSize = value; }
    public TextAlign Alignment { get => _align; set { _align = value; } }
    public bool Wrap { get => _wrap; set => _wrap = value; }
    /// <summary>When above 0, the size shrinks down to this so the text fits its rectangle.</summary>
    public float MinFontSize { get; set; }
    public Color? OutlineColor { get; set; }

    public IReadOnlyList<string> Lines => _lines;
    public float UsedFontSize => _usedSize;

    /// <summary>Breaks the text into lines that fit the width (words first, then characters).</summary>
    public static void Layout(string text, float size, float maxWidth, bool wrap, IFontMetrics fm, List<string> lines, List<float> widths) =>
        Layout(text, size, maxWidth, wrap, fm, lines, widths, out _);

    /// <summary>As above; <paramref name="cutWord"/> tells whether a word had to be cut to fit.</summary>
    public static void Layout(string text, float size, float maxWidth, bool wrap, IFontMetrics fm, List<string> lines, List<float> widths, out bool cutWord)
    {
        cutWord = false;
        lines.Clear(); widths.Clear();
        foreach (var para in text.Split('\n'))
        {
            if (!wrap || maxWidth <= 0) { lines.Add(para); widths.Add(fm.MeasureWidth(para, size)); continue; }
            var words = para.Split(' ');
            string line = "";
            foreach (var w in words)
            {
                string candidate = line.Length == 0 ? w : line + " " + w;
                if (fm.MeasureWidth(candidate, size) <= maxWidth || line.Length == 0 && fm.MeasureWidth(w, size) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) { lines.Add(line); widths.Add(fm.MeasureWidth(line, size)); line = ""; }
                // a word longer than the line is cut where it must be
                string rest = w;
                while (fm.MeasureWidth(rest, size) > maxWidth && rest.Length > 1)
                {
                    cutWord = true;
                    int n = rest.Length - 1;
                    while (n > 1 && fm.MeasureWidth(rest.AsSpan(0, n), size) > maxWidth) n--;
                    lines.Add(rest[..n]); widths.Add(fm.MeasureWidth(rest.AsSpan(0, n), size));
                    rest = rest[n..];
                }
                line = rest;
            }
            lines.Add(line); widths.Add(fm.MeasureWidth(line, size));
        }
    }

    private void EnsureLayout(IFontMetrics fm)
    {
        Resolve();
        var size = RectTransform.Size;
        var key = (_value, _fontSize, size.X * 10000 + size.Y, _wrap, fm);
        if (_laidOut == key) return;
        _laidOut = key;

        float s = _fontSize;
        Layout(_value, s, size.X, _wrap, fm, _lines, _widths, out bool cut);
        if (MinFontSize > 0)
        {
            // smaller until it fits its rectangle with every word whole
            while (s > MinFontSize && (cut || _lines.Count * fm.LineHeight(s) > size.Y + 0.5f || MaxWidth() > size.X + 0.5f))
            {
                s = MathF.Max(MinFontSize, s - 2f);
                Layout(_value, s, size.X, _wrap, fm, _lines, _widths, out cut);
            }
        }
        _usedSize = s;
        _cutWord = cut;
    }

    private bool _cutWord;

    /// <summary>Lays the text out with these metrics as drawing would: true when it fits its rectangle, every word whole.</summary>
    public bool FitsWith(IFontMetrics fm)
    {
        EnsureLayout(fm);
        var size = RectTransform.Size;
        return !_cutWord && _lines.Count * fm.LineHeight(_usedSize) <= size.Y + 0.5f && MaxWidth() <= size.X + 0.5f;
    }

    private float MaxWidth() { float m = 0; foreach (var w in _widths) m = MathF.Max(m, w); return m; }

    /// <summary>
    /// Lays the text out with these metrics and gives each line's box where drawing puts it, in
    /// local space (origin at the pivot): what a layout check can hold against its neighbours.
    /// </summary>
    public void GetLineBoxes(IFontMetrics fm, List<(float X, float Y, float W, float H)> into)
    {
        into.Clear();
        EnsureLayout(fm);
        for (int i = 0; i < _lines.Count; i++) into.Add(LineBox(i, fm.LineHeight(_usedSize)));
    }

    private (float X, float Y, float W, float H) LineBox(int i, float lh)
    {
        var (x, y, w, h) = RectTransform.LocalRect;
        float total = lh * _lines.Count;
        int col = (int)_align % 3, row = (int)_align / 3;
        float top = row switch { 0 => y + h, 1 => y + h / 2 + total / 2, _ => y + total };
        float lw = _widths[i];
        float left = col switch { 0 => x, 1 => x + (w - lw) / 2, _ => x + w - lw };
        return (left, top - lh * (i + 1), lw, lh);
    }

    protected internal override void EmitUi(RenderContext rc, float alpha)
    {
        Resolve();
        if (_value.Length == 0 || Color.A * alpha <= 0.001f) return;
        var fm = rc.Fonts;
        EnsureLayout(fm);
        var m = RectTransform.WorldMatrix;
        float scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float lh = fm.LineHeight(_usedSize);
        for (int i = 0; i < _lines.Count; i++)
        {
            var (left, bottom, lw, _) = LineBox(i, lh);
            // the line is placed by its aligned edge (left, centre or right), so a window font that
            // measures a line a little wider or narrower than the layout did still keeps the margin straight
            float ax = (int)_align % 3 * 0.5f;
            var anchor = new Vector2(left + lw * ax, bottom + lh / 2);
            ref var it = ref rc.AddUi(SceneObject);
            it.Kind = DrawKind.Text;
            it.Text = _lines[i];
            it.FontSize = _usedSize * scale;
            it.Color = Color.WithAlpha(Color.A * alpha);
            it.Position = Vector2.Transform(anchor, m);
            it.Size = new Vector2(lw, lh) * scale;
            it.Pivot = new Vector2(ax, 0.5f);
            it.Rotation = scale == 0 ? 0 : MathF.Atan2(m.M12 / scale, m.M11 / scale) * 180f / MathF.PI;
            if (OutlineColor is { } oc) it.Outline = oc.WithAlpha(oc.A * alpha);
        }
    }
}
