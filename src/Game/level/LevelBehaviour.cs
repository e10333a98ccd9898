/*
 * Runs one puzzle level from its start to its end. Initialize hides the mechanics and activates
 * the first one, or all of them when they may be solved out of order; a success reaches
 * CheckForNextMechanic, which advances _currentMechanicIndex or, on the last one, leads to
 * LevelCompleted. A decoy takes a side path through PlayFakeMechanicAnim and FakeAnimComplete.
 * Hints are built from the mechanic at the current index, and Update watches for the first press
 * and plays the level's timed sounds. Delayed callbacks check IsAlive, since the level can be
 * destroyed before they run.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Helpers;
using QuorlaneStudio.Scripts.Scene;
using QuorlaneStudio.Scripts.Services;
using QuorlaneStudio.Scripts.Utilities;
using QuorlaneStudio.Scripts.Utilities.MechanicUtilities;

namespace QuorlaneStudio.Scripts.Level;

/// <summary>
/// The root of one puzzle level: activates its mechanics, moves on as they succeed, plays the
/// decoy reaction and the completion, runs the hint flow and the level's own sounds.
/// </summary>
public sealed class LevelBehaviour : Component
{
    public static event Action? OnMechanicSwitched;
    public float FinishPanelDelayTime { get; private set; }
    public LevelType LevelType { get; set; }
    /// <summary>
    /// Serves as the running clock since the last level sound, so a value set in the template
    /// shortens the first wait.
    /// </summary>
    [SerializeField] private float _levelSoundDelay;
    public bool IsForcedLevel { get; set; }
    [TemplateRequired][SerializeField] private string _levelPrompt = "";
    [SerializeField] private SkeletonAnimation? _baseSkeleton;
    [SerializeField] private List<BaseMechanic> _levelMechanics = new();
    [SerializeField] private DragTriggerUtility? _fakeMechanic;
    [TemplateRequired][SerializeField] private HintBehaviour? _hintBehaviour;
    [SerializeField] private HiddenObjectEffectWrapper? _hiddenObjectEffectWrapper;
    [SerializeField] private List<AudioUtilities>? _levelAudioSources;
    [SerializeField] private int _baseAnimationIndexOnComplete = 1;
    [SerializeField] private MechanicOrderType _mechanicOrderType;
    [SerializeField] private List<SceneObject> _destroyableObjectAfterComplete = new();
    [SerializeField] private float _waitingTimeForLastAnimOnComplete;
    [SerializeField] private bool _isNextMechanicDelayed;
    [SerializeField] private Transform? _bonusKeyTransform;
    [SerializeField] private SkeletonAnimation? _fakeSkeleton;
    private GameManager? _gameManager;
    private bool _isLevelEnded;
    /// <summary>
    /// Advances by one per success. For ordered mechanics it is also the list position of the one
    /// to solve; out of order it is just a count.
    /// </summary>
    private int _currentMechanicIndex;
    private HintModule? _hintModule;
    private bool _isLevelCompleted;
    private bool _isHintUsed;
    private bool _isTouched;
    private bool _subscribedToItemDone;
    private bool _rewardListening;

    public List<BaseMechanic> LevelMechanics => _levelMechanics;
    public List<AudioUtilities>? LevelAudioSources => _levelAudioSources;
    public string LevelPrompt => _levelPrompt;
    public HintBehaviour? HintBehaviour => _hintBehaviour;
    public HintModule? HintModule => _hintModule;
    public HiddenObjectEffectWrapper? HiddenObjectEffectWrapper => _hiddenObjectEffectWrapper;
    public SkeletonAnimation? BaseSkeleton => _baseSkeleton;
    public DragTriggerUtility? FakeMechanic => _fakeMechanic;
    public MechanicOrderType MechanicOrderType => _mechanicOrderType;
    public int CurrentMechanicIndex => _currentMechanicIndex;
    public bool IsLevelEnded => _isLevelEnded;
    /// <summary>The player has pressed on the level since it started.</summary>
    public bool IsTouched => _isTouched;
    public bool IsHintUsed => _isHintUsed;
    public Transform? BonusKeyTransform => _bonusKeyTransform;

    public static int MechanicSwitchedHandlerCount => OnMechanicSwitched?.GetInvocationList().Length ?? 0;
    internal static void ResetStatics() => OnMechanicSwitched = null;

    public void Initialize(GameManager gameManager, LevelType type, bool isRestart, bool isForced)
    {
        _ = isForced;
        _hintBehaviour?.Initialize();
        _gameManager = gameManager;
        _currentMechanicIndex = 0;
        LevelType = type;

        if (isRestart) gameManager.EventManager.RestartLevel();
        else gameManager.EventManager.StartLevel();

        if (!_subscribedToItemDone) { BaseMechanic.OnOneMechanicCompleted += DeactivateHintOnLevel; _subscribedToItemDone = true; }

        // Mechanics that are not activated below stay hidden until CheckForNextMechanic reaches
        // them.
        foreach (var m in _levelMechanics) m.SceneObject.SetActive(false);

        if (_baseSkeleton is not null)
        {
            _baseSkeleton.MaskInteraction = MaskInteraction.VisibleOutsideMask;
            _baseSkeleton.SortingLayerName = "Mask";
            _baseSkeleton.SortingOrder = 2;
        }

        if (_mechanicOrderType == MechanicOrderType.OutOfOrder)
            foreach (var m in _levelMechanics) ActivateMechanic(m, withDecoy: true);
        else if (_levelMechanics.Count > 0)
            ActivateMechanic(_levelMechanics[0], withDecoy: true);

        _hintModule = MechanicAt(_currentMechanicIndex)?.GetRelatedHintModule();

        if (_baseSkeleton is not null) SkeletonTools.Switch(_baseSkeleton, 0, true);

        // The last chest of the list gets no key: with five chests the IDs 0 to 3 pass and 4 does
        // not. Without a chest list the limit is 0 - 1 = -1, so no ID from 0 up passes.
        var chests = gameManager.ChestDataManager;
        // the key belongs to the player's own position; a replayed level carries none
        if (chests is not null && gameManager.LevelManager is not { IsReplaying: true } && chests.IsCurrentLevelHasKey() &&
            PlayerData.CurrentChestID < (chests.CurrentChestEventContainer?.ChestEventList.Count ?? 0) - 1)
        {
            if (_bonusKeyTransform is null) return;
            if (chests.BonusKeyTemplate is { } keyTemplate)
            {
                var key = SceneObject.Instantiate(keyTemplate, _bonusKeyTransform);
                key.GetComponent<BonusKeyUtility>()?.Initialize(gameManager);
            }
        }

        _hiddenObjectEffectWrapper?.Initialize(this);
        _isTouched = false;
    }

    /// <summary>
    /// Gives null outside the list, so an empty level or an index past the end yields no hint and
    /// no activation.
    /// </summary>
    private BaseMechanic? MechanicAt(int i) => i >= 0 && i < _levelMechanics.Count ? _levelMechanics[i] : null;

    /// <summary>
    /// The object is made active and initialized before the level listens to it. withDecoy chooses
    /// whether its decoy reaction is wired up too.
    /// </summary>
    private void ActivateMechanic(BaseMechanic m, bool withDecoy)
    {
        m.SceneObject.SetActive(true);
        m.Initialize();
        if (_gameManager is not null) m.InitializeBaseMechanic(_gameManager);
        m.OnMechanicSuccess += CheckForNextMechanic;
        if (withDecoy) m.OnFakeMechanicTriggered += PlayFakeMechanicAnim;
    }

    /// <summary>
    /// Level 1 gives hints for free, other levels take one from FreeHintAmount, and with none left
    /// a rewarded video is shown if one is available; otherwise nothing happens. While a hint is in
    /// use, further requests are refused until DeactivateHintOnLevel clears _isHintUsed.
    /// </summary>
    public void ActivateHintOnLevel()
    {
        if (_isHintUsed || _isLevelCompleted) return;
        if (PlayerData.CurrentLevelId == 1) { StartRewardedHint(); return; }
        if (PlayerData.FreeHintAmount > 0)
        {
            PlayerData.FreeHintAmount = Saturating.Sub(PlayerData.FreeHintAmount, 1);
            StartRewardedHint();
            return;
        }
        var sdk = EngineContext.Current.Sdk;
        if (!sdk.IsRewardedVideoAvailable()) return;
        sdk.ShowRewardedVideo("Hint");
        sdk.AddRewardedListener(OnReward);
        _rewardListening = true;
    }

    private void OnReward(string placement)
    {
        _ = placement;
        if (!IsAlive) return;
        StartRewardedHint();
        // Removing the listener here ties one video to one hint; OnDestroy removes it if the
        // reward never came.
        EngineContext.Current.Sdk.RemoveRewardedListener(OnReward);
        _rewardListening = false;
    }

    private void StartRewardedHint()
    {
        // Built afresh, because a module holds positions read at one moment, and the pieces or the
        // current mechanic may have changed since Initialize.
        _hintModule = MechanicAt(_currentMechanicIndex)?.GetRelatedHintModule();
        _isHintUsed = true;
        _gameManager?.EventManager.HintUsed();
        _hintBehaviour?.StartHintModule(_hintModule);
    }

    /// <summary>The currency-paid hint; nothing in the game offers it.</summary>
    private void StartHint()
    {
        PlayerData.BrainCurrencyValue = Saturating.Sub(PlayerData.BrainCurrencyValue, 75);
        _gameManager?.UIManager?.InGamePanel?.UpdateBrainCurrencyValue(PlayerData.BrainCurrencyValue);
        StartRewardedHint();
    }

    public void DeactivateHintOnLevel()
    {
        _hintBehaviour?.StopHindModule(_hintModule);
        _isHintUsed = false;
    }

    private void PlayFakeMechanicAnim()
    {
        _gameManager?.AudioManager?.PlayEffect(GameSound.Decoy);
        if (_baseSkeleton is not null) SkeletonTools.Switch(_baseSkeleton, 2, false);
        if (_fakeMechanic is not null) SetDecoyPresent(false);
        // The delay equals the length of animation 2, after which FakeAnimComplete brings back the
        // decoy and animation 0.
        if (_baseSkeleton is not null) GenericTools.Delay(FakeAnimComplete, SkeletonTools.Duration(_baseSkeleton, 2));
    }

    private void SetDecoyPresent(bool present)
    {
        if (_fakeMechanic is null) return;
        // Switches the renderer and the collider off or on, so the decoy can vanish while its
        // scene object stays active.
        if (_fakeMechanic.GetComponent<SpriteRenderer>() is { } r) r.Enabled = present;
        if (_fakeMechanic.GetComponent<BoxCollider2D>() is { } c) c.Enabled = present;
    }

    private void FakeAnimComplete()
    {
        // Once the level has ended, animation 0 would replace the completion animation.
        if (_isLevelEnded || !IsAlive) return;
        SetDecoyPresent(true);
        if (_baseSkeleton is not null) SkeletonTools.Switch(_baseSkeleton, 0, true);
    }

    private void CheckForNextMechanic(BaseMechanic baseMechanic)
    {
        // Unsubscribing first makes a mechanic count once, even if it reports success again.
        baseMechanic.OnMechanicSuccess -= CheckForNextMechanic;
        _hintBehaviour?.Initialize();
        // With three mechanics the index goes 0, 1, 2; a success at 2 meets 3 - 1 and finishes the
        // level. Which mechanic reported it does not matter for this test.
        if (_currentMechanicIndex >= _levelMechanics.Count - 1)
        {
            _gameManager?.HapticsManager?.PlayHaptic();
            GenericTools.Delay(() =>
            {
                if (!IsAlive) return; // the level was replaced meanwhile
                // Must come before LevelCompleted, which reads the duration of the current
                // animation for the finish panel.
                if (_baseSkeleton is not null) SkeletonTools.Switch(_baseSkeleton, _baseAnimationIndexOnComplete, false);
                LevelCompleted();
                foreach (var o in _destroyableObjectAfterComplete) o?.SetActive(false);
            }, _waitingTimeForLastAnimOnComplete);
        }
        else if (_isNextMechanicDelayed)
        {
            // Read before the index moves on, so the pause is that of the mechanic at the current
            // step; no mechanic means no pause.
            float delay = MechanicAt(_currentMechanicIndex)?.DelayDuration ?? 0f;
            GenericTools.Delay(() =>
            {
                if (!IsAlive) return;
                OnMechanicSwitched?.Invoke();
                _gameManager?.HapticsManager?.PlayHaptic();
                _currentMechanicIndex++;
                if (MechanicAt(_currentMechanicIndex) is { } next) ActivateMechanic(next, withDecoy: false);
            }, delay);
        }
        else
        {
            OnMechanicSwitched?.Invoke();
            _gameManager?.HapticsManager?.PlayHaptic();
            _currentMechanicIndex++;
            // Out of order the mechanics are already active from Initialize, and activating one
            // again would subscribe to it twice.
            if (_mechanicOrderType == MechanicOrderType.InOrder && MechanicAt(_currentMechanicIndex) is { } next) ActivateMechanic(next, withDecoy: false);
        }
        DeactivateHintOnLevel();
    }

    private void LevelCompleted()
    {
        InputController.IsInputDeactivated = true;
        // Set before the event is raised, so its listeners can read the delay. Without a skeleton
        // it is 2.
        FinishPanelDelayTime = _baseSkeleton is not null ? SkeletonTools.GetCurrentAnimationDuration(_baseSkeleton) : 2f;
        // Raises the event once, and not at all after a failure; IsLevelEnded is still false while
        // the listeners run.
        if (!_isLevelEnded)
        {
            _gameManager?.EventManager.LevelCompleted();
            _isLevelEnded = true;
        }
    }

    private void LevelFailed()
    {
        if (_isLevelEnded) return;
        _gameManager?.EventManager.LevelFailed();
        InputController.IsInputDeactivated = true;
        _isLevelEnded = true;
    }

    /// <summary>Frame of the main animation at 30 frames a second, halves to even.</summary>
    public int CurrentAnimationFrame()
    {
        var entry = _baseSkeleton?.State.GetCurrent(0);
        if (entry is null) return 0;
        // An animation time of 0.25 gives 7.5 and becomes frame 8, while 0.75 gives 22.5 and
        // becomes 22.
        return (int)Math.Round(entry.AnimationTime * 30.0, MidpointRounding.ToEven);
    }

    protected override void Update()
    {
        if (Input.PointerWentDown)
        {
            if (!_isTouched)
            {
                _isTouched = true;
                _gameManager?.EventManager.LevelInteracted();
            }
            else return;
        }
        if (_gameManager is null) return;

        var sources = _gameManager.AudioManager?.AudioSourceList;
        if (_levelAudioSources is not null && sources is not null)
        {
            for (int i = 0; i < _levelAudioSources.Count; i++)
            {
                var a = _levelAudioSources[i];
                // One clock serves all entries, and PlayLevelSound sets it back to 0. With a
                // LoopDelay of 3 an entry waits until the clock passes 3; at 0 or below it does
                // not wait.
                _levelSoundDelay += Engine.Time.DeltaTime;
                if (a.LoopDelay > 0 && _levelSoundDelay <= a.LoopDelay) return;
                if (!a.IsLooping && a.IsPlayed) return;
                // Without a skeleton there is no frame to match, so only entries for slot 0 play.
                if (_baseSkeleton is null)
                {
                    if (a.AnimationSlotToPlay != 0) return;
                    PlayLevelSound(i);
                    return;
                }
                if (SkeletonTools.GetCurrentAnimationIndex(_baseSkeleton) == a.AnimationSlotToPlay && CurrentAnimationFrame() == a.FrameToPlay)
                    PlayLevelSound(i);
            }
        }

        // tester keys: a player's run ignores them
        if (!EngineContext.Current.DebugMode) return;
        if (Input.GetKeyDown(Key.C)) LevelCompleted();
        if (Input.GetKeyDown(Key.F)) LevelFailed();
    }

    /// <summary>
    /// The caller must have checked that _levelAudioSources is not null. Setting IsPlayed is what
    /// silences an entry that does not loop.
    /// </summary>
    private void PlayLevelSound(int i)
    {
        _gameManager?.AudioManager?.PlayLevelSound(i);
        _levelAudioSources![i].IsPlayed = true;
        _levelSoundDelay = 0f;
    }

    protected override void OnDestroy()
    {
        // The static event and the Sdk can outlive the level and would otherwise keep calling it.
        if (_subscribedToItemDone) BaseMechanic.OnOneMechanicCompleted -= DeactivateHintOnLevel;
        _subscribedToItemDone = false;
        if (_rewardListening) EngineContext.Current.Sdk.RemoveRewardedListener(OnReward);
        _rewardListening = false;
    }
}
