/*
 * Pairs the items of one kind with the tab's buttons by position, passes presses on as item
 * events, and runs the random unlock as a timed sequence. PopulateView rebuilds the page from the
 * container and decides whether the random button can be used. StartRandomSequence checks the
 * balance and the candidates, blocks the screen and starts RandomSequenceCo, which moves the tick
 * about, unlocks the last item drawn and charges the price. IsShuffling refuses a second start and
 * tells OnDisable that there is a blocker to lift. InitializeTab has to come first, since the
 * panel it stores gives access to the blocker and the game manager.
 */
using System.Collections;
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Helpers;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Market;

/// <summary>The market page of one kind: its item buttons and the paid random unlock.</summary>
public sealed class MarketTab : Component
{
    public const int RandomUnlockPrice = 200;
    public const int ShuffleSteps = 20;
    public const float ShuffleStepSeconds = 0.2f;

    public event Action<ItemData>? OnItemUnlockRequested;
    public event Action<ItemData>? OnItemEquipRequested;
    public event Action<ItemData>? OnItemUnlockRequestedFromRandomSeq;
    [SerializeField] internal SceneObject? _tabNotificatorObject;
    [SerializeField] internal ItemType _tabItemType;
    [SerializeField] internal List<MarketItemElement> _marketItemElements = new();
    /// <summary>
    /// PopulateView uses the top prize's id as an index into this list to place the mark, so its
    /// order matters.
    /// </summary>
    [SerializeField] internal List<MarketItemElement> _lockedMarketItemElements = new();
    [SerializeField] internal Button? _randomPurchaseButton;
    /// <summary>
    /// Kept in catalogue order: the item at index i is shown by the element at index i.
    /// </summary>
    private readonly List<ItemData> _relatedItemDatas = new();
    private MarketPanel? _marketPanel;

    public ItemType TabItemType => _tabItemType;
    public IReadOnlyList<MarketItemElement> Elements => _marketItemElements;
    public Button? RandomPurchaseButton => _randomPurchaseButton;
    public SceneObject? TabNotificator => _tabNotificatorObject;
    public bool IsShuffling { get; private set; }

    public void InitializeTab(MarketPanel marketPanel)
    {
        _marketPanel = marketPanel;
        foreach (var e in _marketItemElements)
        {
            e.OnUnlockRequested += UnlockRequested;
            e.OnEquipRequested += EquipRequested;
        }
        marketPanel.OnShopPanelClosed += CloseNotificatorObject;
    }

    protected override void OnDestroy()
    {
        // The panel is null if InitializeTab never ran; removing handlers that were never added
        // does nothing, so the loop needs no such check.
        if (_marketPanel is not null) _marketPanel.OnShopPanelClosed -= CloseNotificatorObject;
        foreach (var e in _marketItemElements)
        {
            e.OnUnlockRequested -= UnlockRequested;
            e.OnEquipRequested -= EquipRequested;
        }
    }

    public void PopulateView(MarketDataContainer marketDataContainer)
    {
        _relatedItemDatas.Clear();
        foreach (var item in marketDataContainer.ItemDatas)
            if (item.ItemType == _tabItemType) _relatedItemDatas.Add(item);

        if (_tabNotificatorObject is not null)
        {
            // The mark needs a recorded prize of this tab's kind and an id inside the list: with
            // three entries, ids 0 to 2 pass and 3 hides the mark.
            bool mark = MarketTopPrize.TryGet(out int type, out int id) && type == (int)_tabItemType && id >= 0 && id < _lockedMarketItemElements.Count;
            _tabNotificatorObject.SetActive(mark);
            // Both positions are local, so the offset of 100 and 70 holds only while the mark and
            // the element share the same parent space.
            if (mark) _tabNotificatorObject.Transform.LocalPosition = _lockedMarketItemElements[id].Transform.LocalPosition + new Vector3(100, 70, 0);
        }

        for (int i = 0; i < _marketItemElements.Count; i++)
        {
            var element = _marketItemElements[i];
            // Spare elements are hidden: with 9 elements and 7 items, indexes 7 and 8 go. They
            // keep any item they held before, which is why Candidates also asks for ActiveSelf.
            if (i >= _relatedItemDatas.Count) { element.SceneObject.SetActive(false); continue; }
            element.SceneObject.SetActive(true);
            var item = _relatedItemDatas[i];
            if (item.IsLockedItem) element.PopulateLockedElement(item);
            else element.PopulateElement(item);
        }

        if (_randomPurchaseButton is null) return;
        // Candidates reads the elements and not the catalogue, so this has to follow the loop
        // above. A balance of 200 is enough, 199 is not.
        bool can = PlayerData.BrainCurrencyValue >= RandomUnlockPrice && Candidates().Count > 0;
        UiTools.SetButtonUsable(_randomPurchaseButton, can);
    }

    private List<MarketItemElement> Candidates() =>
        _marketItemElements.FindAll(e => e.SceneObject.ActiveSelf && e.ItemData is { IsGranted: false, IsLockedItem: false });

    /// <summary>Bound to the random unlock button.</summary>
    public void StartRandomSequence()
    {
        if (IsShuffling || PlayerData.BrainCurrencyValue < RandomUnlockPrice) return;
        var candidates = Candidates();
        if (candidates.Count == 0) return;
        _marketPanel?.SetFullScreenBlocker(true);
        // The tick serves as the moving highlight during the shuffle; the worn item's tick comes
        // back with the next PopulateView.
        foreach (var e in _marketItemElements) e.SetPickedIcon(false);
        IsShuffling = true;
        StartSequence(RandomSequenceCo(candidates));
    }

    private IEnumerator RandomSequenceCo(List<MarketItemElement> candidates)
    {
        var gm = _marketPanel?.GameManager;
        yield return new WaitForSeconds(ShuffleStepSeconds);
        // Only gives the variable a value before the loop, which replaces it because ShuffleSteps
        // is above zero.
        MarketItemElement prize = candidates[0];
        for (int step = 1; step <= ShuffleSteps; step++)
        {
            foreach (var e in _marketItemElements) e.SetPickedIcon(false);
            // Each step draws anew from all candidates, so the same one may come up twice running;
            // the draw of the last step is the prize.
            prize = candidates[EngineContext.Current.Random.Next(candidates.Count)];
            prize.SetPickedIcon(true);
            gm?.HapticsManager?.PlayLightHaptic();
            gm?.AudioManager?.PlayMarketRandomShuffleSound();
            // The last step does not wait, so there is one wait before the loop and 19 inside it:
            // 20 times 0.2, about 4 seconds in all.
            if (step < ShuffleSteps) yield return new WaitForSeconds(ShuffleStepSeconds);
        }
        UnlockRequestedFromRandomSeq(prize);
        // No yield lies between the unlock and the charge, so a sequence stopped during a wait has
        // done neither. The balance is read afresh, which keeps any change made to it during the
        // shuffle.
        PlayerData.BrainCurrencyValue = Saturating.Sub(PlayerData.BrainCurrencyValue, RandomUnlockPrice);
        gm?.UIManager?.InGamePanel?.UpdateBrainCurrencyValue(PlayerData.BrainCurrencyValue);
        IsShuffling = false;
        _marketPanel?.SetFullScreenBlocker(false);
        // the price may have left too little for another go
        if (gm?.MarketController is { } market) PopulateView(market.CurrentMarketDataContainer);
    }

    /// <summary>
    /// A finished sequence has already cleared IsShuffling, so hiding the tab afterwards does
    /// nothing here.
    /// </summary>
    protected override void OnDisable()
    {
        // a shuffle cut short (its tab hidden) grants and charges nothing, and frees the screen
        if (!IsShuffling) return;
        IsShuffling = false;
        _marketPanel?.SetFullScreenBlocker(false);
    }

    private void UnlockRequested(MarketItemElement element)
    {
        if (element.ItemData is { } item) OnItemUnlockRequested?.Invoke(item);
    }

    private void EquipRequested(MarketItemElement element)
    {
        if (element.ItemData is { } item) OnItemEquipRequested?.Invoke(item);
    }

    private void UnlockRequestedFromRandomSeq(MarketItemElement element)
    {
        var gm = _marketPanel?.GameManager;
        gm?.HapticsManager?.PlayHaptic();
        gm?.AudioManager?.PlayMarketRandomItemClaimedSound();
        if (element.ItemData is { } item) OnItemUnlockRequestedFromRandomSeq?.Invoke(item);
    }

    private void CloseNotificatorObject() => _tabNotificatorObject?.SetActive(false);
}
