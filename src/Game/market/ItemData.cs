using Engine;

namespace QuorlaneStudio.Scripts.Market;

/// <summary>One skin of the catalogue; the field order is the stored member order.</summary>
public class ItemData
{
    public ItemType ItemType;
    public int ItemId;
    public bool IsPicked;
    public bool IsGranted;
    public Sprite? LogoSprite;
    public Sprite? InGameSprite;
    public bool IsLockedItem;
}

public sealed class DrawerItemData : ItemData { }

public sealed class EraserItemData : ItemData { }

public sealed class BackgroundItemData : ItemData { }
