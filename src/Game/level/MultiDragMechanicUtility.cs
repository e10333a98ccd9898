/*
 * Runs a puzzle in which several pieces are dragged into slots, under one of four ordering rules.
 * Initialize prepares the pieces and listens to the static OnTrigger event; a raised trigger
 * reaches CheckLevelCompleted, which picks one handler by rule. The handler finds the piece's
 * record, places the piece, plays its animation, then opens the next piece or calls
 * MechanicSuccess when none is left. Progress lives in two lists: the record list, which two rules
 * shrink and two walk by index, and a hint list whose front entry feeds GetRelatedHintModule.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Helpers;
using QuorlaneStudio.Scripts.Utilities.MechanicUtilities;

namespace QuorlaneStudio.Scripts.Level;

/// <summary>
/// Decides how Initialize treats the pieces after the first and which handler runs on a drop.
/// InOrder leaves those pieces waiting, SecretObjectInOrder hides them, and the other two rules
/// leave them as they are.
/// </summary>
public enum MultiDragType
{
    OutOfOrder = 0,
    InOrder = 1,
    SecretObjectInOrder = 2,
    FakelyInOrder = 3,
}

/// <summary>One object of a multi-drag mechanic and what it plays when placed.</summary>
public sealed class DraggableObjectUtility
{
    public DragTriggerUtility? DragTriggerUtility;
    public SkeletonAnimation? SkeletonAnimation;
    /// <summary>
    /// Piece whose IsTempFakeDrag is cleared once this one is placed; only the FakelyInOrder
    /// handler reads it.
    /// </summary>
    public DragTriggerUtility? ActivatedDragTriggerUtilityAfterComleteThis;
    public int AnimationIndex = 1;
    /// <summary>
    /// Read by the InOrder handler alone; the other rules play the success animation once.
    /// </summary>
    public bool isSuccessAnimationLooped;
    public SkeletonAnimation? ActivatedSkeletonAnim;
    public bool HasLoopAnimationAfterMechanicSuccess;
    public int LoopAnimationIndex;
}

/// <summary>Drag several objects into slots, under one of four ordering rules.</summary>
public sealed class MultiDragMechanicUtility : BaseMechanic
{
    [SerializeField] private MultiDragType _multiDragMechanicType;
    [SerializeField] private List<DraggableObjectUtility> _draggableObjectUtilities = new();
    [SerializeField] private List<SceneObject> _completionSlots = new();
    /// <summary>
    /// Takes effect only under OutOfOrder, where it hides all pieces together after the last one is
    /// placed.
    /// </summary>
    [SerializeField] private bool _isDraggableObjectsDestroyedAfterCompletion;
    /// <summary>
    /// Hides a dropped piece as soon as its own drop is handled, without waiting for the rest.
    /// </summary>
    [SerializeField] private bool _isDraggableObjectsDestroyedAfterMechanicCompleted;
    [SerializeField] private List<DragTriggerUtility> _fakeDragTriggerUtilities = new();
    private List<DraggableObjectUtility> _draggableObjectUtilityListForHint = new();
    /// <summary>
    /// Keeps the triggers of all records, because OutOfOrder has emptied the record list by the
    /// time it hides the pieces.
    /// </summary>
    private List<DragTriggerUtility> _dragTriggerUtilities = new();
    private bool _subscribed;
    private readonly List<DragTriggerUtility> _fakesHeard = new();

    public List<DraggableObjectUtility> DraggableObjectUtilities => _draggableObjectUtilities;
    public IReadOnlyList<SceneObject> CompletionSlots => _completionSlots;
    public MultiDragType Rule => _multiDragMechanicType;

    public override void Initialize()
    {
        base.Initialize();
        _dragTriggerUtilities = new List<DragTriggerUtility>();
        foreach (var r in _draggableObjectUtilities)
        {
            if (r.DragTriggerUtility is null) continue;
            r.DragTriggerUtility.Initialize(this);
            _dragTriggerUtilities.Add(r.DragTriggerUtility);
        }
        // The flag keeps a repeated Initialize from adding the handler twice, which would process
        // one drop two times.
        if (!_subscribed) { DragTriggerUtility.OnTrigger += CheckLevelCompleted; _subscribed = true; }
        if (_multiDragMechanicType != MultiDragType.OutOfOrder)
        {
            // Starts at 1 because the first piece must be playable at once.
            for (int i = 1; i < _draggableObjectUtilities.Count; i++)
            {
                var d = _draggableObjectUtilities[i].DragTriggerUtility;
                if (d is null) continue;
                if (_multiDragMechanicType == MultiDragType.SecretObjectInOrder) d.SceneObject.SetActive(false);
                else if (_multiDragMechanicType == MultiDragType.InOrder) d.IsWaitingForInitialization = true;
            }
            if (_draggableObjectUtilities.Count > 0 && _draggableObjectUtilities[0].DragTriggerUtility is { } first) first.IsWaitingForInitialization = false;
        }
        // Drops the handlers of an earlier Initialize first. The remembered list is used, since
        // the serialized one may have changed in between.
        foreach (var f in _fakesHeard) f.OnFakeDragTriggered -= FakeDragTriggered;
        _fakesHeard.Clear();
        foreach (var f in _fakeDragTriggerUtilities)
        {
            f.Initialize(this);
            f.OnFakeDragTriggered += FakeDragTriggered;
            _fakesHeard.Add(f);
        }
        // A separate copy, so hints can advance while InOrder and SecretObjectInOrder keep the
        // record list whole for their index lookups.
        _draggableObjectUtilityListForHint = new List<DraggableObjectUtility>(_draggableObjectUtilities);
    }

    public void FakeDragTriggered() => FakeMechanicTriggered();

    public void CheckLevelCompleted(DragTriggerUtility trigger, SceneObject? completionBox)
    {
        // Unhooked while the drop is handled, so a trigger raised from inside the handlers does
        // not re-enter this method.
        DragTriggerUtility.OnTrigger -= CheckLevelCompleted;
        OneMechanicCompleted();
        if (_draggableObjectUtilities.Count > 0 && _draggableObjectUtilities[0].ActivatedSkeletonAnim is { } activated)
            SkeletonTools.Switch(activated, 1, true);
        switch (_multiDragMechanicType)
        {
            case MultiDragType.OutOfOrder: CheckForAllUtilitiesTriggeredForOutOfOrder(trigger, completionBox); break;
            case MultiDragType.InOrder: CheckForAllUtilitiesTriggeredForInOrder(trigger, completionBox); break;
            case MultiDragType.SecretObjectInOrder: CheckForAllUtilitiesTriggeredForSecretObjectsInOrder(trigger, completionBox); break;
            case MultiDragType.FakelyInOrder: CheckForAllUtilitiesTriggeredForFakelyInOrder(trigger, completionBox); break;
        }
        // Checked again because destruction during the handling clears the flag; hooking up then
        // would leave a dead mechanic on a static event.
        if (_subscribed) DragTriggerUtility.OnTrigger += CheckLevelCompleted;
    }

    /// <summary>
    /// OnTrigger is static and also reports pieces of other mechanics; for those this gives null
    /// and the rule handlers return without effect.
    /// </summary>
    private DraggableObjectUtility? RecordOf(DragTriggerUtility trigger) => _draggableObjectUtilities.Find(r => r.DragTriggerUtility == trigger);

    /// <summary>
    /// Snaps the piece onto the slot and turns off both colliders, so neither takes part in further
    /// contacts. A null slot leaves the piece where it is.
    /// </summary>
    private void Place(DragTriggerUtility o, SceneObject? slot)
    {
        if (slot is null) return;
        o.Transform.Position = slot.Transform.Position;
        if (slot.GetComponent<BoxCollider2D>() is { } sc) sc.Enabled = false;
        if (o.GetComponent<BoxCollider2D>() is { } oc) oc.Enabled = false;
        // A used slot leaves the list, so the hint's fallback to the first entry points at a free
        // one.
        _completionSlots.Remove(slot);
    }

    /// <summary>
    /// Starts the follow-up loop once the success animation has run its full length. The condition
    /// is evaluated at that moment, not when the piece is dropped, and the skeleton may have been
    /// destroyed by then, hence the IsAlive test.
    /// </summary>
    private void LoopLater(DraggableObjectUtility r, Func<bool> condition)
    {
        if (r.SkeletonAnimation is not { } s || !r.HasLoopAnimationAfterMechanicSuccess) return;
        int loop = r.LoopAnimationIndex;
        GenericTools.Delay(() => { if (s.IsAlive && condition()) SkeletonTools.Switch(s, loop, true); }, SkeletonTools.Duration(s, r.AnimationIndex));
    }

    public void CheckForAllUtilitiesTriggeredForOutOfOrder(DragTriggerUtility trigger, SceneObject? completionBox)
    {
        var r = RecordOf(trigger);
        if (r is null) return;
        if (_isDraggableObjectsDestroyedAfterMechanicCompleted) trigger.SceneObject.SetActive(false);
        // Only a piece without a fixed slot is snapped here; one with a CorrectCompletionSlot is
        // not moved by this handler.
        if (trigger.CorrectCompletionSlot is null) Place(trigger, completionBox);
        if (r.SkeletonAnimation is { } s)
        {
            SkeletonTools.Switch(s, r.AnimationIndex, false);
            trigger.SceneObject.SetActive(false);
            // the loop follows only while objects remain, judged when it is due
            LoopLater(r, () => _draggableObjectUtilities.Count > 0);
        }
        _draggableObjectUtilityListForHint.Remove(r);
        // Removal is what counts progress under this rule: with three records the count goes 2, 1,
        // 0, and 0 means solved, whichever piece came last.
        _draggableObjectUtilities.Remove(r);
        if (_draggableObjectUtilities.Count == 0)
        {
            MechanicSuccess(null);
            if (_isDraggableObjectsDestroyedAfterCompletion)
                foreach (var d in _dragTriggerUtilities) d.SceneObject.SetActive(false);
        }
    }

    public void CheckForAllUtilitiesTriggeredForInOrder(DragTriggerUtility trigger, SceneObject? completionBox)
    {
        var r = RecordOf(trigger);
        if (r is null) return;
        if (_isDraggableObjectsDestroyedAfterMechanicCompleted) trigger.SceneObject.SetActive(false);
        Place(trigger, completionBox);
        // Pieces open one at a time in list order, so the front hint entry belongs to the piece
        // just placed.
        if (_draggableObjectUtilityListForHint.Count > 0) _draggableObjectUtilityListForHint.RemoveAt(0);
        if (r.SkeletonAnimation is { } s)
        {
            SkeletonTools.Switch(s, r.AnimationIndex, r.isSuccessAnimationLooped);
            // Set before MechanicSuccess can run below, so the value already matches the last
            // piece's animation.
            DelayDuration = SkeletonTools.Duration(s, r.AnimationIndex);
            // The hint list is empty after the last piece, so its success animation is not
            // followed by the loop.
            LoopLater(r, () => _draggableObjectUtilityListForHint.Count > 0);
        }
        // The record list stays whole under this rule. With three records, index 0 releases record
        // 1, index 1 releases record 2, and index 2 finds no successor and solves the mechanic.
        int i = _draggableObjectUtilities.IndexOf(r);
        if (i + 1 < _draggableObjectUtilities.Count)
        {
            if (_draggableObjectUtilities[i + 1].DragTriggerUtility is { } next) next.IsWaitingForInitialization = false;
        }
        else MechanicSuccess(null);
    }

    public void CheckForAllUtilitiesTriggeredForSecretObjectsInOrder(DragTriggerUtility trigger, SceneObject? completionBox)
    {
        var r = RecordOf(trigger);
        if (r is null) return;
        if (_isDraggableObjectsDestroyedAfterMechanicCompleted) trigger.SceneObject.SetActive(false);
        Place(trigger, completionBox);
        if (_draggableObjectUtilityListForHint.Count > 0) _draggableObjectUtilityListForHint.RemoveAt(0);
        if (r.SkeletonAnimation is { } s)
        {
            SkeletonTools.Switch(s, r.AnimationIndex, false);
            LoopLater(r, () => true);
        }
        int i = _draggableObjectUtilities.IndexOf(r);
        // The next piece was deactivated in Initialize and appears only now; after the last record
        // there is nothing to reveal and the mechanic is solved.
        if (i + 1 < _draggableObjectUtilities.Count) _draggableObjectUtilities[i + 1].DragTriggerUtility?.SceneObject.SetActive(true);
        else MechanicSuccess(null);
    }

    public void CheckForAllUtilitiesTriggeredForFakelyInOrder(DragTriggerUtility trigger, SceneObject? completionBox)
    {
        var r = RecordOf(trigger);
        if (r is null) return;
        // A piece still marked as fake only plays animation 2 and keeps its record, slot and hint,
        // so it can be dropped again after it is unlocked.
        if (trigger.IsTempFakeDrag)
        {
            if (r.SkeletonAnimation is { } fs) SkeletonTools.Switch(fs, 2, false);
            return;
        }
        if (_isDraggableObjectsDestroyedAfterMechanicCompleted) trigger.SceneObject.SetActive(false);
        if (r.SkeletonAnimation is { } s)
        {
            SkeletonTools.Switch(s, r.AnimationIndex, false);
            LoopLater(r, () => true);
        }
        // From here on a drop of the linked piece counts as a real placement.
        if (r.ActivatedDragTriggerUtilityAfterComleteThis is { } unlocked) unlocked.IsTempFakeDrag = false;
        Place(trigger, completionBox);
        if (_draggableObjectUtilityListForHint.Count > 0) _draggableObjectUtilityListForHint.RemoveAt(0);
        _draggableObjectUtilities.Remove(r);
        if (_draggableObjectUtilities.Count == 0) MechanicSuccess(null);
    }

    /// <summary>
    /// Gives the front piece's home and its target, in that order. The result is null when no piece
    /// is left or the front record has no trigger; without any slot the list holds the home
    /// position alone.
    /// </summary>
    public override HintModule? GetRelatedHintModule()
    {
        if (_draggableObjectUtilityListForHint.Count == 0) return null;
        var d = _draggableObjectUtilityListForHint[0].DragTriggerUtility;
        if (d is null) return null;
        var slot = d.CorrectCompletionSlot ?? (_completionSlots.Count > 0 ? _completionSlots[0] : null);
        // the piece's resting place: asked while a dropped piece flies back, the hand would point at thin air
        var list = new List<Vector3> { d.HomePosition };
        if (slot is not null) list.Add(slot.Transform.Position);
        return new HintModule(HintType.MultiPositionHint, list);
    }

    protected override void OnMechanicDestroyed()
    {
        // A static event would otherwise keep this mechanic reachable and go on calling it after
        // its destruction.
        if (_subscribed) DragTriggerUtility.OnTrigger -= CheckLevelCompleted;
        _subscribed = false;
        foreach (var f in _fakesHeard) f.OnFakeDragTriggered -= FakeDragTriggered;
        _fakesHeard.Clear();
    }
}
