namespace Engine;

/// <summary>
/// The one frame loop, the same in the window and headless: input, clock, fixed steps, UI pointer,
/// world pointer, contacts, updates, sequences, tweens, late updates, end-of-frame waits,
/// destroys, then the draw list.
/// </summary>
public sealed class EngineLoop
{
    private readonly RawInput _raw = new();
    private readonly SceneRenderer _renderer = new();
    private readonly List<Collider2D> _hits = new();
    private SceneObject? _pressedObject;

    public EngineContext Context { get; }
    public IPlatform Platform { get; }
    public DrawList DrawList { get; } = new();
    /// <summary>Called after the input is read and before the frame runs (demo pointers, tools).</summary>
    public Action<RawInput, float>? InputHook { get; set; }
    /// <summary>Called after the frame ran, before it is drawn (debug overlays).</summary>
    public Action? AfterUpdate { get; set; }
    public bool DrawEnabled { get; set; } = true;
    /// <summary>The scene object pressed on a world collider, while the press lasts.</summary>
    public SceneObject? PressedObject => _pressedObject;

    public EngineLoop(EngineContext context, IPlatform platform)
    {
        Context = context;
        Platform = platform;
        context.Fonts = platform.Fonts;
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Step(double realDelta)
    {
        var ctx = Context;
        ctx.MakeCurrent();
        // everything one frame writes (one player action and what follows from it) is one transaction
        using var batch = ctx.Prefs?.Batch() ?? default;
        Platform.PollInput(_raw);
        InputHook?.Invoke(_raw, (float)realDelta);
        ctx.Input.Apply(_raw, (float)realDelta);

        int fixedSteps = ctx.Clock.Advance(realDelta);
        ctx.Tweens.BeginFrame(ctx.Clock.FrameCount);
        ctx.Scene.RunStarts();
        for (int i = 0; i < fixedSteps; i++) ctx.Scene.RunFixedUpdates();

        ctx.Ui.Route(ctx.Input);
        RouteWorldPointer(ctx);
        ctx.Physics.Step();

        ctx.Scene.RunStarts();
        ctx.Scene.RunUpdates();
        ctx.Sequences.Tick(ctx.Clock, endOfFrame: false);
        ctx.Tweens.Update(ctx.Clock.FrameCount, ctx.Clock.DeltaTime, ctx.Clock.UnscaledDeltaTime);
        ctx.Scene.RunLateUpdates();
        ctx.Sequences.Tick(ctx.Clock, endOfFrame: true);
        ctx.Scene.FlushDestroys();
        ctx.Audio.Update();
        AfterUpdate?.Invoke();

        if (DrawEnabled)
        {
            _renderer.Build(ctx, DrawList);
            Platform.Present(DrawList);
        }
    }

    /// <summary>Draws the scene as it stands, running nothing (a first frame while the game is still being built).</summary>
    public void DrawOnly()
    {
        Context.MakeCurrent();
        _renderer.Build(Context, DrawList);
        Platform.Present(DrawList);
    }

    /// <summary>Runs frames until the platform closes or <paramref name="until"/> says stop.</summary>
    public void Run(Func<bool>? until = null)
    {
        double last = Platform.Now;
        while (!Platform.ShouldClose && (until is null || !until()))
        {
            double dt = Platform.WaitFrame();
            _ = last;
            Step(dt);
        }
    }

    private void RouteWorldPointer(EngineContext ctx)
    {
        var input = ctx.Input;
        // both edges with the pointer still down: the old press ended before the new one began
        bool releasedFirst = input.PointerWentUp && input.PointerWentDown && input.PointerHeld;
        if (releasedFirst && _pressedObject is not null)
        {
            var old = _pressedObject;
            _pressedObject = null;
            if (!old._destroyed) Send(old, 2);
        }
        if (input.PointerWentDown && !ctx.Ui.PressOwnedByUi)
        {
            _pressedObject = TopmostUnderPointer(ctx, input.PointerPosition);
            if (_pressedObject is not null) Send(_pressedObject, 0);
        }
        if (_pressedObject is not null)
        {
            if (_pressedObject._destroyed) { _pressedObject = null; return; }
            if (input.PointerHeld || input.PointerWentDown) Send(_pressedObject, 1);
            if (input.PointerWentUp && !releasedFirst)
            {
                var o = _pressedObject;
                _pressedObject = null;
                Send(o, 2);
            }
        }
    }

    private SceneObject? TopmostUnderPointer(EngineContext ctx, System.Numerics.Vector2 screen)
    {
        var cam = ctx.MainCamera;
        if (cam is null) return null;
        var world = cam.ScreenToWorld2D(screen);
        _hits.Clear();
        ctx.Physics.OverlapPoint(world, _hits);
        SceneObject? best = null;
        long bestKey = long.MinValue;
        foreach (var h in _hits)
        {
            long key = SortKeyOf(h.SceneObject);
            if (best is null || key > bestKey) { best = h.SceneObject; bestKey = key; }
        }
        return best;
    }

    /// <summary>Topmost by the drawing order of the object's own sprite (layer, then order), then by nearness.</summary>
    private static long SortKeyOf(SceneObject o)
    {
        var r = o.GetComponent<Renderer>();
        int layer = r?._layerIndex ?? 0, order = r?.SortingOrder ?? 0;
        var group = o.GetComponentInParent<SortingGroup>();
        int inner = 0;
        if (group is not null) { inner = order; layer = group._layerIndex; order = group.SortingOrder; }
        float z = o.Transform.Position.Z;
        return ((long)(layer & 0xFF) << 56) | ((long)((order + 32768) & 0xFFFF) << 40) | ((long)((inner + 32768) & 0xFFFF) << 24)
               | (uint)Math.Clamp((int)(-z * 1000) + 0x7FFFFF, 0, 0xFFFFFF);
    }

    private static void Send(SceneObject o, int what)
    {
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled && what != 2) continue;
            if (c._destroyed) continue;
            try
            {
                switch (what)
                {
                    case 0: c.OnPointerPressed(); break;
                    case 1: c.OnPointerHeld(); break;
                    default: c.OnPointerReleased(); break;
                }
            }
            catch (Exception e) { EngineContext.ReportException(e, $"{c.GetType().Name} pointer on '{o.Name}'"); }
        }
    }
}
