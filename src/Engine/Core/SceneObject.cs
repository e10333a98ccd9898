/*
 * Holds one node of the scene as a list of components around a transform, and passes its life
 * events to the current engine's scene. Creating an object links it into the tree and registers
 * its transform, and added components are registered the same way. Outside a build they wake at
 * once if the object is active; inside one, waking waits until the whole tree stands. Activation
 * changes and destruction are handed to the scene, so an engine context must be current for them.
 * Templates supply the trees that Instantiate builds and then wakes.
 */
namespace Engine;

/// <summary>A node of the scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    /// <summary>
    /// The constructor puts the transform in first, so index 0 is the transform and searches meet
    /// it before other components.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's own flag and its ancestors' flags; ActiveSelf can be true
    /// while this is false.
    /// </summary>
    internal bool _activeInHierarchy;
    internal bool _destroyed;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    /// <summary>
    /// Turns false as soon as destruction is queued, although GetComponent still finds components
    /// until they are marked destroyed.
    /// </summary>
    public bool IsAlive => !_destroyed && !_destroyQueued;
    internal bool _destroyQueued;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Creates an object; UI objects get a rect transform.</summary>
    public SceneObject(string name, Transform? parent = null, bool ui = false, bool active = true)
    {
        Name = name;
        _activeSelf = active;
        Transform = ui ? new RectTransform() : new Transform();
        Transform.SceneObject = this;
        _components.Add(Transform);
        var scene = EngineContext.Current.Scene;
        scene.Register(Transform);
        // An object sits either in its parent's child list or among the scene's roots; SetParent
        // relies on this when it unlinks.
        if (parent is not null) Transform.SetParentInternal(parent);
        else scene.AddRoot(this);
        // The parent's cached flag already covers everything above it, so an active object under
        // an inactive parent starts as false.
        _activeInHierarchy = _activeSelf && (parent is null || parent.SceneObject._activeInHierarchy);
        if (_activeInHierarchy && !scene.IsBuilding) Transform.CallAwake();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (c.SceneObject is not null) throw new InvalidOperationException("component already placed");
        // Ownership is set before registering and waking, so the component can reach its object
        // from its first call.
        c.SceneObject = this;
        _components.Add(c);
        var scene = EngineContext.Current.Scene;
        scene.Register(c);
        if (_activeInHierarchy && !scene.IsBuilding)
        {
            c.CallAwake();
            // Both flags are read after waking because that call may itself disable the component
            // or deactivate the object.
            if (c.Enabled && _activeInHierarchy) c.CallEnable();
        }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // Returns the first match in the order components were added; T may be an interface.
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        // Appends without clearing, which lets Collect gather a whole tree into one list.
        foreach (var c in _components)
            if (c is T t && !c._destroyed) into.Add(t);
    }

    /// <summary>Depth first, this object included.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree from the search, since nothing below it can
        // be active.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    private void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(list);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.Collect(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and climbs to the root, without regard to active flags.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || _destroyed) return;
        _activeSelf = active;
        var parent = Transform.Parent;
        // A root counts as having an active parent, so its own flag alone decides.
        bool parentActive = parent is null || parent.SceneObject._activeInHierarchy;
        EngineContext.Current.Scene.UpdateActivation(this, parentActive);
    }

    public override string ToString() => Name;

    /// <summary>Queues the object, its children and components for destruction at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj._destroyed || obj._destroyQueued) return;
        EngineContext.Current.Scene.QueueDestroy(obj);
    }

    public static void Destroy(Component? c)
    {
        if (c is null || c._destroyed || c._destroyQueued) return;
        // An object cannot exist without its transform, so destroying the transform destroys the
        // object.
        if (c is Transform) { Destroy(c.SceneObject); return; }
        EngineContext.Current.Scene.QueueDestroy(c);
    }

    /// <summary>Builds a template's object tree under a parent; the instance carries the template's name.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent)
    {
        var scene = EngineContext.Current.Scene;
        SceneObject root;
        scene.BeginBuild();
        try
        {
            root = template.Build(parent);
            // Named before waking, so wake calls already see the template's name.
            root.Name = template.Name;
        }
        finally { scene.EndBuild(); }
        // Reached only when the build succeeded; the finally block ends build mode even on a
        // throw, otherwise later objects would not wake on creation.
        scene.WakeTree(root);
        return root;
    }
}

/// <summary>Something that can build a fresh object tree: a level, a key, a tool visual.</summary>
public abstract class Template
{
    public string Name { get; set; } = "Template";
    /// <summary>Builds the tree under <paramref name="parent"/>; lifecycle calls run after the whole tree exists.</summary>
    public abstract SceneObject Build(Transform? parent);
}

/// <summary>A template made from a function, for objects the code assembles.</summary>
public sealed class CodeTemplate : Template
{
    private readonly Func<Transform?, SceneObject> _build;
    public CodeTemplate(string name, Func<Transform?, SceneObject> build) { Name = name; _build = build; }
    public override SceneObject Build(Transform? parent) => _build(parent);
}
