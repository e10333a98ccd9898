/*
 * Carries one draggable piece from press to release and decides what its drop means. The owning
 * mechanic calls Initialize first, which stores the home position that Update glides back to. A
 * press sets _isHolding and lets Enter judge the boxes already touched, held frames move the
 * piece, and contacts update the box flags that OnPointerReleased reads. A drop then goes out
 * through the static OnTrigger or this object's own OnFakeDragTriggered, or the piece returns
 * home.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Services;
using QuorlaneStudio.Scripts.Utilities.MechanicUtilities;

namespace QuorlaneStudio.Scripts.Level;

/// <summary>
/// A draggable object: follows the pointer (or slides on a line), notices the boxes it is over,
/// reports a valid or a decoy drop, and glides home when dropped anywhere else.
/// </summary>
public sealed class DragTriggerUtility : Component
{
    public bool IsWaitingForInitialization { get; set; }
    public static event Action<DragTriggerUtility, SceneObject?>? OnTrigger;
    public event Action? OnFakeDragTriggered;
    public bool IsFakeDrag;
    public bool IsTempFakeDrag;
    [SerializeField] private bool _isLayerIncreasedOnDrag;
    [SerializeField] private bool _isMultiDrag;
    [SerializeField] private bool _isPassiveFakeDrag;
    [SerializeField] private SceneObject? _correctCompletionSlot;
    [SerializeField] private SceneObject? _currentCompletionSlot;
    [SerializeField] private bool _isLinearDrag;
    [SerializeField] private Transform? _targetTransform;
    [SerializeField] private Transform? _endpointTransform;
    [SerializeField] private Transform? _startPointTransform;
    private Vector3 _screenPoint;
    private Vector3 _offset;
    private bool _isInCompletionBox;
    private Vector3 _initialTransformPosition;
    private bool _isHolding;
    private bool _isInitialized;
    private bool _isInFakeCompletionBox;
    // the completion boxes touched now: leaving one of two overlapping targets leaves the object in the other
    private readonly HashSet<SceneObject> _touchedCompletionBoxes = new();
    private int _initialSortingOrder;
    private BaseMechanic? _baseMechanic;

    public SceneObject? CorrectCompletionSlot => _correctCompletionSlot;
    public SceneObject? CurrentCompletionSlot => _currentCompletionSlot;
    public bool IsHolding => _isHolding;
    public bool IsInCompletionBox => _isInCompletionBox;
    public bool IsInFakeCompletionBox => _isInFakeCompletionBox;
    public bool IsLinearDrag => _isLinearDrag;
    public Transform? TargetTransform => _targetTransform;
    public Transform? StartPointTransform => _startPointTransform;
    public Transform? EndpointTransform => _endpointTransform;
    public Vector3 InitialLocalPosition => _initialTransformPosition;

    /// <summary>Where the object rests in the world: a piece dropped off target flies back here.</summary>
    public Vector3 HomePosition
    {
        get
        {
            // Before Initialize no home is stored, so the present position is given. Afterwards
            // the stored local point is taken through the parent into world space, with the
            // object's current depth.
            if (!_isInitialized) return Transform.Position;
            var home = Transform.Parent?.TransformPoint(new Vector2(_initialTransformPosition.X, _initialTransformPosition.Y))
                       ?? new Vector2(_initialTransformPosition.X, _initialTransformPosition.Y);
            return new Vector3(home.X, home.Y, Transform.Position.Z);
        }
    }

    public static int TriggerHandlerCount => OnTrigger?.GetInvocationList().Length ?? 0;
    internal static void ResetStatics() => OnTrigger = null;

    /// <summary>Lets the multi-drag mechanic set up its objects from code.</summary>
    public void SetMultiDrag(bool isMultiDrag, SceneObject? correctSlot) { _isMultiDrag = isMultiDrag; _correctCompletionSlot = correctSlot; }

    /// <summary>
    /// Must run once the object stands at its resting place, because the local position and sorting
    /// order read here are the ones it later returns to.
    /// </summary>
    public void Initialize(BaseMechanic baseMechanic)
    {
        _baseMechanic = baseMechanic;
        _initialTransformPosition = Transform.LocalPosition;
        _isInitialized = true;
        _initialSortingOrder = GetComponent<SpriteRenderer>()?.SortingOrder ?? 0;
    }

    private bool InputBlocked => InputController.IsInputDeactivated || (_baseMechanic?.IsUtilityInputDeactivated ?? false);

    protected override void OnPointerPressed()
    {
        if (InputBlocked) return;
        if (_isLayerIncreasedOnDrag && GetComponent<SpriteRenderer>() is { } r) r.SortingOrder = 8;
        _isHolding = true;
        AudioManager.Play(GameSound.Pickup);
        // Only the depth of this point is used later: OnPointerHeld feeds it back to the camera so
        // that dragging keeps the piece at its distance.
        _screenPoint = Camera.Main?.WorldToScreenPoint(Transform.Position) ?? Vector3.Zero;
        // lifted above a finger so it shows; a mouse or the gamepad cursor holds it right under the pointer
        _offset = Input.PointerSource == PointerSource.Touch ? new Vector3(0f, 0.7f, 0f) : Vector3.Zero;
        // an object resting on a target it touches already gets no new contact while held under a mouse
        foreach (var box in _touchedCompletionBoxes) Enter(box);
    }

    protected override void OnPointerHeld()
    {
        if ((_baseMechanic?.IsUtilityInputDeactivated ?? false) || InputController.IsInputDeactivated) return;
        if (_isLinearDrag) { UpdateLinearMovement(); return; }
        var cam = Camera.Main;
        if (cam is null) return;
        var p = Input.PointerPosition;
        Transform.Position = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, _screenPoint.Z)) + _offset;
    }

    /// <summary>
    /// Projects the pointer onto the line through the start and end points, so movement across the
    /// line is ignored. What moves is _targetTransform, which need not be this object.
    /// </summary>
    public void UpdateLinearMovement()
    {
        var cam = Camera.Main;
        if (cam is null || _startPointTransform is null || _endpointTransform is null || _targetTransform is null) return;
        var pw = cam.ScreenToWorld2D(Input.PointerPosition);
        var s = _startPointTransform.Position;
        var e = _endpointTransform.Position;
        var d = new Vector2(s.X - e.X, s.Y - e.Y);
        float dd = Vector2.Dot(d, d);
        if (dd <= 0f) return; // start and end coincide: no line to slide on
        // t is 0 at the end point, 1 at the start point and at most 2, one line length beyond the
        // start. With start (4, 0) and end (0, 0), a pointer at (3, 5) gives 12 / 16 = 0.75 and
        // the target goes to (3, 0); a pointer at x = 10 gives 2.5, clamped to 2, so x = 8.
        float t = Math.Clamp(Vector2.Dot(pw - new Vector2(e.X, e.Y), d) / dd, 0f, 2f);
        _targetTransform.Position = new Vector3(e.X + d.X * t, e.Y + d.Y * t, 0f);
    }

    /// <summary>
    /// Not gated by InputBlocked, so a drag in progress still ends if input was frozen meanwhile.
    /// The cases are tried in order: temporary fake, decoy, valid target, and last a miss, which
    /// ends the hold and lets Update bring the piece home.
    /// </summary>
    protected override void OnPointerReleased()
    {
        if (_isHolding) AudioManager.Play(GameSound.Drop);
        if (_isLayerIncreasedOnDrag && GetComponent<SpriteRenderer>() is { } r) r.SortingOrder = _initialSortingOrder;
        if (IsTempFakeDrag)
        {
            OnTrigger?.Invoke(this, _currentCompletionSlot);
            _isHolding = false;
            _isInCompletionBox = false;
            return;
        }
        if ((_isInCompletionBox && IsFakeDrag) || _isInFakeCompletionBox)
        {
            if (!_isPassiveFakeDrag) OnFakeDragTriggered?.Invoke();
            _isHolding = false;
            _isInCompletionBox = false;
            return;
        }
        if (_isInCompletionBox)
        {
            OnTrigger?.Invoke(this, _currentCompletionSlot);
            // Runs after the listeners, so the snap overrides a position they set; without a
            // correct slot the piece stays where it was dropped.
            if (_correctCompletionSlot is not null) Transform.Position = _correctCompletionSlot.Transform.Position;
            // _isHolding and _isInCompletionBox both stay set here, so Update leaves the piece on
            // its target.
            return;
        }
        _isHolding = false;
    }

    protected override void Update()
    {
        if (!_isInitialized || _isHolding || (!IsFakeDrag && _isInCompletionBox)) return;
        // Each frame covers a share k of the remaining distance: a frame time of 0.02 gives 0.06,
        // so a gap of 1 shrinks to 0.94 and then to about 0.88. The clamp keeps a frame longer
        // than a third of a second from overshooting.
        float k = Math.Clamp(3f * Engine.Time.DeltaTime, 0f, 1f);
        var lp = Transform.LocalPosition;
        if (lp != _initialTransformPosition) Transform.LocalPosition = lp + (_initialTransformPosition - lp) * k;
    }

    /// <summary>
    /// Boxes are remembered even when the piece is not held, so that the next press can judge them.
    /// </summary>
    protected override void OnContactBegin(Collider2D other)
    {
        var o = other.SceneObject;
        if (o.Tag == "CompletionBox") _touchedCompletionBoxes.Add(o);
        if (_isHolding) Enter(o);
    }

    /// <summary>
    /// A single drag accepts any box tagged CompletionBox. A multi-drag without a correct slot does
    /// too and records the box; with one it accepts that object alone, whatever its tag, and only
    /// while IsWaitingForInitialization is off.
    /// </summary>
    private void Enter(SceneObject o)
    {
        if (!_isMultiDrag)
        {
            if (o.Tag == "CompletionBox") _isInCompletionBox = true;
        }
        else
        {
            if (o.Tag == "CompletionBox" && _correctCompletionSlot is null)
            {
                _currentCompletionSlot = o;
                _isInCompletionBox = true;
            }
            if (o == _correctCompletionSlot && !IsWaitingForInitialization)
            {
                _isInCompletionBox = true;
                _currentCompletionSlot = o;
            }
        }
        if (o.Tag == "FakeCompletionBox") _isInFakeCompletionBox = true;
    }

    protected override void OnContactEnd(Collider2D other)
    {
        var o = other.SceneObject;
        _touchedCompletionBoxes.Remove(o);
        // A multi-drag piece over its correct slot A ignores leaving a neighbour B; otherwise the
        // code below would clear the slot while the piece is still on A.
        if (_isMultiDrag && _currentCompletionSlot == _correctCompletionSlot && o != _currentCompletionSlot) return;
        if (!_isMultiDrag)
        {
            if (o.Tag == "CompletionBox" && _isHolding) _isInCompletionBox = _touchedCompletionBoxes.Count > 0;
            if (o.Tag == "FakeCompletionBox") _isInFakeCompletionBox = false;
            return;
        }
        if (o.Tag == "CompletionBox")
        {
            _currentCompletionSlot = null;
            _isInCompletionBox = false;
        }
        if (o == _correctCompletionSlot) _isInCompletionBox = false;
        if (o.Tag == "FakeCompletionBox") _isInFakeCompletionBox = false;
    }
}
