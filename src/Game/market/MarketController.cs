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

    /// <summary>The looks each tool wears until the market's catalogue says otherwise.</summary>
    public Sprite? StarterDrawerSprite;
    public Sprite? StarterEraserSprite;
    private readonly Dictionary<ItemType, ItemData> _equipped = new();

    /// <summary>The in-game sprite of the equipped item of the tool's kind (none for other kinds).</summary>
    public Sprite? GetMechanicItem(Level.MechanicTypes mechanicType) => mechanicType switch
    {
        Level.MechanicTypes.Draw => _equipped.TryGetValue(ItemType.Drawer, out var d) && d.ItemSprite is not null ? d.ItemSprite : StarterDrawerSprite,
        Level.MechanicTypes.Erase => _equipped.TryGetValue(ItemType.Eraser, out var e) && e.ItemSprite is not null ? e.ItemSprite : StarterEraserSprite,
        _ => null,
    };

    /// <summary>Wears an item and tells the mechanics that show it.</summary>
    public void EquipItem(ItemData item)
    {
        item.IsEquipped = true;
        _equipped[item.ItemType] = item;
        OnItemEquipped?.Invoke(item);
    }
}
