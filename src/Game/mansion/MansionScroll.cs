using System.Numerics;
using Engine;

namespace QuorlaneStudio.Scripts.Mansion;

/// <summary>
/// Moves the mansion camera up and down the house, by a drag on the house or the mouse wheel,
/// clamped to the house; the lock texts on the canvas move with it. A press that became a drag
/// selects no room.
/// </summary>
public sealed class MansionScroll : Component
{
    /// <summary>Reference pixels a press may travel and still be a tap.</summary>
    public const float DragThreshold = 24f;
    /// <summary>World units one wheel notch moves the view.</summary>
    public const float WheelStep = 0.8f;
    private const float Ppu = 192f;

    public Camera? Camera;
    public RectTransform? Locks;
    public float MinY;
    public float MaxY;
    /// <summary>The screen band between the item strip and the top bar, in reference pixels from the bottom, where a drag scrolls.</summary>
    public float BandBottom = 300f, BandTop = 1720f;

    private bool _tracking;
    private bool _dragged;
    private float _pressY;
    private float _camAtPress;

    /// <summary>True from the moment a press moved far enough to scroll until the next press.</summary>
    public bool DraggedSincePress => _dragged;
    public float ViewY => Camera?.Transform.LocalPosition.Y ?? 0f;

    /// <summary>Puts the middle of the view at <paramref name="y"/> (house coordinates), within the house.</summary>
    public void ScrollTo(float y)
    {
        if (Camera is null) return;
        float clamped = Math.Clamp(y, MinY, Math.Max(MinY, MaxY));
        var p = Camera.Transform.LocalPosition;
        if (p.Y != clamped) Camera.Transform.LocalPosition = new Vector3(p.X, clamped, p.Z);
        if (Locks is not null)
        {
            var want = new Vector2(0, -clamped * Ppu);
            if (Locks.AnchoredPosition != want) Locks.AnchoredPosition = want;
        }
    }

    protected override void Update()
    {
        if (Camera is null || !Camera.SceneObject.ActiveInHierarchy) { _tracking = false; return; }
        float wheel = EngineContext.Current.Input.WheelDelta;
        if (wheel != 0) ScrollTo(ViewY + wheel * WheelStep);
        var pointer = Input.PointerPosition;
        if (Input.PointerWentDown)
        {
            _dragged = false;
            _tracking = pointer.Y > BandBottom && pointer.Y < BandTop;
            _pressY = pointer.Y;
            _camAtPress = ViewY;
        }
        if (_tracking && Input.PointerHeld)
        {
            float moved = pointer.Y - _pressY;
            if (!_dragged && MathF.Abs(moved) >= DragThreshold) _dragged = true;
            if (_dragged) ScrollTo(_camAtPress - moved / Ppu);
        }
        if (!Input.PointerHeld) _tracking = false;
    }
}
