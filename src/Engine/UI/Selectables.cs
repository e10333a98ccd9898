using System.Numerics;

namespace Engine;

/// <summary>What the UI tells a handler about a pointer action.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public SceneObject? PointerPress { get; internal set; }
    public SceneObject? Hit { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>Base of widgets that can be switched off: they react only while interactable.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable { get; set; } = true;
    /// <summary>The graphic that shows the pressed and disabled states.</summary>
    public Graphic? TargetGraphic { get; set; }
    public bool IsPressed { get; private set; }

    /// <summary>Interactable itself and inside canvas groups that allow interaction.</summary>
    public virtual bool IsInteractable() => Interactable && UiSystem.GroupsAllowInteraction(SceneObject);

    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) IsPressed = true; }
    public virtual void OnPointerUp(PointerEventData e) { IsPressed = false; }
    public virtual void OnPointerClick(PointerEventData e) { }

    /// <summary>The tint the target graphic is drawn with for the current state.</summary>
    public Color StateTint => !IsInteractable() ? new Color(0.78f, 0.78f, 0.78f, 0.6f) : IsPressed ? new Color(0.85f, 0.85f, 0.85f, 1f) : Color.White;
}

/// <summary>A button: its click listeners run when a press on it is released over it.</summary>
public class Button : Selectable
{
    private readonly List<Action> _listeners = new();

    /// <summary>Listeners bound when the scene was assembled.</summary>
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public override void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        InvokeListeners();
    }

    protected void InvokeListeners()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { EngineContext.ReportException(ex, $"click on '{SceneObject.Name}'"); }
        }
    }

    /// <summary>Presses and releases the button as a player would (for tools and tests).</summary>
    public void SimulateClick()
    {
        var e = new PointerEventData { PointerPress = SceneObject, Hit = SceneObject };
        OnPointerDown(e); OnPointerUp(e); OnPointerClick(e);
    }
}

/// <summary>An on/off switch; a click flips it and tells the listeners.</summary>
public class Toggle : Selectable
{
    private bool _isOn;
    private readonly List<Action<bool>> _listeners = new();

    /// <summary>Shown while on (a knob or a tick).</summary>
    public SceneObject? OnGraphic { get; set; }
    /// <summary>Shown while off.</summary>
    public SceneObject? OffGraphic { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set { if (_isOn == value) { Refresh(); return; } _isOn = value; Refresh(); Notify(); }
    }

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool on) { _isOn = on; Refresh(); }

    public void AddListener(Action<bool> a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public override void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsOn = !IsOn;
    }

    private void Refresh()
    {
        OnGraphic?.SetActive(_isOn);
        OffGraphic?.SetActive(!_isOn);
    }

    private void Notify()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(_isOn); }
            catch (Exception ex) { EngineContext.ReportException(ex, $"toggle '{SceneObject.Name}'"); }
        }
    }
}
