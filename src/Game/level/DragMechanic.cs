/*
 * Reports success when a dragged object is dropped on its target, and passes decoy drops on as the
 * level's decoy reaction. Initialize hands this mechanic to the draggable and to the decoys and
 * subscribes to their events; from then on drops arrive through Triggered or FakeDragTriggered.
 * OnMechanicDestroyed takes the subscriptions back. The hint module runs from the draggable to its
 * completion box.
 */
using Engine;
using QuorlaneStudio.Scripts.Scene;
using QuorlaneStudio.Scripts.Utilities.MechanicUtilities;

namespace QuorlaneStudio.Scripts.Level;

/// <summary>Drag one object onto its completion box; decoys of the mechanic play the level's reaction.</summary>
public sealed class DragMechanic : BaseMechanic
{
    public List<DragTriggerUtility> FakeDragUtilities = new();
    [SerializeField] private SceneObject? _completionBox;
    [TemplateRequired][SerializeField] private DragTriggerUtility? _dragableSpriteRenderer;
    [SerializeField] private bool _isDragableObjectDestroyedAfterMechanicSuccess;
    private bool _subscribed;
    private readonly List<DragTriggerUtility> _fakeSubscribed = new();

    public DragTriggerUtility? DragableObject => _dragableSpriteRenderer;
    public SceneObject? CompletionBox => _completionBox;

    public override void Initialize()
    {
        base.Initialize();
        if (_dragableSpriteRenderer is not null)
        {
            _dragableSpriteRenderer.SceneObject.SetActive(true);
            _dragableSpriteRenderer.Initialize(this);
        }
        // The box is looked up among the children on each Initialize, so a value set before that,
        // in the template or by SetComplitionBox, is replaced, even by null when no marker is
        // found.
        _completionBox = GetComponentInChildren<CompletionBoxUtility>()?.SceneObject;
        foreach (var f in FakeDragUtilities)
        {
            f.Initialize(this);
            f.OnFakeDragTriggered += FakeDragTriggered;
            _fakeSubscribed.Add(f);
        }
        if (_dragableSpriteRenderer is not null) _dragableSpriteRenderer.OnFakeDragTriggered += FakeDragTriggered;
        // OnTrigger is static; _subscribed keeps a repeated Initialize from handling one drop
        // twice.
        if (!_subscribed) { DragTriggerUtility.OnTrigger += Triggered; _subscribed = true; }
    }

    public void FakeDragTriggered() => FakeMechanicTriggered();

    /// <summary>
    /// Both arguments are only there to fit the event; success is reported with this mechanic's own
    /// object.
    /// </summary>
    public void Triggered(DragTriggerUtility dragObject, SceneObject? slot)
    {
        MechanicSuccess(SceneObject);
        if (_isDragableObjectDestroyedAfterMechanicSuccess) _dragableSpriteRenderer?.SceneObject.SetActive(false);
    }

    public override HintModule? GetRelatedHintModule()
    {
        var list = new List<System.Numerics.Vector3>(2);
        if (_dragableSpriteRenderer is not null) list.Add(_dragableSpriteRenderer.Transform.Position);
        if (_completionBox is not null) list.Add(_completionBox.Transform.Position);
        return new HintModule(HintType.MultiPositionHint, list);
    }

    public void SetComplitionBox(SceneObject completionBox) => _completionBox = completionBox;
    public void SetDragableObjectActivationAfterMechanicSuccess(bool destroy) => _isDragableObjectDestroyedAfterMechanicSuccess = destroy;

    protected override void OnMechanicDestroyed()
    {
        if (_subscribed) DragTriggerUtility.OnTrigger -= Triggered;
        _subscribed = false;
        // Goes through the private list, since FakeDragUtilities is public and may hold other
        // entries by now.
        foreach (var f in _fakeSubscribed) f.OnFakeDragTriggered -= FakeDragTriggered;
        _fakeSubscribed.Clear();
        if (_dragableSpriteRenderer is not null) _dragableSpriteRenderer.OnFakeDragTriggered -= FakeDragTriggered;
    }
}
