/*
 * Keeps the root objects and per-hook lists of components, and drives both through waking,
 * starting, updating and destruction. Activation walks a tree and fires enable callbacks, which
 * queue components for their Start; the frame loop then runs starts, updates and finally the
 * destroys queued during the frame. Dead components stay in the update lists, skipped by their
 * flags, until the flush at the end of the frame removes them. Trees built between BeginBuild and
 * EndBuild get no wake callbacks until WakeTree is called after the last EndBuild.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// Holds the object trees and runs the component lifecycle: activation through the hierarchy,
/// first-frame starts, per-frame updates and the deferred destroys at the end of the frame.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _updatables = new(256);
    private readonly List<Component> _lateUpdatables = new(64);
    private readonly List<Component> _fixedUpdatables = new(16);
    private readonly List<Component> _pendingStart = new(64);
    /// <summary>
    /// Holds the batch being started, because a Start that enables another component appends to
    /// _pendingStart during the loop.
    /// </summary>
    private readonly List<Component> _startBuffer = new(64);
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<Component> _walk = new();
    /// <summary>
    /// A depth, not a flag, so builds can nest: waking stays off until the outermost one ends.
    /// </summary>
    private int _buildDepth;
    private int _order;
    private bool _needsCompact;
    /// <summary>
    /// Shared by every scene in the process, hence the lock in Overrides; reflection runs once per
    /// component type.
    /// </summary>
    private static readonly Dictionary<Type, (bool U, bool L, bool F)> s_overrides = new();

    public IReadOnlyList<SceneObject> Roots => _roots;
    public bool IsBuilding => _buildDepth > 0;
    public int LiveObjectCount { get; private set; }
    public int LiveComponentCount { get; private set; }

    /// <summary>Raised for every component as it is registered (renderers and colliders index themselves).</summary>
    internal event Action<Component>? ComponentRegistered;
    /// <summary>
    /// Raised after CallDestroy, so handlers see the component already marked destroyed.
    /// </summary>
    internal event Action<Component>? ComponentDestroyed;

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void Register(Component c)
    {
        c._order = _order++;
        LiveComponentCount++;
        // An object is counted through its Transform; DestroyTreeNow takes the count down once per
        // object.
        if (c is Transform) LiveObjectCount++;
        // A component enters only the lists of the hooks its type overrides, so the per-frame
        // passes never visit empty base methods.
        var (u, l, f) = Overrides(c.GetType());
        if (u) _updatables.Add(c);
        if (l) _lateUpdatables.Add(c);
        if (f) _fixedUpdatables.Add(c);
        ComponentRegistered?.Invoke(c);
    }

    private static (bool, bool, bool) Overrides(Type t)
    {
        lock (s_overrides)
        {
            if (s_overrides.TryGetValue(t, out var v)) return v;
            static bool Has(Type t, string name)
            {
                // The lookup finds the most derived version, so an override inherited from an
                // intermediate base class counts too. Only a method still declared on Component
                // itself means there is nothing to call.
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
                return m is not null && m.DeclaringType != typeof(Component);
            }
            v = (Has(t, nameof(Component.Update)), Has(t, nameof(Component.LateUpdate)), Has(t, nameof(Component.FixedUpdate)));
            s_overrides[t] = v;
            return v;
        }
    }

    internal void OnComponentEnabled(Component c)
    {
        // Disabling and re-enabling before the first Start queues the component twice; CallStart
        // ignores the second entry because _started is set by then.
        if (!c._started) _pendingStart.Add(c);
    }

    internal void BeginBuild() => _buildDepth++;
    internal void EndBuild() => _buildDepth--;

    /// <summary>After a tree was built, wakes what is active in it, parents before children.</summary>
    internal void WakeTree(SceneObject root)
    {
        if (IsBuilding) return;
        var parent = root.Transform.Parent;
        // Forced because activation during a build may already have set the active flags without
        // any callbacks; an unforced call would see no change and return.
        UpdateActivation(root, parent is null || parent.SceneObject.ActiveInHierarchy, force: true);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="o"/> and fires the callbacks that changed.</summary>
    internal void UpdateActivation(SceneObject o, bool parentActive, bool force = false)
    {
        bool now = parentActive && o.ActiveSelf;
        bool was = o._activeInHierarchy;
        // Stopping here skips the whole subtree, which is sound because a child's state depends
        // only on its own ActiveSelf and its parent's state.
        if (now == was && !force) return;
        o._activeInHierarchy = now;
        if (now)
        {
            if (!IsBuilding)
            {
                // Awake every component first, then enable: a component may reach a sibling in OnEnable.
                var comps = o._components;
                // The active flag is checked again at each step because an Awake may deactivate
                // this object. Count is re-read too, so a component added by an Awake is also
                // woken.
                for (int i = 0; i < comps.Count && o._activeInHierarchy; i++) comps[i].CallAwake();
                for (int i = 0; i < comps.Count && o._activeInHierarchy; i++)
                    if (comps[i].Enabled) comps[i].CallEnable();
            }
        }
        else
        {
            var comps = o._components;
            for (int i = 0; i < comps.Count; i++)
            {
                // Sequences are stopped separately because a disabled component may still have
                // some running, and CallDisable does nothing for it.
                comps[i].StopAllSequences();
                comps[i].CallDisable();
            }
        }
        var children = o.Transform.ChildrenList;
        for (int i = 0; i < children.Count; i++)
        {
            if (!o._activeInHierarchy && !children[i].SceneObject._activeInHierarchy && !force) continue;
            UpdateActivation(children[i].SceneObject, o._activeInHierarchy, force);
        }
    }

    internal void QueueDestroy(SceneObject o)
    {
        // Flags are set at once, so IsAlive turns false and updates skip these components in the
        // same frame, while the teardown waits for FlushDestroys. Only the top object is queued,
        // since DestroyTreeNow reaches its descendants.
        o._destroyQueued = true;
        foreach (var c in o._components) c._destroyQueued = true;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) QueueDestroyTree(t.GetChild(i).SceneObject);
        _destroyObjects.Add(o);
    }

    private static void QueueDestroyTree(SceneObject o)
    {
        o._destroyQueued = true;
        foreach (var c in o._components) c._destroyQueued = true;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) QueueDestroyTree(t.GetChild(i).SceneObject);
    }

    internal void QueueDestroy(Component c)
    {
        c._destroyQueued = true;
        _destroyComponents.Add(c);
    }

    /// <summary>Runs Start on components that became enabled since the last call.</summary>
    internal void RunStarts()
    {
        // Repeats until nothing is pending, so a component enabled by another's Start is started
        // in this same call.
        while (_pendingStart.Count > 0)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_pendingStart);
            _pendingStart.Clear();
            // One that went inactive before its first frame starts when it is enabled again.
            foreach (var c in _startBuffer)
                if (c.IsActiveAndEnabled && !c._destroyQueued) c.CallStart();
            _startBuffer.Clear();
        }
    }

    internal void RunUpdates() => Run(_updatables, 0);
    internal void RunLateUpdates() => Run(_lateUpdatables, 1);
    internal void RunFixedUpdates() => Run(_fixedUpdatables, 2);

    private void Run(List<Component> list, int which)
    {
        // Lists shrink only in FlushDestroys, so indices below n stay valid while callbacks add
        // components.
        int n = list.Count; // components added during the pass start next frame
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c._destroyed) { _needsCompact = true; continue; }
            // A component enabled after RunStarts has not started yet, so it gets no update before
            // its Start.
            if (!c._started || !c.IsActiveAndEnabled || c._destroyQueued) continue;
            try
            {
                switch (which)
                {
                    case 0: c.Update(); break;
                    case 1: c.LateUpdate(); break;
                    default: c.FixedUpdate(); break;
                }
            }
            catch (Exception e) { EngineContext.ReportException(e, $"{c.GetType().Name} update on '{c.SceneObject.Name}'"); }
        }
    }

    /// <summary>End of frame: destroys what was queued, children first, and drops dead entries.</summary>
    internal void FlushDestroys()
    {
        // An OnDestroy may queue further destroys, so this loops until both queues are empty. Each
        // batch is copied and its queue cleared first, which lets callbacks append freely.
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            if (_destroyComponents.Count > 0)
            {
                var comps = _destroyComponents.ToArray();
                _destroyComponents.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (_destroyObjects.Count > 0)
            {
                var objs = _destroyObjects.ToArray();
                _destroyObjects.Clear();
                foreach (var o in objs) DestroyTreeNow(o);
            }
        }
        if (_needsCompact)
        {
            _updatables.RemoveAll(static c => c._destroyed);
            _lateUpdatables.RemoveAll(static c => c._destroyed);
            _fixedUpdatables.RemoveAll(static c => c._destroyed);
            _pendingStart.RemoveAll(static c => c._destroyed);
            _needsCompact = false;
        }
    }

    private void DestroyComponentNow(Component c)
    {
        // The same component may be queued twice, or already be gone with its object.
        if (c._destroyed) return;
        c.CallDestroy();
        c.SceneObject._components.Remove(c);
        LiveComponentCount--;
        ComponentDestroyed?.Invoke(c);
        _needsCompact = true;
    }

    private void DestroyTreeNow(SceneObject o)
    {
        if (o._destroyed) return;
        var t = o.Transform;
        // children first, as the engine tears a tree down from the leaves
        for (int i = t.ChildCount - 1; i >= 0; i--) DestroyTreeNow(t.GetChild(i).SceneObject);
        // All components are disabled before the first OnDestroy runs. Clearing the active flag
        // first also makes StartSequence refuse new sequences from those callbacks.
        if (o._activeInHierarchy)
        {
            o._activeInHierarchy = false;
            foreach (var c in o._components) { c.StopAllSequences(); c.CallDisable(); }
        }
        // Iterates a copy, so an OnDestroy that changes the component list does not break the
        // loop.
        foreach (var c in o._components.ToArray())
        {
            if (c._destroyed) continue;
            c.CallDestroy();
            LiveComponentCount--;
            ComponentDestroyed?.Invoke(c);
        }
        LiveObjectCount--;
        o._destroyed = true;
        if (t.Parent is null) _roots.Remove(o);
        else t.DetachFromParent();
        _needsCompact = true;
    }

    /// <summary>Every live object, depth first from the roots (for tools and tests).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        // Pushed in reverse so they pop in order: with roots A and B, A and all its descendants
        // come out before B.
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            // Skipping a destroyed object also skips everything below it.
            if (t.SceneObject._destroyed) continue;
            yield return t.SceneObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>
    /// Names need not be unique: the first match in depth-first order wins, inactive objects
    /// included. It walks the tree on each call and returns null when nothing matches.
    /// </summary>
    public SceneObject? FindByName(string name)
    {
        foreach (var o in AllObjects()) if (o.Name == name) return o;
        return null;
    }

    /// <summary>
    /// Matches on the roots themselves come first, then those below each root, so the order differs
    /// from AllObjects.
    /// </summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) r.GetComponents(list);
        foreach (var r in _roots)
        {
            var t = r.Transform;
            for (int i = 0; i < t.ChildCount; i++) list.AddRange(t.GetChild(i).SceneObject.GetComponentsInChildren<T>(true));
        }
        return list;
    }

    /// <summary>
    /// One list shared by all callers, so its contents last only until the next use.
    /// </summary>
    internal List<Component> WalkBuffer => _walk;
}
