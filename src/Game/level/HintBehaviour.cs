/*
 * Shows, moves and hides the marker that points out a hint. StartHintModule takes a HintModule and
 * either places the marker once or starts an endless path tween through its positions;
 * StopHindModule hides the marker and kills the tween. Initialize only hides the marker and leaves
 * a running tween alone.
 */
using System.Numerics;
using Engine;

namespace QuorlaneStudio.Scripts.Level;

/// <summary>The level's hint marker: stands on one place, or travels a path again and again.</summary>
public sealed class HintBehaviour : Component
{
    [SerializeField] private SpriteRenderer? _hintSpriteRenderer;
    [SerializeField] private KeyframeAnimator? _hintPressAnimator;
    private Tween? _hintPathAnimation;
    private List<Vector3>? _multiHintPositions;
    private HintModule? _hintModule;

    public SpriteRenderer? HintSpriteRenderer => _hintSpriteRenderer;
    public HintModule? CurrentModule => _hintModule;
    public bool IsShowing => _hintSpriteRenderer is not null && _hintSpriteRenderer.SceneObject.ActiveSelf;

    public void Initialize() => _hintSpriteRenderer?.SceneObject.SetActive(false);

    public void StartHintModule(HintModule? hintModule)
    {
        _hintModule = hintModule;
        // A null module is still stored, but it starts nothing and leaves the marker as it is.
        if (hintModule is null || _hintSpriteRenderer is null) return;
        var marker = _hintSpriteRenderer.SceneObject;
        marker.SetActive(true);
        if (hintModule.HintType == HintType.OnePositionHint)
        {
            marker.Transform.Position = hintModule.OnePositionHintPosition;
            return;
        }
        _multiHintPositions = new List<Vector3>();
        var given = hintModule.MultiPositionHintPositions;
        if (given is null || given.Count == 0)
        {
            Log.Debug("No hint, because hint positions null");
            marker.SetActive(false);
            return;
        }
        marker.Transform.Position = given[0];
        // Works on a copy, because HintModule keeps its caller's list and Reverse would otherwise
        // turn that list round.
        _multiHintPositions.AddRange(given);
        _multiHintPositions.Reverse();
        // the path starts where the marker stands, so P0 P1 .. Pn runs P0 -> Pn -> .. -> P1 -> P0
        var t = marker.Transform;
        // The tween gets its own array, so clearing _multiHintPositions on stop does not touch it.
        // The loop count of -1 repeats the path until Kill.
        _hintPathAnimation = Tweens.Path(() => t.Position, v => t.Position = v, _multiHintPositions.ToArray(), 2f, PathType.Linear, 10)
            .SetTarget(t).SetLoops(-1, LoopType.Restart);
    }

    public void StopHindModule(HintModule? hintModule)
    {
        _hintModule = hintModule;
        if (_hintSpriteRenderer is not null)
        {
            _hintSpriteRenderer.SceneObject.SetActive(false);
            _hintSpriteRenderer.Transform.LocalPosition = Vector3.Zero;
        }
        if (_multiHintPositions is not null)
        {
            _multiHintPositions.Clear();
            _multiHintPositions = null;
        }
        _hintPathAnimation?.Kill();
    }
}
