/*
 * Stands between the tabs and the market controller: tab events become UnlockItem or EquipItem
 * calls, and the controller's current container goes back to a tab through PopulateView. Whether
 * the market is open is not stored but read from the tabs' active flags, so opening, closing and
 * changing tabs all work by switching tab objects. OpenMarket deactivates the utility input of the
 * level's mechanics and CloseMarket gives it back. Initialize has to run first, because it hides
 * the tabs and wires their events.
 */
using Engine;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Market;

/// <summary>
/// The market screen: always shown as a panel, seen through its tabs, which open and close it.
/// Requests go to the market controller; the screen only shows state.
/// </summary>
public sealed class MarketPanel : UIPanel
{
    public event Action? OnShopPanelClosed;
    public event Action? OnShopPanelOpened;
    [SerializeField] internal List<MarketTab> _marketTabs = new();
    [SerializeField] internal SceneObject? _fullScreenBlocker;
    [SerializeField] internal List<SceneObject> _shopNotificatorObjects = new();

    public IReadOnlyList<MarketTab> Tabs => _marketTabs;
    public IReadOnlyList<SceneObject> ShopNotificators => _shopNotificatorObjects;
    public SceneObject? FullScreenBlocker => _fullScreenBlocker;
    public bool IsMarketOpen => _marketTabs.Exists(t => t.SceneObject.ActiveSelf);

    public override void Initialize(UIManager uiManager)
    {
        base.Initialize(uiManager);
        foreach (var tab in _marketTabs)
        {
            tab.SceneObject.SetActive(false);
            tab.InitializeTab(this);
            tab.OnItemUnlockRequested += ItemUnlockRequested;
            tab.OnItemEquipRequested += ItemEquipRequested;
            tab.OnItemUnlockRequestedFromRandomSeq += MarketTabOnOnItemUnlockRequestedFromRandomSeq;
        }
        _fullScreenBlocker?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        foreach (var tab in _marketTabs)
        {
            tab.OnItemUnlockRequested -= ItemUnlockRequested;
            tab.OnItemEquipRequested -= ItemEquipRequested;
            tab.OnItemUnlockRequestedFromRandomSeq -= MarketTabOnOnItemUnlockRequestedFromRandomSeq;
        }
    }

    /// <summary>
    /// The flag tells the controller which way the unlock came: false for a pressed item, true for
    /// the random sequence below.
    /// </summary>
    private void ItemUnlockRequested(ItemData itemData) => GameManager?.MarketController?.UnlockItem(itemData, false);
    private void ItemEquipRequested(ItemData itemData) => GameManager?.MarketController?.EquipItem(itemData);
    private void MarketTabOnOnItemUnlockRequestedFromRandomSeq(ItemData itemData) => GameManager?.MarketController?.UnlockItem(itemData, true);

    public void PopulateTabs()
    {
        if (GameManager?.MarketController is not { } market) return;
        foreach (var tab in _marketTabs) tab.PopulateView(market.CurrentMarketDataContainer);
    }

    /// <summary>Bound to the shop button of the in-game view.</summary>
    public void OpenMarket()
    {
        // A repeated call would otherwise switch on the first tab beside the one in view.
        if (IsMarketOpen) return;
        GameManager?.AudioManager?.StopLoopedMechanicSound();
        SetLevelMechanicsBlocked(true);
        foreach (var o in _shopNotificatorObjects) o.SetActive(false);
        if (_marketTabs.Count > 0)
        {
            _marketTabs[0].SceneObject.SetActive(true);
            // PopulateView reads the recorded top prize to place the tab's mark, so this has to
            // come before the Clear at the end.
            if (GameManager?.MarketController is { } market) _marketTabs[0].PopulateView(market.CurrentMarketDataContainer);
        }
        // The prize's kind is also the index of its marker: kind 1 lights entry 1, and a kind
        // outside 0 to 2 or past the list lights none.
        if (MarketTopPrize.TryGet(out int type, out _) && type >= 0 && type <= 2 && type < _shopNotificatorObjects.Count)
            _shopNotificatorObjects[type].SetActive(true);
        OnShopPanelOpened?.Invoke();
        MarketTopPrize.Clear();
    }

    public void CloseMarket()
    {
        // Each tab listens to this event and switches its own mark off.
        OnShopPanelClosed?.Invoke();
        foreach (var tab in _marketTabs) tab.SceneObject.SetActive(false);
        SetLevelMechanicsBlocked(false);
        foreach (var o in _shopNotificatorObjects) o.SetActive(false);
    }

    public void ChangeTab(int itemType)
    {
        // a tab's marker has done its work once that tab was on screen: the one left and the one opened
        foreach (var tab in _marketTabs)
            if (tab.SceneObject.ActiveSelf) HideShopNotificator((int)tab.TabItemType);
        HideShopNotificator(itemType);
        // Hiding a tab in the middle of a shuffle also ends the shuffle, through
        // MarketTab.OnDisable.
        foreach (var tab in _marketTabs) tab.SceneObject.SetActive(false);
        if (itemType is < 0 or > 2) return;
        // Tabs are found by their kind and not by their place in the list, whereas the markers are
        // indexed by kind.
        var target = _marketTabs.Find(t => (int)t.TabItemType == itemType);
        if (target is null) return;
        target.SceneObject.SetActive(true);
        if (GameManager?.MarketController is { } market) target.PopulateView(market.CurrentMarketDataContainer);
    }

    private void HideShopNotificator(int itemType)
    {
        if (itemType >= 0 && itemType < _shopNotificatorObjects.Count) _shopNotificatorObjects[itemType].SetActive(false);
    }

    public void SetFullScreenBlocker(bool toggle) => _fullScreenBlocker?.SetActive(toggle);

    private void SetLevelMechanicsBlocked(bool blocked)
    {
        var level = GameManager?.LevelManager?.CurrentLevel;
        if (level is null || !level.IsAlive) return;
        // The flag is a plain on or off and not a count, and ChestClaimManager sets the same one,
        // so the last writer decides.
        foreach (var m in level.LevelMechanics) m.IsUtilityInputDeactivated = blocked;
    }
}
