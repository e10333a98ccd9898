/*
 * Moves the x-ray lens with the pointer and times how long it touches a hidden object. Pressing
 * stores depth and offset, holding applies them, and releasing lets Update ease the lens home.
 * Contact with a completion box starts a one-second countdown, which leaving or releasing stops;
 * when it runs out, OnScanned tells the mechanic, whose success event sets the completed flag that
 * freezes dragging.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace QuorlaneStudio.Scripts.Level;

/// <summary>
/// The x-ray lens: follows the finger a little above it; held over a hidden object for a second it
/// scans it for good. After the last scan it flies home and stops following.
/// </summary>
public sealed class XrayTriggerUtility : Component
{
    private Vector3 _screenPoint;
    private Vector3 _offset;
    private bool _isInCompletionBox;
    public event Action? OnScanned;
    private Vector3 _initialTransformPosition;
    private bool _isCompleted;
    private bool _isHolding;
    private bool _isInitialized;
    private Sequence? _currentCountDownCo;
    private XrayMechanicUtility? _xrayMechanic;

    public bool IsCompleted => _isCompleted;
    public bool IsHolding => _isHolding;

    public void Initialize(XrayMechanicUtility xrayMechanic)
    {
        // Leaves the previous mechanic first, so a repeated call does not stack handlers.
        if (_xrayMechanic is not null) _xrayMechanic.OnMechanicSuccess -= MechanicSuccess;
        _xrayMechanic = xrayMechanic;
        // Home is wherever the lens stands at this call, in local space, so call it while the lens
        // is at rest.
        _initialTransformPosition = Transform.LocalPosition;
        _isInitialized = true;
        xrayMechanic.OnMechanicSuccess += MechanicSuccess;
    }

    private void MechanicSuccess(Utilities.MechanicUtilities.BaseMechanic _) => _isCompleted = true;

    protected override void OnPointerPressed()
    {
        if (_xrayMechanic?.IsUtilityInputDeactivated ?? false) return;
        var cam = Camera.Main;
        if (cam is null) return;
        _isHolding = true;
        _screenPoint = cam.WorldToScreenPoint(Transform.Position);
        var p = Input.PointerPosition;
        // Measures the offset from a point 125 screen units below the pointer. Pressed at y 400,
        // it is taken from y 275, so holding still at 400 shifts the lens by the world distance
        // between the two.
        _offset = Transform.Position - cam.ScreenToWorldPoint(new Vector3(p.X, p.Y - 125f, _screenPoint.Z));
        var audio = _xrayMechanic?.GameManager?.AudioManager;
        if (audio is not null && !audio.IsMechanicAudioPlaying) audio.PlayLoopedMechanicSound();
    }

    protected override void OnPointerHeld()
    {
        // The holding flag is set only by an accepted press, so a press refused by the input lock
        // cannot drag.
        if (_isCompleted || !_isHolding) return;
        var cam = Camera.Main;
        if (cam is null) return;
        var p = Input.PointerPosition;
        Transform.Position = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, _screenPoint.Z)) + _offset;
    }

    protected override void OnPointerReleased()
    {
        var audio = _xrayMechanic?.GameManager?.AudioManager;
        // Stops the sound before the completed check, so letting go after the last scan silences
        // it too.
        if (audio is not null && audio.IsMechanicAudioPlaying) audio.StopLoopedMechanicSound();
        if (_isCompleted) return;
        _isHolding = false;
        if (_currentCountDownCo is not null) StopSequence(_currentCountDownCo);
    }

    protected override void Update()
    {
        if (_isInitialized && !_isHolding && !_isCompleted) MoveUtilityToInitialPos(false);
    }

    public void MoveUtilityToInitialPos(bool isLevelEnded)
    {
        if (!isLevelEnded)
        {
            // Covers a share of the remaining distance per frame: a frame of 0.02 seconds gives
            // 0.06, or 6 percent. The clamp prevents overshooting on frames longer than a third of
            // a second.
            float k = Math.Clamp(3f * Engine.Time.DeltaTime, 0f, 1f);
            var lp = Transform.LocalPosition;
            if (lp != _initialTransformPosition) Transform.LocalPosition = lp + (_initialTransformPosition - lp) * k;
            return;
        }
        Transform.MoveTo(_initialTransformPosition, 1f);
    }

    protected override void OnContactBegin(Collider2D other)
    {
        if (other.SceneObject.Tag != "CompletionBox") return;
        _isInCompletionBox = true;
        // a countdown already running goes on; only the latest one can be stopped
        _currentCountDownCo = StartSequence(ScanCountDownCo(other));
    }

    protected override void OnContactEnd(Collider2D other)
    {
        if (other.SceneObject.Tag != "CompletionBox") return;
        _isInCompletionBox = false;
        if (_currentCountDownCo is not null) StopSequence(_currentCountDownCo);
    }

    private IEnumerator ScanCountDownCo(Collider2D target)
    {
        yield return new WaitForSeconds(1f);
        // The mechanic may have been solved during the wait; a scan must not count after that.
        if (_isCompleted) yield break;
        // The object may have been destroyed during the second, so it is tested before use.
        if (target.IsAlive) target.IsTrigger = false;
        if (target.IsAlive && target.GetComponent<SpriteRenderer>() is { } r) r.MaskInteraction = MaskInteraction.None;
        OnScanned?.Invoke();
        // The flag is read after the event because Scanned may report success inside it; otherwise
        // objects remain and the lens stays in use.
        if (!_isCompleted) yield break;
        MoveUtilityToInitialPos(true);
        yield return WaitForEndOfFrame.Instance;
        if (_xrayMechanic is null) yield break;
        foreach (var o in _xrayMechanic.ScannedObjectList)
            if (o is not null && o.GetComponent<SpriteRenderer>() is { } sr) sr.Enabled = false;
    }

    protected override void OnDestroy()
    {
        // Keeps the mechanic from calling a destroyed lens.
        if (_xrayMechanic is not null) _xrayMechanic.OnMechanicSuccess -= MechanicSuccess;
    }
}
