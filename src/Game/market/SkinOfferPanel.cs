using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Market;

/// <summary>
/// Lends a skin the player does not own for one level, and after a win offers to keep it for a
/// rewarded video; declining puts the player's own skin back.
/// </summary>
public sealed class SkinOfferPanel : UIPanel
{
    public const string Placement = "Skin_Offer";

    public event Action<ItemData, ItemData>? OnTemporarySkinEquipped;
    public event Action<ItemData>? OnTemporarySkinGranted;
    [SerializeField] internal List<SkinOfferData> _skinOfferDatas = new();
    [SerializeField] internal Image? _offeredSkinImage;
    private SkinOfferData? _currentSkinOfferData;
    private ItemData? _currentItemDataToOffer;
    private bool _lastLevelWon;

    public IReadOnlyList<SkinOfferData> SkinOffers => _skinOfferDatas;
    public ItemData? CurrentItemDataToOffer => _currentItemDataToOffer;
    public Image? OfferedSkinImage => _offeredSkinImage;

    public override void Initialize(UIManager uiManager)
    {
        base.Initialize(uiManager);
        var events = GameManager!.EventManager;
        events.OnLevelStarted += CheckForSkinOfferAvaliability;
        events.OnLevelFinished += RememberOutcome;
        events.OnConfettiExplosionFinished += ShowClaimPopUp;
    }

    protected override void OnDestroy()
    {
        if (GameManager is not { } gm) return;
        gm.EventManager.OnLevelStarted -= CheckForSkinOfferAvaliability;
        gm.EventManager.OnLevelFinished -= RememberOutcome;
        gm.EventManager.OnConfettiExplosionFinished -= ShowClaimPopUp;
    }

    private void RememberOutcome(bool isSuccess) => _lastLevelWon = isSuccess;

    private void CheckForSkinOfferAvaliability()
    {
        _lastLevelWon = false;
        var market = GameManager?.MarketController;
        if (market is null) return;
        int level = PlayerData.CurrentLevelId;
        _currentSkinOfferData = _skinOfferDatas.Find(o => o.OfferPopupLevel == level);
        if (_currentSkinOfferData is null)
        {
            _currentItemDataToOffer = null;
            // a loan is for its own level only; one left over (the game closed, a level skipped) goes back
            market.ReturnLentSkin();
            return;
        }
        var items = market.CurrentMarketDataContainer.ItemDatas;
        var kind = _currentSkinOfferData.ItemTypeToOffer;
        _currentItemDataToOffer = items.Find(x => x.ItemType == kind && !x.IsLockedItem && !x.IsGranted);
        if (_currentItemDataToOffer is null) return;
        var previous = items.Find(x => x.ItemType == kind && x.IsPicked);
        if (previous is null) return;
        OnTemporarySkinEquipped?.Invoke(previous, _currentItemDataToOffer);
    }

    private void ShowClaimPopUp()
    {
        var market = GameManager?.MarketController;
        // the offer is for winning the level; a lost level keeps the loan for the retry
        if (!_lastLevelWon || market?.TemporaryMarketDataContainer is null || _currentItemDataToOffer is not { } lent) return;
        var own = market.CurrentMarketDataContainer.ItemDatas.Find(x => x.ItemType == lent.ItemType && x.ItemId == lent.ItemId);
        if (own is { IsGranted: true }) return;
        ShowPanel();
        // a background's in-game art is a frame; its logo reads better at this size
        if (_offeredSkinImage is not null) _offeredSkinImage.Sprite = lent.ItemType == ItemType.Background ? lent.LogoSprite : lent.InGameSprite;
    }

    /// <summary>Bound to the popup's claim button.</summary>
    public void ClaimButtonPressed()
    {
        var sdk = EngineContext.Current.Sdk;
        if (!sdk.IsRewardedVideoAvailable()) return;
        sdk.ShowRewardedVideo(Placement);
        sdk.AddRewardedListener(TemporarySkinRewardGiven);
    }

    public void TemporarySkinRewardGiven(string placement)
    {
        _ = placement;
        EngineContext.Current.Sdk.RemoveRewardedListener(TemporarySkinRewardGiven);
        if (_currentItemDataToOffer is not { } lent) return;
        OnTemporarySkinGranted?.Invoke(lent);
        _currentItemDataToOffer = null;
        HidePanel();
    }

    /// <summary>Bound to the popup's no-thanks button.</summary>
    public void NoThanksButtonPressed()
    {
        HidePanel();
        _currentItemDataToOffer = null;
        GameManager?.MarketController?.EquipOldItem();
    }
}
