/*
 * Keeps the item last given by a populate call and turns a press into one of two events, which
 * carry this element and not the item. Both populate methods go through Show and then set the
 * video mark and the lock, so neither is left over from an earlier item. OnPressed reads the lock
 * image's active flag, so what is shown also decides what a press does.
 */
using Engine;

namespace QuorlaneStudio.Scripts.Market;

/// <summary>One item button of a market tab: its logo, the worn tick, the video mark or the lock.</summary>
public sealed class MarketItemElement : Component
{
    public event Action<MarketItemElement>? OnUnlockRequested;
    public event Action<MarketItemElement>? OnEquipRequested;
    [SerializeField] internal Image? _elementImage;
    [SerializeField] internal Image? _rewardedIcon;
    [SerializeField] internal Image? _pickedIcon;
    [SerializeField] internal Image? _lockedImage;
    private ItemData? _itemData;

    public ItemData? ItemData => _itemData;
    public bool IsPickedIconShown => _pickedIcon is not null && _pickedIcon.SceneObject.ActiveSelf;
    public bool IsLockShown => _lockedImage is not null && _lockedImage.SceneObject.ActiveSelf;
    public bool IsRewardedIconShown => _rewardedIcon is not null && _rewardedIcon.SceneObject.ActiveSelf;

    public void PopulateElement(ItemData itemData)
    {
        Show(itemData);
        _rewardedIcon?.SceneObject.SetActive(!itemData.IsGranted);
        _lockedImage?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// A granted item shows no lock even here, so a press still equips it; one not granted shows
    /// the lock, and its presses are ignored.
    /// </summary>
    public void PopulateLockedElement(ItemData itemData)
    {
        Show(itemData);
        _rewardedIcon?.SceneObject.SetActive(false);
        _lockedImage?.SceneObject.SetActive(!itemData.IsGranted);
    }

    private void Show(ItemData itemData)
    {
        _itemData = itemData;
        // An item without a logo leaves the button's present picture in place.
        if (itemData.LogoSprite is not null && _elementImage is not null) _elementImage.Sprite = itemData.LogoSprite;
        SetPickedIcon(itemData.IsPicked);
    }

    /// <summary>Bound to the element's button.</summary>
    public void OnPressed()
    {
        if (IsLockShown || _itemData is null) return;
        if (_itemData.IsGranted) EquipItem();
        else UnlockItem();
    }

    public void SetPickedIcon(bool toggle) => _pickedIcon?.SceneObject.SetActive(toggle);

    private void UnlockItem() => OnUnlockRequested?.Invoke(this);
    private void EquipItem() => OnEquipRequested?.Invoke(this);
}
