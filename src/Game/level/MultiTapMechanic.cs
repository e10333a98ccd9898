/*
 * Solves a mechanic once enough of its items have been tapped, or at once through a game-ender
 * item. Initialize hooks the handlers to the items' events; the items count their own taps and
 * report back. PlayTapSound reacts to a single tap, TapItemCompleted counts finished items, and
 * both routes end in MechanicSuccess.
 */
using Engine;
using QuorlaneStudio.Scripts.Services;
using QuorlaneStudio.Scripts.Utilities.MechanicUtilities;

namespace QuorlaneStudio.Scripts.Level;

/// <summary>Tap every item enough times, or one game-ender item, to solve it.</summary>
public sealed class MultiTapMechanic : BaseMechanic
{
    [SerializeField] private List<TapMechanicUtility> _tapMechanicUtilities = new();
    [SerializeField] private ParticleBurst? _confettiParticle;
    [SerializeField] private bool _isConfettiActiveAfterTapCompletion;
    private List<TapMechanicUtility> _tapMechanicUtilityListForHint = new();
    private int _currentCompletedTapItems;
    /// <summary>
    /// Remembers which items were hooked, so Unsubscribe still reaches them if the serialized list
    /// has changed.
    /// </summary>
    private readonly List<TapMechanicUtility> _subscribed = new();

    public IReadOnlyList<TapMechanicUtility> TapMechanicUtilities => _tapMechanicUtilities;
    public int CurrentCompletedTapItems => _currentCompletedTapItems;

    public override void Initialize()
    {
        _tapMechanicUtilityListForHint = new List<TapMechanicUtility>();
        base.Initialize();
        // Must come before the loop, or a second Initialize would double the handlers and count an
        // item twice.
        Unsubscribe();
        foreach (var item in _tapMechanicUtilities)
        {
            // Links the item to this mechanic's input lock; an unlinked item treats itself as a
            // decoy.
            item._multiTapMechanic = this;
            _tapMechanicUtilityListForHint.Add(item);
            item.OnEnoughTapsAchieved += TapItemCompleted;
            item.OnTapTriggered += PlayTapSound;
            if (item.IsGameEnder) item.OnGameEnderUtilityTriggered += FinishMechanicInstantly;
            _subscribed.Add(item);
        }
    }

    public void PlayTapSound(TapMechanicUtility tapMechanic)
    {
        (GameManager?.AudioManager)?.PlaySingleMechanicSound();
        // The first tap already ends an item's hint, even if it needs three; later removals find
        // nothing.
        _tapMechanicUtilityListForHint.Remove(tapMechanic);
    }

    public void TapItemCompleted(TapMechanicUtility tapMechanic)
    {
        _currentCompletedTapItems++;
        if (tapMechanic.SkeletonAnimation is { } own)
        {
            tapMechanic.SwitchToSuccessAnimation();
            // Assigned before MechanicSuccess below, so the last item's animation length is in
            // place by then.
            DelayDuration = SkeletonTools.Duration(own, tapMechanic.AnimIndex);
        }
        OneMechanicCompleted();
        if (_isConfettiActiveAfterTapCompletion && _confettiParticle is not null)
        {
            _confettiParticle.Transform.Position = tapMechanic.Transform.Position;
            _confettiParticle.Play();
        }
        if (_currentCompletedTapItems >= _tapMechanicUtilities.Count) MechanicSuccess(null);
    }

    /// <summary>
    /// Runs after TapItemCompleted for the same item, because the item raises its enough-taps event
    /// first.
    /// </summary>
    public void FinishMechanicInstantly() => MechanicSuccess(null);

    public override HintModule? GetRelatedHintModule() =>
        _tapMechanicUtilityListForHint.Count == 0 ? null : new HintModule(HintType.OnePositionHint, _tapMechanicUtilityListForHint[0].Transform.Position);

    private void Unsubscribe()
    {
        foreach (var item in _subscribed)
        {
            item.OnEnoughTapsAchieved -= TapItemCompleted;
            item.OnTapTriggered -= PlayTapSound;
            if (item.IsGameEnder) item.OnGameEnderUtilityTriggered -= FinishMechanicInstantly;
        }
        _subscribed.Clear();
    }

    protected override void OnMechanicDestroyed() => Unsubscribe();
}
