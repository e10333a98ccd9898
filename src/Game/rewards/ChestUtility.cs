/*
 * Runs one chest from tap to reveal and back to closed. A tap takes a key through the panel, draws
 * a prize, credits coins, saves the chest container and starts the opening animation; the reveal
 * follows when that animation ends. A chest opened earlier enters at the animation with its stored
 * prize and skips payment, sounds and the claim panel. The prize reference ties the delayed reveal
 * to the chest's present state, so resetting the chest cancels a reveal still waiting.
 */
using System.Globalization;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Helpers;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Rewards;

/// <summary>One chest of the panel: a tap spends a key, draws the prize, plays the opening and then shows it.</summary>
public sealed class ChestUtility : Component
{
    [SerializeField] internal SkeletonAnimation? _skeletonAnimation;
    [SerializeField] internal Image? _grantedImage;
    [SerializeField] internal Text? _moneyAmount;
    [SerializeField] internal CustomButton? _button;
    private ChestPrizeData? _chestPrizeData;
    /// <summary>
    /// True from the tap, before the prize is drawn, until ResetChest; the panel counts chests left
    /// to open by it.
    /// </summary>
    private bool _isGranted;
    private ChestPanel? _chestPanel;

    public bool IsGranted => _isGranted;
    public ChestPrizeData? Prize => _chestPrizeData;
    /// <summary>
    /// Turns true only when Reveal switches the picture on, later than IsGranted, so the panel's
    /// caption does not give the top prize away during the opening.
    /// </summary>
    public bool IsRevealed => _grantedImage?.SceneObject.ActiveSelf ?? false;
    public CustomButton? Button => _button;
    public SkeletonAnimation? Skeleton => _skeletonAnimation;

    public void Initialize(ChestPanel chestPanel)
    {
        _chestPanel = chestPanel;
        _button?.RemoveListener(OnButtonPressed);
        _button?.AddListener(OnButtonPressed);
    }

    protected override void OnDestroy() => _button?.RemoveListener(OnButtonPressed);

    internal void SetTappable(bool tappable) => _button?.SetEnabled(tappable);

    public void OnButtonPressed()
    {
        SetTappable(false);
        // Without a key the chest stays disabled; the panel makes unopened chests tappable again
        // when extra keys are given.
        if (PlayerData.CurrentKeyCount <= 0) return;
        var gm = _chestPanel?.GameManager;
        if (PlayerData.IsHapticsEnabled) gm?.HapticsManager?.PlayHaptic();
        // Must be set before DecreaseKeyAmount, which looks for chests not yet granted: on the
        // last chest it then starts closing instead of offering extra keys.
        _isGranted = true;
        _chestPanel?.DecreaseKeyAmount();
        var prize = gm?.ChestClaimManager?.SelectRandomPrize() ?? new ChestPrizeData();
        _chestPrizeData = prize;
        // credited in the same step as the record that says the chest is open, so a quit before the reveal loses nothing
        if (!prize.IsTopPrize) PlayerData.BrainCurrencyValue = Saturating.Add(PlayerData.BrainCurrencyValue, prize.PrizeAmount);
        if (gm?.ChestDataManager is { } chests && chests.GetCurrentChestDataContainer() is { } container)
            chests.SaveChestDataContainerToJson(container);
        UnlockChest(isFresh: true);
    }

    /// <summary>A chest opened earlier in this event, shown again when the panel reopens: it pays nothing again.</summary>
    public void PopulateChest(ChestPrizeData chestPrizeData)
    {
        // The same prize object is already on show, so the opening is not played a second time.
        if (_isGranted && ReferenceEquals(_chestPrizeData, chestPrizeData)) return;
        _chestPrizeData = chestPrizeData;
        _isGranted = true;
        SetTappable(false);
        UnlockChest(isFresh: false);
    }

    public void UnlockChest() => UnlockChest(isFresh: true);

    private void UnlockChest(bool isFresh)
    {
        // Held in a local so that Reveal can compare it with the field after the delay and notice
        // a reset or another prize.
        var prize = _chestPrizeData;
        float duration = 0f;
        // Animation 1 is the opening, so at least two must exist; otherwise the duration stays 0
        // and the reveal has no animation to wait for.
        if (_skeletonAnimation is { } skeleton && skeleton.Animations.Count > 1)
        {
            SkeletonTools.Switch(skeleton, 1, false);
            duration = SkeletonTools.Duration(skeleton, 1);
        }
        GenericTools.Delay(() => Reveal(prize, isFresh), duration);
    }

    private void Reveal(ChestPrizeData? prize, bool isFresh)
    {
        // reset before its reveal (the event closed): the coins were already credited at the tap
        if (prize is null || !IsAlive || !ReferenceEquals(_chestPrizeData, prize)) return;
        var gm = _chestPanel?.GameManager;
        var ev = _chestPanel?.CurrentEvent;
        // Comes before ShowTopPrizeState, since IsRevealed reads this object's active state.
        _grantedImage?.SceneObject.SetActive(true);
        if (prize.IsTopPrize)
        {
            if (_grantedImage is not null) _grantedImage.Sprite = ev?.TopPrizeImage ?? prize.GrantedImage;
            _moneyAmount?.SceneObject.SetActive(false);
            _chestPanel?.ShowTopPrizeState();
            // A restored chest only shows its picture; the claim panel and the sound belong to the
            // tap that won it.
            if (!isFresh) return;
            if (gm?.UIManager?.ClaimPanel is { } claim)
            {
                claim.SetTopPrizeClaimPanel();
                claim.PopulateChestClaimPanel(ev?.TopPrizeImage ?? prize.GrantedImage, ev?.TopPrizeType ?? 0);
                claim.ShowPanel();
            }
            Log.Info("Top Prize opened");
            gm?.AudioManager?.PlayBestPrizeChestOpenedSound();
            return;
        }
        if (_grantedImage is not null) _grantedImage.Sprite = prize.GrantedImage;
        if (_moneyAmount is not null)
        {
            _moneyAmount.Value = prize.PrizeAmount.ToString(CultureInfo.InvariantCulture);
            _moneyAmount.SceneObject.SetActive(true);
        }
        if (!isFresh) return;
        _chestPanel?.PlayCoinsWon(this);
        Log.Info("Normal Chest Opened: " + prize.PrizeAmount.ToString(CultureInfo.InvariantCulture) + " coins");
        gm?.AudioManager?.PlayDefaultChestOpenedSound();
    }

    public void ResetChest()
    {
        if (_skeletonAnimation is { } skeleton && skeleton.Animations.Count > 0) SkeletonTools.Switch(skeleton, 0, true);
        // Clearing the prize makes a pending Reveal fail its reference check, so a closed chest
        // cannot show an old prize.
        _chestPrizeData = null;
        _grantedImage?.SceneObject.SetActive(false);
        _moneyAmount?.SceneObject.SetActive(false);
        SetTappable(true);
        _isGranted = false;
    }
}
