using Engine;
using QuorlaneStudio.Scripts.Core;

namespace QuorlaneStudio.Scripts.Market;

public enum ItemType
{
    Drawer = 0,
    Eraser = 1,
    Background = 2,
}

/// <summary>One skin of the market.</summary>
public sealed class ItemData
{
    public ItemType ItemType;
    public int ItemId;
    public bool IsUnlocked;
    public bool IsEquipped;
    public bool IsLocked;
    public Sprite? ItemLogo;
    public Sprite? ItemSprite;
}

/// <summary>The catalogue of skins and what the player owns and wears; announces a newly equipped item.</summary>
public sealed class MarketController : CustomBehaviour
{
    public event Action<ItemData>? OnItemEquipped;

    public int ItemEquippedHandlerCount => OnItemEquipped?.GetInvocationList().Length ?? 0;

    /// <summary>Wears an item and tells the mechanics that show it.</summary>
    public void EquipItem(ItemData item)
    {
        item.IsEquipped = true;
        OnItemEquipped?.Invoke(item);
    }
}
