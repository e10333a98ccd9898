using System.Globalization;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Services;

namespace QuorlaneStudio.Scripts.Market;

/// <summary>
/// The catalogue of skins: what the player owns, what each kind wears, the skin lent by the offer.
/// <see cref="UnlockItem"/> is the one way to grant an item; a granted item is worn at once.
/// </summary>
public sealed class MarketController : CustomBehaviour
{
    public event Action<ItemData>? OnItemEquipped;
    [SerializeField] private MarketDataContainer _defaultMarketDataContainer = new();
    private MarketDataContainer _currentMarketDataContainer = new();
    private ItemData? _cachedUnlockRequestedItemData;
    private TemporaryMarketDataContainer? _temporaryMarketDataContainer;
    private bool _temporaryItemOverriden;
    private SkinOfferPanel? _skinOfferPanel;

    public MarketDataContainer CurrentMarketDataContainer => _currentMarketDataContainer;
    public TemporaryMarketDataContainer? TemporaryMarketDataContainer => _temporaryMarketDataContainer;
    public ItemData? PendingUnlock => _cachedUnlockRequestedItemData;
    public int ItemEquippedHandlerCount => OnItemEquipped?.GetInvocationList().Length ?? 0;

    /// <summary>Scene data: the shipped catalogue with its sprites.</summary>
    public void Configure(MarketDataContainer shipped) => _defaultMarketDataContainer = shipped;

    public override void Initialize(GameManager gameManager)
    {
        base.Initialize(gameManager);
        LoadCatalogue();
        LoadTemporary();
        _skinOfferPanel = gameManager.UIManager?.SkinOfferPanel;
        if (_skinOfferPanel is not null)
        {
            _skinOfferPanel.OnTemporarySkinEquipped += SaveTemporaryMarketDataContainer;
            _skinOfferPanel.OnTemporarySkinGranted += TemporarySkinGranted;
        }
    }

    protected override void OnDestroy()
    {
        if (_skinOfferPanel is null) return;
        _skinOfferPanel.OnTemporarySkinEquipped -= SaveTemporaryMarketDataContainer;
        _skinOfferPanel.OnTemporarySkinGranted -= TemporarySkinGranted;
    }

    private void LoadCatalogue()
    {
        string text = PlayerData.MarketData;
        if (string.IsNullOrEmpty(text)) { SaveMarketDataContainer(_defaultMarketDataContainer); return; }
        if (!JsonUtility.TryFromJson<MarketDataContainer>(text, out var stored, out var error) || stored is null)
        {
            BadRecord.Keep("MarketData", text, error);
            SaveMarketDataContainer(_defaultMarketDataContainer);
            return;
        }
        var merged = MergeWithShipped(stored, out bool reshaped);
        if (reshaped)
        {
            Log.Info($"stored market list ({stored.ItemDatas.Count} items) differs from the catalogue ({_defaultMarketDataContainer.ItemDatas.Count}); matched by item id");
            SaveMarketDataContainer(merged);
        }
        else _currentMarketDataContainer = merged;
    }

    /// <summary>
    /// The shipped catalogue's order and sprites with the stored flags, matched by id, so a
    /// content update that adds, drops or moves items keeps what the player owns.
    /// </summary>
    private MarketDataContainer MergeWithShipped(MarketDataContainer stored, out bool reshaped)
    {
        var shipped = _defaultMarketDataContainer.ItemDatas;
        reshaped = stored.ItemDatas.Count != shipped.Count;
        var result = Copy(_defaultMarketDataContainer);
        for (int i = 0; i < result.ItemDatas.Count; i++)
        {
            var item = result.ItemDatas[i];
            var s = stored.ItemDatas.Find(x => x.ItemId == item.ItemId && x.ItemType == item.ItemType);
            // an item new to this player wears nothing yet; a kind left with no worn item gets its starter below
            if (s is null) { reshaped = true; item.IsPicked = false; continue; }
            if (i >= stored.ItemDatas.Count || !ReferenceEquals(stored.ItemDatas[i], s)) reshaped = true;
            item.IsPicked = s.IsPicked;
            item.IsGranted = s.IsGranted;
            item.IsLockedItem = s.IsLockedItem;
        }
        foreach (var kind in Enum.GetValues<ItemType>())
        {
            var picked = result.ItemDatas.FindAll(x => x.ItemType == kind && x.IsPicked);
            for (int k = 1; k < picked.Count; k++) { picked[k].IsPicked = false; reshaped = true; }
            if (picked.Count > 0) continue;
            var starter = result.ItemDatas.Find(x => x.ItemType == kind && shipped.Exists(d => d.ItemId == x.ItemId && d.IsPicked));
            if (starter is null) continue;
            starter.IsPicked = starter.IsGranted = true;
            reshaped = true;
        }
        return result;
    }

    private void LoadTemporary()
    {
        string text = PlayerData.TemporaryMarketData;
        if (string.IsNullOrEmpty(text)) return;
        if (!JsonUtility.TryFromJson<TemporaryMarketDataContainer>(text, out var temp, out var error) || temp?.TemporaryEquippedItemData is null)
        {
            BadRecord.Keep("TemporaryMarketData", text, error ?? "no lent item");
            PlayerData.TemporaryMarketData = "";
            return;
        }
        LinkSprites(temp.PreviouslyEquippedItemData);
        LinkSprites(temp.TemporaryEquippedItemData);
        _temporaryMarketDataContainer = temp;
        OnItemEquipped?.Invoke(temp.TemporaryEquippedItemData);
    }

    /// <summary>Stores the container and makes a fresh parsed copy of it the live catalogue.</summary>
    public void SaveMarketDataContainer(MarketDataContainer marketDataContainer)
    {
        string text = JsonUtility.ToJson(marketDataContainer);
        PlayerData.MarketData = text;
        _currentMarketDataContainer = Parse(text);
    }

    private MarketDataContainer Copy(MarketDataContainer c) => Parse(JsonUtility.ToJson(c));

    private MarketDataContainer Parse(string text)
    {
        var parsed = JsonUtility.FromJson<MarketDataContainer>(text) ?? new MarketDataContainer();
        foreach (var item in parsed.ItemDatas) LinkSprites(item);
        return parsed;
    }

    private void LinkSprites(ItemData? item)
    {
        if (item is null) return;
        var shipped = _defaultMarketDataContainer.ItemDatas.Find(x => x.ItemId == item.ItemId);
        item.LogoSprite = shipped?.LogoSprite;
        item.InGameSprite = shipped?.InGameSprite;
    }

    public void EquipItem(ItemData itemData) => EquipItem(itemData, playSound: true);

    private void EquipItem(ItemData itemData, bool playSound)
    {
        if (_temporaryMarketDataContainer is not null) _temporaryItemOverriden = true;
        foreach (var item in _currentMarketDataContainer.ItemDatas)
        {
            if (item.ItemId == itemData.ItemId) item.IsPicked = true;
            else if (item.ItemType == itemData.ItemType) item.IsPicked = false;
        }
        SaveMarketDataContainer(_currentMarketDataContainer);
        OnItemEquipped?.Invoke(itemData);
        PopulateTabs();
        if (playSound) GameManager?.AudioManager?.PlayEffect(GameSound.MarketEquip);
    }

    /// <summary>Forced: granted at once. Otherwise a rewarded video is shown and only that video grants this item.</summary>
    public void UnlockItem(ItemData itemData, bool isForced)
    {
        _cachedUnlockRequestedItemData = itemData;
        if (isForced) { Grant(itemData); return; }
        if (itemData.IsLockedItem)
        {
            Log.Warning($"market item {itemData.ItemId} is a top prize; it is not unlocked by video");
            return;
        }
        string placement = itemData.ItemType switch
        {
            ItemType.Drawer => "Pencil_Store",
            ItemType.Eraser => "Eraser_Store",
            ItemType.Background => "Color_Store",
            _ => "",
        };
        var sdk = EngineContext.Current.Sdk;
        var before = sdk.CurrentVideo;
        sdk.ShowRewardedVideo(placement);
        var video = sdk.CurrentVideo;
        // no new video means nothing to bind: a reward from another video must not grant this item
        if (video is null || ReferenceEquals(video, before)) return;
        var requested = itemData;
        Action<string>? listener = null;
        listener = _ => { Grant(requested); sdk.RemoveRewardedListener(listener!); };
        sdk.AddRewardedListener(listener);
    }

    /// <summary>Grants the pending item (the forced path).</summary>
    public void UnlockItemRewardedSuccess(string placement)
    {
        _ = placement;
        if (_cachedUnlockRequestedItemData is { } item) Grant(item);
    }

    private void Grant(ItemData requested)
    {
        foreach (var item in _currentMarketDataContainer.ItemDatas)
        {
            if (item.ItemId == requested.ItemId) item.IsGranted = item.IsPicked = true;
            else if (item.ItemType == requested.ItemType) item.IsPicked = false;
        }
        // the lent skin bought some other way is no longer on loan
        if (_temporaryMarketDataContainer?.TemporaryEquippedItemData?.ItemId == requested.ItemId) ForgetTemporary();
        SaveMarketDataContainer(_currentMarketDataContainer);
        OnItemEquipped?.Invoke(requested);
        PopulateTabs();
        GameManager?.AudioManager?.PlayEffect(GameSound.MarketUnlock);
        Log.Info($"market item {requested.ItemId.ToString(CultureInfo.InvariantCulture)} granted");
    }

    private void PopulateTabs() => GameManager?.UIManager?.MarketPanel?.PopulateTabs();

    public void SaveTemporaryMarketDataContainer(ItemData previousEquipped, ItemData tempEquipped)
    {
        _temporaryMarketDataContainer = new TemporaryMarketDataContainer { PreviouslyEquippedItemData = previousEquipped, TemporaryEquippedItemData = tempEquipped };
        PlayerData.TemporaryMarketData = JsonUtility.ToJson(_temporaryMarketDataContainer);
        OnItemEquipped?.Invoke(tempEquipped);
    }

    /// <summary>The player declined: the loan ends and the kind wears its own item again.</summary>
    public void EquipOldItem() => EndLoan(playSound: true);

    /// <summary>A loan left over from an earlier level goes back without a sound.</summary>
    public void ReturnLentSkin() => EndLoan(playSound: false);

    private void EndLoan(bool playSound)
    {
        var temp = _temporaryMarketDataContainer;
        if (temp is null) return;
        var kind = temp.TemporaryEquippedItemData?.ItemType ?? temp.PreviouslyEquippedItemData?.ItemType;
        // the catalogue's picked item is the previous one, or what the player chose during the loan
        var own = _currentMarketDataContainer.ItemDatas.Find(x => x.ItemType == kind && x.IsPicked) ?? temp.PreviouslyEquippedItemData;
        ForgetTemporary();
        if (own is not null) EquipItem(own, playSound);
    }

    public void TemporarySkinGranted(ItemData tempSkin)
    {
        ForgetTemporary();
        UnlockItem(tempSkin, true);
    }

    public void EquipItemTemporarily(ItemData itemData) => OnItemEquipped?.Invoke(itemData);

    public void ClearTemporaryMarketData() => ForgetTemporary();

    private void ForgetTemporary()
    {
        _temporaryMarketDataContainer = null;
        PlayerData.TemporaryMarketData = "";
        _temporaryItemOverriden = false;
    }

    /// <summary>The in-game sprite the draw or erase tool wears; none for other mechanics.</summary>
    public Sprite? GetMechanicItem(MechanicTypes mechanicType)
    {
        ItemType kind;
        if (mechanicType == MechanicTypes.Draw) kind = ItemType.Drawer;
        else if (mechanicType == MechanicTypes.Erase) kind = ItemType.Eraser;
        else return null;
        if (_temporaryMarketDataContainer?.TemporaryEquippedItemData is { } lent && !_temporaryItemOverriden && lent.ItemType == kind)
            return lent.InGameSprite;
        return _currentMarketDataContainer.ItemDatas.Find(x => x.ItemType == kind && x.IsPicked)?.InGameSprite;
    }
}
