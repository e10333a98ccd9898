using System.Collections;

namespace Engine;

/// <summary>
/// Base of everything placed on a scene object. Lifecycle: Awake once when the object is first
/// active, OnEnable/OnDisable as it becomes active and enabled, Start before its first Update,
/// OnDestroy when destroyed (at the end of the frame).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool _awoken, _started, _enableCalled, _destroyed, _destroyQueued;
    internal List<Sequence>? _sequences;
    internal int _order; // creation order, keeps update order stable

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    /// <summary>False once the component (or its object) has been destroyed.</summary>
    public bool IsAlive => !_destroyed && !_destroyQueued;

    /// <summary>Whether the component runs (Update, contacts, pointer). Disabling stops none of its sequences.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject is null || _destroyed) return;
            OnEnabledChanged();
            if (value) { if (SceneObject.ActiveInHierarchy && _awoken) CallEnable(); }
            else if (_enableCalled) CallDisable();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !_destroyed && SceneObject is not null && SceneObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Renderers and colliders react to their enabled flag at once.</summary>
    protected virtual void OnEnabledChanged() { }

    /// <summary>Another collider began to overlap one of this object's colliders (one of the two is a trigger).</summary>
    protected internal virtual void OnContactBegin(Collider2D other) { }
    /// <summary>The overlap ended (moved apart, disabled, deactivated or destroyed).</summary>
    protected internal virtual void OnContactEnd(Collider2D other) { }
    /// <summary>The primary pointer went down on a collider of this object.</summary>
    protected internal virtual void OnPointerPressed() { }
    /// <summary>Every frame while a press that began on this object is held (the press frame included).</summary>
    protected internal virtual void OnPointerHeld() { }
    /// <summary>The press that began on this object ended, wherever the pointer is.</summary>
    protected internal virtual void OnPointerReleased() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed sequence owned by this component. It ends when the object is deactivated or destroyed.</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        var seq = new Sequence(this, routine);
        if (!SceneObject.ActiveInHierarchy || _destroyed)
        {
            Log.Warning($"sequence not started: '{SceneObject.Name}' is inactive");
            seq.Stop();
            return seq;
        }
        (_sequences ??= new List<Sequence>()).Add(seq);
        EngineContext.Current.Sequences.Add(seq);
        seq.Step(); // runs to its first wait at once, as engines do
        return seq;
    }

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences()
    {
        if (_sequences is null) return;
        for (int i = _sequences.Count - 1; i >= 0; i--) _sequences[i].Stop();
        _sequences.Clear();
    }

    internal void ForgetSequence(Sequence s) => _sequences?.Remove(s);

    // --- lifecycle plumbing ---
    internal void CallAwake()
    {
        if (_awoken || _destroyed) return;
        _awoken = true;
        Guard(Hook.Awake);
    }

    internal void CallEnable()
    {
        if (_enableCalled || _destroyed || !_enabled) return;
        _enableCalled = true;
        EngineContext.CurrentOrNull?.Scene.OnComponentEnabled(this);
        Guard(Hook.OnEnable);
    }

    internal void CallDisable()
    {
        if (!_enableCalled) return;
        _enableCalled = false;
        Guard(Hook.OnDisable);
    }

    internal void CallStart()
    {
        if (_started || _destroyed) return;
        _started = true;
        Guard(Hook.Start);
    }

    internal void CallDestroy()
    {
        if (_destroyed) return;
        if (_enableCalled) CallDisable();
        StopAllSequences();
        _destroyed = true;
        if (_awoken) Guard(Hook.OnDestroy);
    }

    private enum Hook { Awake, OnEnable, OnDisable, Start, OnDestroy }

    // a switch, not an Action: a method group would allocate a delegate at every enable and disable
    private void Guard(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: Awake(); break;
                case Hook.OnEnable: OnEnable(); break;
                case Hook.OnDisable: OnDisable(); break;
                case Hook.Start: Start(); break;
                case Hook.OnDestroy: OnDestroy(); break;
            }
        }
        catch (Exception e) { EngineContext.ReportException(e, $"{GetType().Name}.{hook} on '{SceneObject?.Name}'"); }
    }
}
