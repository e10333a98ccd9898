/*
 * Reads the pointer once per frame and raises static press, drag and release events for the game.
 * Update raises the press first, then either the release or a drag step, and does nothing while
 * IsInputDeactivated is set. The events and the switch are static, so they outlive an instance;
 * ResetStatics clears them together.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Services;

namespace QuorlaneStudio.Scripts.Level;

/// <summary>
/// Turns the primary pointer into the game-wide press, drag and release events, and owns the
/// switch that freezes pointer play once a level has ended.
/// </summary>
public sealed class InputController : CustomBehaviour
{
    public static bool IsInputDeactivated { get; set; }
    public static event Action? OnPressPerformed;
    public static event Action<Vector2>? OnDrag;
    public static event Action? OnPressCancelled;

    private Vector2 _firstPosition;
    private Vector2 _lastPosition;
    private Vector2 _dragVector;
    private bool _isDragging;

    public static int HandlerCount =>
        (OnPressPerformed?.GetInvocationList().Length ?? 0) + (OnDrag?.GetInvocationList().Length ?? 0) + (OnPressCancelled?.GetInvocationList().Length ?? 0);

    internal static void ResetStatics()
    {
        IsInputDeactivated = false;
        OnPressPerformed = null;
        OnDrag = null;
        OnPressCancelled = null;
    }

    public override void Initialize(GameManager gameManager)
    {
        base.Initialize(gameManager);
        DebugOptions.OnTimeScaleUpdated += UpdateTimeScale;
    }

    public void UpdateTimeScale() => Engine.Time.TimeScale = PlayerData.TimeScaleValue;

    protected override void Update()
    {
        if (IsInputDeactivated) return;
        var pos = Input.PointerPosition;
        if (Input.PointerWentDown)
        {
            _firstPosition = pos;
            OnPressPerformed?.Invoke();
            _isDragging = true;
        }
        if (Input.PointerWentUp)
        {
            _lastPosition = pos;
            OnPressCancelled?.Invoke();
            _isDragging = false;
        }
        else if (_isDragging)
        {
            // _firstPosition moves along each frame, so the drag is the step since the last frame
            // and not the distance from the press: going from x = 100 to x = 150 sends 50 * 0.02 =
            // 1. The frame of the press sends a zero step.
            _dragVector = pos - _firstPosition;
            OnDrag?.Invoke(_dragVector * 0.02f);
            _firstPosition = pos;
        }
    }

    public Vector2 LastReleasePosition => _lastPosition;
}
