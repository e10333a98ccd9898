/*
 * Counts presses on one item and reports them through events, which MultiTapMechanic listens to. A
 * press passes the input checks, raises the tap event, plays the optional base animation and, at
 * the required count, raises the completion events. Without a mechanic the item still animates, as
 * a decoy.
 */
using Engine;
using QuorlaneStudio.Scripts.Helpers;

namespace QuorlaneStudio.Scripts.Level;

/// <summary>One item to tap a number of times; each tap may animate the scene's skeleton.</summary>
public sealed class TapMechanicUtility : Component
{
    public event Action<TapMechanicUtility>? OnTapTriggered;
    public event Action<TapMechanicUtility>? OnEnoughTapsAchieved;
    public event Action? OnGameEnderUtilityTriggered;
    [SerializeField] private int _tapCountToSuccess = 1;
    [SerializeField] private SkeletonAnimation? _baseSkeletonAnimation;
    [SerializeField] private SkeletonAnimation? _skeletonAnimation;
    [SerializeField] private bool _isGameEnder;
    [SerializeField] private bool _isBaseAnimLooping;
    [SerializeField] private bool _isReturningToLoopAnimation;
    [SerializeField] private int _animIndex = 1;
    [SerializeField] private int _baseAnimSwitchIndex;
    [SerializeField] private int _returnLoopAnimationIndex;
    private int _currentTapCount;
    /// <summary>
    /// Null marks a decoy, which obeys the global input lock instead of a mechanic's own.
    /// </summary>
    internal MultiTapMechanic? _multiTapMechanic;

    public SkeletonAnimation? SkeletonAnimation => _skeletonAnimation;
    public bool IsGameEnder => _isGameEnder;
    public int AnimIndex => _animIndex;
    public int CurrentTapCount => _currentTapCount;
    public int TapCountToSuccess => _tapCountToSuccess;

    public void Initialize(MultiTapMechanic multiTapMechanic) => _multiTapMechanic = multiTapMechanic;

    public void SwitchToSuccessAnimation()
    {
        if (_skeletonAnimation is not null) SkeletonTools.Switch(_skeletonAnimation, _animIndex, false);
    }

    protected override void OnPointerPressed()
    {
        if (_multiTapMechanic?.IsUtilityInputDeactivated ?? false) return;
        // an item of no mechanic is a decoy's reaction: once the level has ended it must not cut the payoff
        if (_multiTapMechanic is null && InputController.IsInputDeactivated) return;
        // Further presses are ignored after completion. With a count of 3, presses one and two
        // raise only the tap event, the third also raises completion, and a fourth stops here.
        if (_currentTapCount >= _tapCountToSuccess) return;
        _currentTapCount++;
        OnTapTriggered?.Invoke(this);
        if (_baseSkeletonAnimation is { } skeleton)
        {
            SkeletonTools.Switch(skeleton, _baseAnimSwitchIndex, _isBaseAnimLooping);
            if (_isReturningToLoopAnimation)
            {
                int back = _returnLoopAnimationIndex;
                // The return loop waits for the full base animation; the skeleton may be gone by
                // then, so it is tested first.
                GenericTools.Delay(() => { if (skeleton.IsAlive) SkeletonTools.Switch(skeleton, back, true); }, SkeletonTools.Duration(skeleton, _baseAnimSwitchIndex));
            }
        }
        if (_currentTapCount >= _tapCountToSuccess)
        {
            // Comes after the base animation switch, so a success animation on the same skeleton
            // is the later cut. The game-ender event follows last, once listeners have counted the
            // item.
            OnEnoughTapsAchieved?.Invoke(this);
            if (_isGameEnder) OnGameEnderUtilityTriggered?.Invoke();
        }
    }
}
