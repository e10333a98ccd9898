/*
 * Gives puzzle components a shared life cycle. InitializeBaseMechanic stores the game manager,
 * subscribes to market equips and applies the tool skin through SetMechanicItem, while Initialize
 * marks the mechanic ready and announces its type. A puzzle ends through MechanicSuccess, which
 * tells the listeners and ignores later calls. OnDestroy drops the market subscription before
 * calling the subclass hook.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Market;

namespace QuorlaneStudio.Scripts.Utilities.MechanicUtilities;

/// <summary>
/// Base of every puzzle of a level: reports its success once, passes on decoy hits, knows where
/// the hint should point and keeps its tool skin in step with the market.
/// </summary>
public abstract class BaseMechanic : Component
{
    public MechanicTypes MechanicType;
    public event Action<BaseMechanic>? OnMechanicSuccess;
    /// <summary>
    /// Static, so one handler list serves all mechanics and outlives a level; a handler left
    /// subscribed stays until ResetStatics clears the list.
    /// </summary>
    public static event Action? OnOneMechanicCompleted;
    public event Action? OnFakeMechanicTriggered;
    public event Action<MechanicTypes>? OnMechanicInitialized;
    public float DelayDuration;
    public bool isMechanicDisabledAfterCompletion;
    /// <summary>Set by panels that open over the level: the mechanic ignores the pointer meanwhile.</summary>
    public bool IsUtilityInputDeactivated;
    [SerializeField] private bool _isMechanicDestroyAfterMechanicSuccess;

    public GameManager? GameManager { get; private set; }
    public int CurrentAnimationIndex { get; set; }
    private bool _isInitialized;
    private bool _isMechanicSucceed;
    private MarketController? _market;

    public bool IsInitialized => _isInitialized;
    public bool IsSucceeded => _isMechanicSucceed;

    public static int OneMechanicCompletedHandlerCount => OnOneMechanicCompleted?.GetInvocationList().Length ?? 0;
    internal static void ResetStatics() => OnOneMechanicCompleted = null;

    public virtual void SetMechanicItem() { }

    public virtual void Initialize()
    {
        _isInitialized = true;
        OnMechanicInitialized?.Invoke(MechanicType);
    }

    public abstract HintModule? GetRelatedHintModule();

    public void InitializeBaseMechanic(GameManager gameManager)
    {
        GameManager = gameManager;
        // Subscribing only while _market is null keeps a repeated call from stacking handlers;
        // SetMechanicItem below still runs on each call.
        if (_market is null && gameManager.MarketController is { } market)
        {
            _market = market;
            market.OnItemEquipped += NewItemEquipped;
        }
        SetMechanicItem();
    }

    public void NewItemEquipped(ItemData itemData)
    {
        // Only a matching pair refreshes the skin: equipping an Eraser item reaches an Erase
        // mechanic but leaves a Draw one as it is.
        if ((MechanicType == MechanicTypes.Erase && itemData.ItemType == ItemType.Eraser) ||
            (MechanicType == MechanicTypes.Draw && itemData.ItemType == ItemType.Drawer))
            SetMechanicItem();
    }

    public void SetDelayDuration(float delayDuration) => DelayDuration = delayDuration;

    public void OneMechanicCompleted() => OnOneMechanicCompleted?.Invoke();

    public void MechanicSuccess(SceneObject? mechanicUtility)
    {
        if (_isMechanicSucceed) return;
        mechanicUtility?.SetActive(false);
        if (isMechanicDisabledAfterCompletion) SceneObject.SetActive(false);
        // Listeners run before the flag is set, so inside a handler IsSucceeded still reads false.
        OnMechanicSuccess?.Invoke(this);
        _isMechanicSucceed = true;
        // Despite its name this flag only deactivates the object, and does so after the listeners
        // have run; isMechanicDisabledAfterCompletion does it before them.
        if (_isMechanicDestroyAfterMechanicSuccess) SceneObject.SetActive(false);
    }

    public void FakeMechanicTriggered() => OnFakeMechanicTriggered?.Invoke();

    /// <summary>
    /// Sealed so that a subclass cannot skip the unsubscription, without which the market would
    /// keep calling a destroyed mechanic.
    /// </summary>
    protected sealed override void OnDestroy()
    {
        if (_market is not null) _market.OnItemEquipped -= NewItemEquipped;
        _market = null;
        OnMechanicDestroyed();
    }

    /// <summary>A mechanic's own clean-up when its level is destroyed.</summary>
    protected virtual void OnMechanicDestroyed() { }
}
