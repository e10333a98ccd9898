using System.Numerics;

namespace Engine;

/// <summary>
/// The canvases, the UI pass of the draw list and the pointer routing: the UI takes the pointer
/// first; a press over a raycast-blocking element does not reach the world.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _hitBuffer = new(128);
    private readonly PointerEventData _event = new();
    private SceneObject? _pressed;     // the object that took the press
    private SceneObject? _clickTarget; // the click handler chosen at the press

    /// <summary>True while the current press began over the UI.</summary>
    public bool PressOwnedByUi { get; private set; }
    public bool PointerOverUi { get; private set; }
    public SceneObject? LastHit { get; private set; }

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    public IReadOnlyList<Canvas> Canvases => _canvases;

    private void SortCanvases()
    {
        // insertion sort: few canvases, stable, no allocation
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    /// <summary>Routes this frame's pointer edges to UI handlers.</summary>
    internal void Route(InputState input)
    {
        var pos = input.PointerPosition;
        // both edges with the pointer still down: the old press ended before the new one began
        bool releasedFirst = input.PointerWentUp && input.PointerWentDown && input.PointerHeld;
        if (releasedFirst) RouteRelease(pos);
        if (input.PointerWentDown)
        {
            var hit = HitTest(pos);
            LastHit = hit;
            PointerOverUi = hit is not null;
            PressOwnedByUi = hit is not null;
            _pressed = null; _clickTarget = null;
            if (hit is not null)
            {
                _event.Position = pos; _event.PressPosition = pos; _event.Hit = hit;
                _clickTarget = FindHandler<IPointerClickHandler>(hit);
                var down = FindHandler<IPointerDownHandler>(hit);
                _pressed = down ?? _clickTarget;
                _event.PointerPress = _pressed;
                if (down is not null) foreach (var h in Handlers<IPointerDownHandler>(down)) Safe(() => h.OnPointerDown(_event), down);
            }
        }
        if (input.PointerWentUp && !releasedFirst) RouteRelease(pos);
        if (!input.PointerHeld && !input.PointerWentDown) PressOwnedByUi = false;
    }

    private void RouteRelease(Vector2 pos)
    {
        if (_pressed is not null)
        {
            var hit = HitTest(pos);
            _event.Position = pos; _event.Hit = hit;
            var pressed = _pressed;
            foreach (var h in Handlers<IPointerUpHandler>(pressed)) Safe(() => h.OnPointerUp(_event), pressed);
            if (_clickTarget is not null && hit is not null && IsSelfOrChild(hit, _clickTarget) && _clickTarget.ActiveInHierarchy)
            {
                var target = _clickTarget;
                foreach (var h in Handlers<IPointerClickHandler>(target)) Safe(() => h.OnPointerClick(_event), target);
            }
        }
        _pressed = null; _clickTarget = null;
    }

    private static void Safe(Action a, SceneObject o)
    {
        try { a(); }
        catch (Exception e) { EngineContext.ReportException(e, $"UI pointer on '{o.Name}'"); }
    }

    private static bool IsSelfOrChild(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform; t is not null; t = t.Parent) if (t.SceneObject == ancestor) return true;
        return false;
    }

    private static SceneObject? FindHandler<T>(SceneObject hit) where T : class
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is not null) return t.SceneObject;
        return null;
    }

    private static List<T> Handlers<T>(SceneObject o) where T : class
    {
        var l = new List<T>();
        o.GetComponents(l);
        return l;
    }

    /// <summary>The topmost raycast target under a reference-screen point, if any.</summary>
    public SceneObject? HitTest(Vector2 pos)
    {
        _hitBuffer.Clear();
        SortCanvases();
        foreach (var c in _canvases)
            if (c.SceneObject.ActiveInHierarchy) CollectTargets(c.SceneObject);
        for (int i = _hitBuffer.Count - 1; i >= 0; i--)
        {
            var g = _hitBuffer[i];
            if (g.RectTransform.Contains(pos)) return g.SceneObject;
        }
        return null;
    }

    private void CollectTargets(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { BlocksRaycasts: false }) return;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { RaycastTarget: true } g && g.Enabled) _hitBuffer.Add(g);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectTargets(t.GetChild(i).SceneObject);
    }

    /// <summary>
    /// The selectables a click could reach right now (interactable, and the topmost target at their
    /// centre is themselves or part of them, so nothing covers them), in reading order: top row
    /// first, left to right.
    /// </summary>
    public void CollectReachable(List<Selectable> into)
    {
        into.Clear();
        SortCanvases();
        foreach (var c in _canvases)
            if (c.SceneObject.ActiveInHierarchy && c.Enabled) CollectSelectables(c.SceneObject, into);
        Span<Vector2> corners = stackalloc Vector2[4];
        for (int i = into.Count - 1; i >= 0; i--)
        {
            var s = into[i];
            if (s.SceneObject.Transform is not RectTransform rt || !s.IsInteractable()) { into.RemoveAt(i); continue; }
            rt.GetWorldCorners(corners);
            var hit = HitTest((corners[0] + corners[2]) * 0.5f);
            if (hit is null || !IsSelfOrChild(hit, s.SceneObject)) into.RemoveAt(i);
        }
        into.Sort(static (a, b) =>
        {
            var pa = CentreOf(a); var pb = CentreOf(b);
            if (MathF.Abs(pa.Y - pb.Y) > 40f) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
    }

    /// <summary>A UI object's centre on the reference screen.</summary>
    public static Vector2 CentreOf(Component c)
    {
        if (c.SceneObject.Transform is not RectTransform rt) return Vector2.Zero;
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetWorldCorners(corners);
        return (corners[0] + corners[2]) * 0.5f;
    }

    private static void CollectSelectables(SceneObject o, List<Selectable> into)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { BlocksRaycasts: false } or CanvasGroup { Alpha: <= 0.001f }) return;
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable { Enabled: true } s) into.Add(s);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectSelectables(t.GetChild(i).SceneObject, into);
    }

    /// <summary>Whether every canvas group above the object allows interaction.</summary>
    public static bool GroupsAllowInteraction(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }

    /// <summary>Adds every canvas's items in draw order.</summary>
    internal void Emit(RenderContext rc)
    {
        SortCanvases();
        rc.UiPass = true;
        foreach (var c in _canvases)
            if (c.SceneObject.ActiveInHierarchy && c.Enabled) EmitTree(rc, c.SceneObject, 1f);
        rc.UiPass = false;
    }

    private static void EmitTree(RenderContext rc, SceneObject o, float alpha)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.Enabled) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        // a faded-out subtree is still walked: a group below may ignore the fade
        bool hidden = alpha <= 0.001f;
        rc.UiAlpha = alpha;
        for (int i = 0; i < comps.Count && !hidden; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c._destroyQueued) continue;
            if (c is Graphic gr) gr.EmitUi(rc, alpha);
            else if (c is Renderer r) r.Emit(rc);
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) EmitTree(rc, t.GetChild(i).SceneObject, alpha);
    }
}
