using Engine;

namespace QuorlaneStudio.Scripts.Mansion;

/// <summary>Every room's record, in room order, stored under "MansionData".</summary>
public sealed class MansionRoomsDataContainer
{
    public List<MansionRoomData> MansionRoomDatas = new();
}

public sealed class MansionRoomData
{
    public int RoomId;
    public string RoomName = "";
    public int UnlockLevel;
    public bool IsUnlocked;
    public List<MansionItemBehaviourData> ItemDatas = new();
}

public sealed class MansionItemBehaviourData
{
    public bool IsUnlocked;
    public int ItemId;
    public int ItemPrice;
    public Sprite? UiSprite;
    public Sprite? DisabledSprite;
}

/// <summary>One unlock level per room, in room order; one table per meta variant.</summary>
public sealed class RoomUnlockLevelDatas
{
    public List<int> UnlockLevel = new();
}

/// <summary>The pictures of one room's item buttons, in the room's item order.</summary>
public sealed class RoomItemSprites
{
    public List<Sprite?> UISprites = new();
    public List<Sprite?> DisabledSprites = new();
}

/// <summary>The widgets of one item button and what it currently offers.</summary>
public sealed class ButtonWrapper
{
    public Button? Button;
    public Image? ButtonImage;
    public Image? CurrencyImage;
    public Text? ItemPriceText;
    public SceneObject? RewardedIcon;
    public SceneObject? CurrencyIcon;
    public bool IsRewarded;
    public int RequestedItemId;
    public int RequestedItemPrice;
}
