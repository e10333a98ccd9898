using System.Numerics;

namespace Engine;

/// <summary>
/// A free-drawing surface: while the primary pointer is held it paints the pointer's stroke as a
/// thick line with round joins and caps. Strokes are kept as world points; a point is added once
/// the pointer has moved <see cref="MinPointDistance"/>, and long moves are split so consecutive
/// points are never more than half a stroke width apart. Only a press that begins while the
/// surface is active, enabled and painting (and not taken by the UI) paints.
/// </summary>
public sealed class DrawingSurface : Renderer
{
    private readonly List<List<Vector2>> _strokes = new();
    private readonly Stack<List<Vector2>> _spare = new();
    private readonly List<StrokeShape> _shapes = new();
    private List<Vector2>? _current;
    private bool _pressOwned;
    private int _pointCount;

    public Color StrokeColor { get; set; } = Color.Hex("#2B2D42");
    /// <summary>Full width of the line in world units.</summary>
    public float StrokeWidth { get; set; } = 0.16f;
    public bool PaintsHeldPointer { get; set; } = true;
    /// <summary>How far (world units) the pointer moves before a new point is kept.</summary>
    public float MinPointDistance { get; set; } = 0.02f;

    /// <summary>Every stroke so far, oldest first, as world points.</summary>
    public IReadOnlyList<IReadOnlyList<Vector2>> Strokes => _strokes;
    public int PointCount => _pointCount;
    /// <summary>The stroke being painted now, or null between presses.</summary>
    public IReadOnlyList<Vector2>? CurrentStroke => _current;
    /// <summary>Raised when the pointer is lifted (or the surface stops painting) after painting a stroke.</summary>
    public event Action? OnStrokeEnded;

    /// <summary>Removes every stroke at once; a press still held goes on in a new stroke.</summary>
    public void Clear()
    {
        foreach (var s in _strokes) { s.Clear(); _spare.Push(s); }
        _strokes.Clear();
        foreach (var sh in _shapes) sh.Reset();
        _current = null;
        _pointCount = 0;
        // cleared in the frame the finger lifted: the lift must not start a dot of a new stroke
        if (!EngineContext.Current.Input.PointerHeld) _pressOwned = false;
    }

    protected internal override void Update()
    {
        var ctx = EngineContext.Current;
        var input = ctx.Input;
        var cam = ctx.MainCamera;
        if (input.PointerWentDown)
        {
            EndStroke();
            _pressOwned = PaintsHeldPointer && cam is not null && !ctx.Ui.PressOwnedByUi;
        }
        if (_pressOwned && !PaintsHeldPointer) { _pressOwned = false; EndStroke(); }
        if (_pressOwned && cam is not null && (input.PointerHeld || input.PointerWentDown || input.PointerWentUp))
            AddPoint(cam.ScreenToWorld2D(input.PointerPosition), force: !input.PointerHeld);
        if (!input.PointerHeld) { _pressOwned = false; EndStroke(); }
    }

    protected override void OnDisable()
    {
        _pressOwned = false;
        EndStroke();
    }

    private void AddPoint(Vector2 p, bool force)
    {
        if (_current is null)
        {
            _current = _spare.Count > 0 ? _spare.Pop() : new List<Vector2>(256);
            _strokes.Add(_current);
            _current.Add(p);
            _pointCount++;
            return;
        }
        var last = _current[^1];
        float d = Vector2.Distance(last, p);
        if (d <= 0f || (d < MinPointDistance && !force)) return;
        float step = MathF.Max(StrokeWidth * 0.5f, 1e-3f);
        int n = Math.Max(1, (int)MathF.Ceiling(d / step));
        for (int i = 1; i <= n; i++) _current.Add(Vector2.Lerp(last, p, i / (float)n));
        _pointCount += n;
    }

    private void EndStroke()
    {
        if (_current is null) return;
        _current = null;
        OnStrokeEnded?.Invoke();
    }

    protected internal override void Emit(RenderContext rc)
    {
        if (rc.IsUiPass || StrokeColor.A <= 0f || StrokeWidth <= 0f) return;
        float width = StrokeWidth * rc.Ppu;
        for (int i = 0; i < _strokes.Count; i++)
        {
            var pts = _strokes[i];
            if (pts.Count == 0) continue;
            if (_shapes.Count <= i) _shapes.Add(new StrokeShape());
            var shape = _shapes[i];
            // a moved camera converts the whole stroke again; a still one only the new points
            if (shape.CamPos != rc.CamPos || shape.Ppu != rc.Ppu || shape.Count > pts.Count)
            {
                shape.Reset();
                shape.CamPos = rc.CamPos;
                shape.Ppu = rc.Ppu;
            }
            for (int k = shape.Count; k < pts.Count; k++) shape.Add(rc.WorldToScreen(pts[k]));
            shape.Width = width;
            ref var it = ref rc.AddWorld(this, SceneObject);
            it.Kind = DrawKind.Stroke;
            it.Payload = shape;
            it.Color = StrokeColor;
            it.Position = (shape.Min + shape.Max) / 2f;
            it.Size = shape.Max - shape.Min + new Vector2(width, width);
        }
    }
}
