using System.Collections;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Rewards;

/// <summary>
/// Where keys are spent: a grid of chests, the key icons, the event's top prize, and the
/// extra-keys and no-thanks buttons once the keys run out. Closing ends the chest event.
/// </summary>
public sealed class ChestPanel : UIPanel
{
    public event Action? OnChestPanelClosed;
    public event Action? OnChestPanelOpened;
    [SerializeField] internal List<ChestUtility> _chestUtilityList = new();
    [SerializeField] internal List<SceneObject> _remainingKeys = new();
    [SerializeField] internal CustomButton? _noThanksButton;
    [SerializeField] internal CustomButton? _extraKeysButton;
    [SerializeField] internal Image? _topPrizeImage;
    /// <summary>Coins that fly from an opened chest to the panel's own total.</summary>
    [SerializeField] internal FloatingSprites? _floatingSprites;
    [SerializeField] internal Text? _currencyText;
    [SerializeField] internal Text? _topPrizeCaption;
    private Sequence? _noThanksRoutine;
    private Sequence? _closeRoutine;

    public IReadOnlyList<ChestUtility> Chests => _chestUtilityList;
    public IReadOnlyList<SceneObject> KeyIcons => _remainingKeys;
    public CustomButton? NoThanksButton => _noThanksButton;
    public CustomButton? ExtraKeysButton => _extraKeysButton;
    public Image? TopPrizeImage => _topPrizeImage;
    public Text? CurrencyText => _currencyText;
    public Text? TopPrizeCaption => _topPrizeCaption;
    public const string TopPrizeInside = "chest.topinside", TopPrizeWon = "chest.topwon";

    public override void Initialize(UIManager uiManager)
    {
        base.Initialize(uiManager);
        foreach (var c in _chestUtilityList) c.Initialize(this);
        _noThanksButton?.AddListener(ExtraKeysRewardFailedOrAllChestsOpened);
        _extraKeysButton?.AddListener(GetExtraKeysButtonPressed);
        TogglePanelButtons(false);
    }

    protected override void OnDestroy()
    {
        _noThanksButton?.RemoveListener(ExtraKeysRewardFailedOrAllChestsOpened);
        _extraKeysButton?.RemoveListener(GetExtraKeysButtonPressed);
    }

    public ChestEvent? CurrentEvent => GameManager?.ChestDataManager?.GetCurrentChestEventData();

    public void PopulateChestUtilities()
    {
        OnChestPanelOpened?.Invoke();
        ShowCurrency();
        var ev = CurrentEvent;
        if (ev is null) return;
        if (_topPrizeImage is not null) _topPrizeImage.Sprite = ev.TopPrizeImage;
        ShowTopPrizeState();
        // already showing this event (opened again while open): the chests keep what they show
        if (_chestUtilityList.Any(c => c.IsGranted)) return;
        for (int i = 0; i < ev.UnlockedChestPrizes.Count && i < _chestUtilityList.Count; i++)
            _chestUtilityList[i].PopulateChest(ev.UnlockedChestPrizes[i]);
        // every chest already open (the game was left in the last seconds): nothing left to tap
        if (_chestUtilityList.Count > 0 && _chestUtilityList.All(c => c.IsGranted)) StartClosing();
    }

    public void UpdateRemainingKeyAmount()
    {
        foreach (var k in _remainingKeys) k.SetActive(false);
        int n = Math.Min(PlayerData.CurrentKeyCount, _remainingKeys.Count);
        for (int i = 0; i < n; i++) _remainingKeys[i].SetActive(true);
    }

    public void DecreaseKeyAmount()
    {
        PlayerData.CurrentKeyCount = Saturating.Sub(PlayerData.CurrentKeyCount, 1);
        UpdateRemainingKeyAmount();
        bool anyClosed = _chestUtilityList.Any(c => !c.IsGranted);
        // with every chest open, leftover keys have nothing to open: close as after the last key
        if (!anyClosed) { StartClosing(); return; }
        if (PlayerData.CurrentKeyCount > 0) return;
        TogglePanelButtons(true);
    }

    public void TogglePanelButtons(bool isOpen)
    {
        StopSequence(_noThanksRoutine);
        _noThanksRoutine = null;
        _noThanksButton?.SceneObject.SetActive(false);
        _extraKeysButton?.SceneObject.SetActive(isOpen);
        if (isOpen) _noThanksRoutine = StartSequence(ShowNoThanksCo());
    }

    private IEnumerator ShowNoThanksCo()
    {
        yield return new WaitForSeconds(1f);
        _noThanksButton?.SceneObject.SetActive(true);
        _noThanksRoutine = null;
    }

    public void GetExtraKeysButtonPressed()
    {
        var sdk = EngineContext.Current.Sdk;
        if (!sdk.IsRewardedVideoAvailable()) return;
        var before = sdk.CurrentVideo;
        sdk.ShowRewardedVideo("Extra_Keys");
        var video = sdk.CurrentVideo;
        // bound to this video only: a reward of any other video never gives keys
        if (video is null || ReferenceEquals(video, before)) return;
        Action<string>? listener = null;
        listener = _ => { sdk.RemoveRewardedListener(listener!); ExtraKeysRewardGiven(); };
        sdk.AddRewardedListener(listener);
    }

    public void ExtraKeysRewardGiven()
    {
        PlayerData.CurrentKeyCount = 3;
        UpdateRemainingKeyAmount();
        TogglePanelButtons(false);
        // chests tapped while out of keys were disabled; with keys again they must open
        foreach (var c in _chestUtilityList) if (!c.IsGranted) c.SetTappable(true);
    }

    private void StartClosing()
    {
        StopSequence(_closeRoutine);
        _closeRoutine = StartSequence(CloseAfterDelayCo());
    }

    private IEnumerator CloseAfterDelayCo()
    {
        yield return new WaitForSeconds(2.5f);
        _closeRoutine = null;
        ExtraKeysRewardFailedOrAllChestsOpened();
    }

    public void ExtraKeysRewardFailedOrAllChestsOpened()
    {
        using var batch = PlayerPrefs.Batch(); // one action: its keys commit together
        // one closing per event, whichever of the delay and the button comes first
        StopSequence(_closeRoutine);
        _closeRoutine = null;
        foreach (var c in _chestUtilityList) c.ResetChest();
        ShowTopPrizeState();
        var chests = GameManager?.ChestDataManager;
        CurrentEvent?.UnlockedChestPrizes.Clear();
        PlayerData.CurrentChestID = Saturating.Add(PlayerData.CurrentChestID, 1);
        if (chests?.GetCurrentChestDataContainer() is { } container) chests.SaveChestDataContainerToJson(container);
        var level = GameManager?.LevelManager?.CurrentLevel;
        if (level is not null && level.IsAlive)
            foreach (var m in level.LevelMechanics) m.IsUtilityInputDeactivated = false;
        GameManager?.UIManager?.InGamePanel?.UpdateBrainCurrencyValue(PlayerData.BrainCurrencyValue);
        OnChestPanelClosed?.Invoke();
        TogglePanelButtons(false);
        HidePanel();
    }

    /// <summary>The caption promises the top prize only while no chest of the event has shown it.</summary>
    internal void ShowTopPrizeState()
    {
        if (_topPrizeCaption is null) return;
        bool shown = _chestUtilityList.Any(c => c.IsRevealed && c.Prize is { IsTopPrize: true });
        _topPrizeCaption.SetKey(shown ? TopPrizeWon : TopPrizeInside);
    }

    /// <summary>A chest was opened on a coin prize: coins fly from it, the totals count when the first lands.</summary>
    internal void PlayCoinsWon(ChestUtility chest)
    {
        if (_floatingSprites is null || !SceneObject.ActiveInHierarchy) { ShowCurrency(); return; }
        _floatingSprites.Transform.Position = chest.Transform.Position;
        Action? arrived = null;
        arrived = () => { _floatingSprites.OnFirstSpriteReachedGoal -= arrived; ShowCurrency(); };
        _floatingSprites.OnFirstSpriteReachedGoal += arrived;
        _floatingSprites.StartFloatingSprites();
    }

    private void ShowCurrency()
    {
        int total = PlayerData.BrainCurrencyValue;
        if (_currencyText is not null) _currencyText.Value = total.ToString(System.Globalization.CultureInfo.InvariantCulture);
        GameManager?.UIManager?.InGamePanel?.UpdateBrainCurrencyValue(total);
    }
}
