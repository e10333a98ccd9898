/*
 * Flies a balloon along a looping route and turns a press on it into a prize request. Initialize
 * shows it, enables its collider and starts the first leg; each finished tween calls
 * SetBalloonPosition, which picks the next leg or starts the route over. Route points are used in
 * pairs, start then end, and the balloon jumps between pairs. _moveIndex holds the start of the
 * current leg.
 */
using Engine;
using QuorlaneStudio.Scripts.Helpers;

namespace QuorlaneStudio.Scripts.Mansion;

/// <summary>The money balloon: flies its route legs, raises a prize request when tapped, pops.</summary>
public sealed class RewardedBalloonUtility : Component
{
    public event Action? OnBalloonPrizeRequested;
    [SerializeField] internal ParticleBurst? _balloonParticle;
    [SerializeField] internal SceneObject? _balloon;
    [SerializeField] internal List<Transform> _balloonTransformList = new();
    [SerializeField] internal MansionManager? _mansionManager;
    [SerializeField] internal Camera? _mansionCamera;
    [SerializeField] internal int _moveIndex;
    private Tween? _moveTween;
    private int _popCount;

    public const float LegSeconds = 15f;
    public int MoveIndex => _moveIndex;
    public bool IsFlying => SceneObject.ActiveSelf && _balloon?.ActiveSelf == true;
    public bool IsMoving => _moveTween is { IsActive: true };
    public IReadOnlyList<Transform> Route => _balloonTransformList;
    private BoxCollider2D? Collider => SceneObject.GetComponent<BoxCollider2D>();
    public bool IsTappable => SceneObject.ActiveInHierarchy && Collider?.Enabled == true;

    public void Initialize(MansionManager mansionManager)
    {
        _mansionManager = mansionManager;
        _mansionCamera = mansionManager.MansionCamera;
        SceneObject.SetActive(true);
        // Undoes an earlier DisableCollider, without which a restarted balloon would ignore
        // presses.
        if (Collider is { } c) c.Enabled = true;
        ResetBalloon();
        MoveBalloon();
    }

    private void ResetBalloon()
    {
        SceneObject.SetActive(true);
        _balloon?.SetActive(true);
        _moveIndex = 0;
        if (_balloonTransformList.Count > 0) Transform.Position = _balloonTransformList[0].Position;
        StopMove();
    }

    public void MoveBalloon()
    {
        if (_balloonTransformList.Count < 2) return;
        // Puts the balloon at the start of its leg, so a call after PauseBalloonMovement replays
        // that leg over the full 15 seconds.
        Transform.Position = _balloonTransformList[_moveIndex].Position;
        StopMove();
        _moveTween = Transform.MoveTo(_balloonTransformList[_moveIndex + 1].Position, LegSeconds).OnComplete(SetBalloonPosition);
    }

    public void SetBalloonPosition()
    {
        // With 6 points the legs are 0-1, 2-3 and 4-5; at index 4 the test 6 < 5 fails and the
        // route restarts. With 5 points, the last one is never flown to.
        if (_moveIndex + 2 < _balloonTransformList.Count - 1)
        {
            _moveIndex += 2;
            Transform.Position = _balloonTransformList[_moveIndex].Position;
        }
        else ResetBalloon();
        MoveBalloon();
    }

    public void StopBalloonMovement()
    {
        SceneObject.SetActive(false);
        StopMove();
    }

    public void PauseBalloonMovement() => StopMove();

    public void DisableCollider() { if (Collider is { } c) c.Enabled = false; }

    public void PlayBaloonPoppedEffect()
    {
        _balloonParticle?.Play();
        _balloon?.SetActive(false);
        _mansionManager?.GameManager?.AudioManager?.PlayMoneyBalloonPoppedSound();
        _mansionManager?.MansionUIPanel?.PopulateCurrencyText();
        // If pops happen at 0 s and 1 s, the first callback finds the count at 2 and does nothing;
        // the second hides the object at 3 s.
        int pop = ++_popCount;
        // a balloon started again within the 2 s must not be taken away by this pop
        GenericTools.Delay(() => { if (pop == _popCount && _balloon?.ActiveSelf != true) StopBalloonMovement(); }, 2f);
    }

    private void StopMove()
    {
        _moveTween?.Kill();
        _moveTween = null;
    }

    protected override void OnPointerPressed()
    {
        // The object stays active for 2 s after a pop, so the hidden _balloon is what rejects
        // presses then.
        if (Collider?.Enabled != true || _balloon?.ActiveSelf != true) return;
        StopMove();
        OnBalloonPrizeRequested?.Invoke();
    }
}
