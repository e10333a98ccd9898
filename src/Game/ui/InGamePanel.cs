/*
 * Keeps the in-level view in step with the game by subscribing to events and redrawing from
 * PlayerData and the current level. Initialize wires everything: level start and restart fill the
 * texts and bring the buttons back, level finish hides them, and chest, market, mansion and money
 * events refresh their own markers. The hint button also has a timed attention animation, whose
 * sequence is held in HintAnimRoutine so that a press or the level's end can stop it. OnDestroy
 * mirrors Initialize, so a handler added in one must be removed in the other.
 */
using System.Collections;
using System.Globalization;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Helpers;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.Services;

namespace QuorlaneStudio.Scripts.UI;

/// <summary>Main positions at which the cross-promotion card shows after the confetti.</summary>
public sealed class CrossPromoActivationLevelData
{
    /// <summary>
    /// Compared with PlayerData.CurrentLevelId; an empty list means the card does not show.
    /// </summary>
    public List<int> LevelIdList = new();
}

/// <summary>
/// The view over the level being played: prompt, level count, currency, keys, the hint button
/// and the short effects after a win.
/// </summary>
public sealed class InGamePanel : UIPanel
{
    [SerializeField] internal Button? _settingsButton;
    [SerializeField] internal Text? _levelPrompt;
    [SerializeField] internal Text? _levelCountText;
    [SerializeField] internal Text? _brainCurrencyText;
    [SerializeField] internal FloatingSprites? _floatingSprites;
    [SerializeField] internal Button? _freeHintButton;
    [SerializeField] internal Image? _splashScreenImage;
    [SerializeField] internal Button? _restartButton;
    [SerializeField] internal SceneObject? _currencyPanel;
    [SerializeField] internal SceneObject? _rewardedPanel;
    [SerializeField] internal SceneObject? _freePanel;
    [SerializeField] internal List<SceneObject> _currentKeys = new();
    [SerializeField] internal KeyframeAnimator? _keyFrameAnimator;
    [SerializeField] internal SceneObject? _crossPromo;
    [SerializeField] internal CrossPromoActivationLevelData _crossPromoActivationLevelData = new();
    [SerializeField] internal SceneObject? _shopNotificatorObject;
    [SerializeField] internal Button? _mansionButton;
    [SerializeField] internal SceneObject? _mansionNotificatorObject;
    [SerializeField] internal Text? _earnedMoneyText;
    [SerializeField] internal KeyframeAnimator? _earnedMoneyAnimator;
    /// <summary>
    /// Handle of the attention sequence, set by StartHintAnim and cleared by StopHintAnim. It is
    /// not cleared when the sequence runs out, so a non-null value does not prove that the wait is
    /// still on.
    /// </summary>
    public Sequence? HintAnimRoutine;
    /// <summary>
    /// Decides which way the next settings press goes; OpenSettings is the only place that changes
    /// it.
    /// </summary>
    private bool _isSettingsOpen;

    public Text? LevelPromptText => _levelPrompt;
    public Text? LevelCountText => _levelCountText;
    public Text? BrainCurrencyText => _brainCurrencyText;
    public Button? HintButton => _freeHintButton;
    public Button? RestartButton => _restartButton;
    public SceneObject? RewardedMarker => _rewardedPanel;
    public SceneObject? FreeMarker => _freePanel;
    public IReadOnlyList<SceneObject> KeyImages => _currentKeys;
    public Button? SettingsButton => _settingsButton;
    public Button? MansionButton => _mansionButton;
    public SceneObject? CrossPromo => _crossPromo;
    public SceneObject? ShopDot => _shopNotificatorObject;
    public bool IsSettingsOpen => _isSettingsOpen;

    public override void Initialize(UIManager uiManager)
    {
        // Must come before the handlers are added, because GameManager is used without a null
        // check just below.
        base.Initialize(uiManager);
        _shopNotificatorObject?.SetActive(false);
        var events = GameManager!.EventManager;
        events.OnStartGame += CloseSplashScreen;
        events.OnLevelStarted += PopulateView;
        events.OnLevelRestarted += PopulateView;
        events.OnLevelStarted += ActivateHintButtons;
        events.OnLevelRestarted += ActivateHintButtons;
        events.OnLevelStarted += StartHintAnim;
        events.OnLevelFinished += CloseHintButton;
        events.OnLevelStarted += UpdateCurrentKeyAmount;
        events.OnLevelStarted += SetNotificator;
        // The chest and the market are optional, so their handlers are added only when the panels
        // exist. Closing the chest refreshes both the shop dot and the keys.
        if (uiManager.ChestPanel is { } chest)
        {
            chest.OnChestPanelClosed += SetNotificator;
            chest.OnChestPanelClosed += UpdateCurrentKeyAmount;
        }
        events.OnLevelStarted += CheckForFreeHint;
        if (uiManager.MarketPanel is { } market) market.OnShopPanelClosed += SetNotificator;
        events.OnConfettiExplosionFinished += CheckForCrossPromoActivation;
        events.OnLevelStarted += CloseCrossPromoPanel;
        events.OnLevelStarted += ActivateMansionButton;
        events.OnLevelRestarted += CloseCrossPromoPanel;
        events.OnLevelRestarted += ActivateMansionButton;
        events.OnLevelFinished += CloseMansionButton;
        if (GameManager.MansionManager is { } mansion)
        {
            mansion.OnRoomUnlocked += ActivateMansionNotification;
            mansion.OnMansionPanelOpened += CloseMansionNotification;
        }
        DebugOptions.OnMoneyUpdated += UpdateBrainCurrencyValue;
        // the restart button follows the panel's other handlers
        events.OnLevelStarted += ShowRestartButton;
        events.OnLevelRestarted += ShowRestartButton;
        events.OnLevelFinished += HideRestartButton;
        // Shows the saved amount at once; the event above only reports later updates.
        UpdateBrainCurrencyValue(PlayerData.BrainCurrencyValue);
        // The same test as SetNotificator, made here so that the dot is right before the first
        // level starts.
        if (!string.IsNullOrEmpty(PlayerData.TopPrizeData)) _shopNotificatorObject?.SetActive(true);
        _freeHintButton?.AddListener(HintButtonClicked);
        _settingsButton?.AddListener(OpenSettings);
        _restartButton?.AddListener(RestartButtonClicked);
    }

    /// <summary>Plays the current level again from its start; there is nothing to restart once it has ended.</summary>
    public void RestartButtonClicked()
    {
        var levels = GameManager?.LevelManager;
        // One pattern covers four cases: no level manager, no level, a level already destroyed and
        // a level already ended. Each of them leaves the press without effect.
        if (levels?.CurrentLevel is not { IsAlive: true, IsLevelEnded: false }) return;
        levels.RetryCurrentLevel();
    }

    private void ShowRestartButton() => _restartButton?.SceneObject.SetActive(true);

    private void HideRestartButton(bool _) => _restartButton?.SceneObject.SetActive(false);

    private void SetNotificator()
    {
        // Off first, then on if prize data is stored, so the dot also goes away once that data has
        // been emptied.
        _shopNotificatorObject?.SetActive(false);
        if (!string.IsNullOrEmpty(PlayerData.TopPrizeData)) _shopNotificatorObject?.SetActive(true);
    }

    private void CheckForCrossPromoActivation()
    {
        // Runs when FinishPanel's sequence raises the end of the confetti. The card then stays
        // until the next level start or restart closes it.
        if (_crossPromoActivationLevelData.LevelIdList.Contains(PlayerData.CurrentLevelId)) _crossPromo?.SetActive(true);
    }

    private void CloseCrossPromoPanel() => _crossPromo?.SetActive(false);

    private void ActivateMansionButton()
    {
        // The Control group does not get the button here, and CloseSplashScreen hides it for that
        // group when the game starts.
        if (GameManager?.MetaAB != MetaAB.Control) _mansionButton?.SceneObject.SetActive(true);
    }

    private void CloseMansionButton(bool _) => _mansionButton?.SceneObject.SetActive(false);

    private void ActivateMansionNotification() => _mansionNotificatorObject?.SetActive(true);

    private void CloseMansionNotification() => _mansionNotificatorObject?.SetActive(false);

    public SceneObject? MansionDot => _mansionNotificatorObject;

    public void OpenSettings()
    {
        var settings = UIManager?.SettingsPanel;
        if (settings is null) return;
        // A toggle: the same button opens and closes the settings. Opening shows the panel before
        // calling OpenPanel, and closing calls CloseSettings before hiding it, so the settings
        // code runs while the panel is shown.
        if (_isSettingsOpen)
        {
            settings.CloseSettings(_settingsButton);
            settings.HidePanel();
            _isSettingsOpen = false;
        }
        else
        {
            settings.ShowPanel();
            settings.OpenPanel(_settingsButton);
            _isSettingsOpen = true;
        }
    }

    protected override void OnDestroy()
    {
        // This event does not hang on the game manager, so it is released before the early return
        // below; otherwise it would go on calling a destroyed panel.
        DebugOptions.OnMoneyUpdated -= UpdateBrainCurrencyValue;
        if (GameManager is not { } gm) return;
        if (UIManager?.MarketPanel is { } market) market.OnShopPanelClosed -= SetNotificator;
        if (UIManager?.ChestPanel is { } chest)
        {
            chest.OnChestPanelClosed -= SetNotificator;
            chest.OnChestPanelClosed -= UpdateCurrentKeyAmount;
        }
        var events = gm.EventManager;
        events.OnStartGame -= CloseSplashScreen;
        events.OnLevelStarted -= PopulateView;
        events.OnLevelRestarted -= PopulateView;
        events.OnLevelStarted -= ActivateHintButtons;
        events.OnLevelRestarted -= ActivateHintButtons;
        events.OnLevelStarted -= StartHintAnim;
        events.OnLevelFinished -= CloseHintButton;
        events.OnLevelStarted -= ShowRestartButton;
        events.OnLevelRestarted -= ShowRestartButton;
        events.OnLevelFinished -= HideRestartButton;
        events.OnLevelStarted -= UpdateCurrentKeyAmount;
        events.OnLevelStarted -= SetNotificator;
        events.OnLevelStarted -= CheckForFreeHint;
        events.OnConfettiExplosionFinished -= CheckForCrossPromoActivation;
        events.OnLevelStarted -= CloseCrossPromoPanel;
        events.OnLevelStarted -= ActivateMansionButton;
        events.OnLevelRestarted -= CloseCrossPromoPanel;
        events.OnLevelRestarted -= ActivateMansionButton;
        events.OnLevelFinished -= CloseMansionButton;
        if (gm.MansionManager is { } mansion)
        {
            mansion.OnRoomUnlocked -= ActivateMansionNotification;
            mansion.OnMansionPanelOpened -= CloseMansionNotification;
        }
    }

    public void UpdateBrainCurrencyValue(int currencyAmount)
    {
        // The invariant culture keeps the number's format the same whatever the device's language.
        if (_brainCurrencyText is not null) _brainCurrencyText.Value = currencyAmount.ToString(CultureInfo.InvariantCulture);
    }

    public void PlayEarnedMoneyTextEffect(int amount)
    {
        if (_earnedMoneyText is not null) _earnedMoneyText.SetKey("hud.earned", ("amount", amount));
        if (_earnedMoneyAnimator is null) return;
        var animator = _earnedMoneyAnimator;
        animator.Enabled = true;
        animator.Play("EarnedMoneyAnim", 0f);
        // The animator is switched off after 2.5 seconds. It may have been destroyed by then,
        // hence the IsAlive test; the local copy keeps the callback on the animator that was
        // started.
        GenericTools.Delay(() => { if (animator.IsAlive) animator.Enabled = false; }, 2.5f);
    }

    public FloatingSprites? RunFloatingSprites()
    {
        _floatingSprites?.StartFloatingSprites();
        // Handed back so that the caller can work with the running effect; null when none is
        // assigned.
        return _floatingSprites;
    }

    public void StartKeyFrameAnim()
    {
        if (_keyFrameAnimator is null) return;
        var animator = _keyFrameAnimator;
        animator.Enabled = true;
        animator.Play("KeyFrameAnim", 0f);
        GenericTools.Delay(() => { if (animator.IsAlive) animator.Enabled = false; }, 2.5f);
    }

    public void UpdateCurrentKeyAmount()
    {
        // Every key goes dark first, so a count that has dropped since the last call shows
        // correctly.
        foreach (var k in _currentKeys) k.SetActive(false);
        // Capped by the number of images: with 3 images, 5 keys light all 3 and 2 keys light the
        // first 2. Zero lights none.
        int n = Math.Min(PlayerData.CurrentKeyCount, _currentKeys.Count);
        for (int i = 0; i < n; i++) _currentKeys[i].SetActive(true);
    }

    /// <summary>
    /// Shows one marker and hides the other, so the button reads as either paid for with a video or
    /// free.
    /// </summary>
    public void SwitchHintIconImage(bool isRewarded)
    {
        _rewardedPanel?.SetActive(isRewarded);
        _freePanel?.SetActive(!isRewarded);
    }

    public void EnableHintButton()
    {
        if (_freeHintButton is not null) UiTools.SetButtonUsable(_freeHintButton, true);
        // Only the rewarded marker comes back; the free marker is left as it was.
        _rewardedPanel?.SetActive(true);
    }

    /// <summary>Greyed and deaf: a press neither sinks it nor ends the wait for its attention wiggle.</summary>
    public void DisableHintButton()
    {
        // The first level's hint is free, as CheckForFreeHint marks it, and the button stays
        // usable there.
        if (PlayerData.CurrentLevelId == 1) return;
        if (_freeHintButton is not null) UiTools.SetButtonUsable(_freeHintButton, false);
        _rewardedPanel?.SetActive(false);
        _freePanel?.SetActive(false);
    }

    public void CloseHintButton(bool _)
    {
        if (_freeHintButton is null) return;
        // The animator is stopped before its object is switched off, and the pending wait is
        // dropped so that it cannot start the animator on a finished level.
        if (HintAnimator is { } a) a.Enabled = false;
        _freeHintButton.SceneObject.SetActive(false);
        StopHintAnim();
    }

    /// <summary>
    /// Looked up through the button on each use, so callers must allow for null when there is no
    /// button or it has no animator.
    /// </summary>
    private KeyframeAnimator? HintAnimator => _freeHintButton?.GetComponent<KeyframeAnimator>();

    private void StopHintAnim()
    {
        if (HintAnimRoutine is not null) StopSequence(HintAnimRoutine);
        HintAnimRoutine = null;
    }

    public void HintButtonClicked()
    {
        var level = GameManager?.LevelManager?.CurrentLevel;
        // A hint needs both its behaviour and its module. Without either the press gives no hint,
        // but it still ends the attention animation below.
        if (level is not null && level.HintBehaviour is not null && level.HintModule is not null) level.ActivateHintOnLevel();
        if (HintAnimator is { } a) a.Enabled = false;
        StopHintAnim();
    }

    private void CloseSplashScreen()
    {
        _splashScreenImage?.SceneObject.SetActive(false);
        if (GameManager?.MetaAB == MetaAB.Control) _mansionButton?.SceneObject.SetActive(false);
    }

    /// <summary>The string-table key of a level's prompt: "prompt.Level12".</summary>
    public static string PromptKey(string levelName) => "prompt." + levelName;

    /// <summary>The level count's caption while a solved level is played again.</summary>
    public const string ReplayCaption = "Replay";

    private void PopulateView()
    {
        var level = GameManager?.LevelManager?.CurrentLevel;
        // the author's English stays in the level file; other languages come from the string table
        if (_levelPrompt is not null)
        {
            // With no level the prompt is blanked so that the previous level's text does not
            // linger. Otherwise the key comes from the scene object's name, with the level's own
            // prompt passed along as the text.
            if (level is null) _levelPrompt.Value = "";
            else _levelPrompt.SetKey(PromptKey(level.SceneObject.Name), level.LevelPrompt);
        }
        if (_levelCountText is null) return;
        // Replay is tested first, so a replayed level shows the caption instead of the player's
        // own level number.
        if (GameManager?.LevelManager is { IsReplaying: true }) { _levelCountText.SetKey("hud.replay", ReplayCaption); return; }
        // The "or" belongs to the type pattern, so the null check covers both types. A chapter
        // level without chapter data falls through to the plain level count.
        if (level is not null && level.LevelType is LevelType.SpecialLevel or LevelType.SpecialLevelEnder &&
            GameManager?.SpecialLevelManager?.CurrentSpecialLevelData is { } chapter)
            _levelCountText.SetKey("hud.chapter", ("chapter", chapter.SpecialLevelDataId));
        else _levelCountText.SetKey("hud.level", ("level", PlayerData.CurrentLevelId));
    }

    /// <summary>
    /// Changes visibility only; whether the button can be pressed is set by EnableHintButton and
    /// DisableHintButton.
    /// </summary>
    private void ActivateHintButtons() => _freeHintButton?.SceneObject.SetActive(true);

    private void StartHintAnim()
    {
        // Stops the earlier wait first, so two sequences do not drive the same animator. No new
        // wait starts while the panel is inactive.
        StopHintAnim();
        if (SceneObject.ActiveInHierarchy) HintAnimRoutine = StartSequence(HintAttentionCo());
    }

    private IEnumerator HintAttentionCo()
    {
        // Switched off at the start so that the button rests for the 25 seconds before it asks for
        // attention.
        if (HintAnimator is { } a0) a0.Enabled = false;
        yield return new WaitForSeconds(25f);
        if (_freeHintButton is not null && !_freeHintButton.Interactable) yield return null;
        if (HintAnimator is { } a) { a.Enabled = true; if (a.DefaultState is { } s) a.Play(s); }
    }

    private void CheckForFreeHint()
    {
        // Level 1 shows the free marker; from level 2 on the rewarded one shows.
        bool first = PlayerData.CurrentLevelId == 1;
        _rewardedPanel?.SetActive(!first);
        _freePanel?.SetActive(first);
    }
}
