/*
 * Shows one room from its MansionRoomData record and writes purchases back into that record.
 * Initialize must run first, since it stores the record and the manager that the other steps rely
 * on. Item views and item records are paired by list position. The box collider doubles as the
 * room's tappable state: unlocking turns it on, while the locked view and CompleteRoom turn it
 * off. A tap travels from press to release and ends in the manager's SelectRoom.
 */
using System.Globalization;
using Engine;

namespace QuorlaneStudio.Scripts.Mansion;

/// <summary>One room on screen: its items, its lock and its selection outline; a tap selects it.</summary>
public sealed class MansionRoomBehaviour : Component
{
    public event Action<int, string>? OnAllRoomItemsUnlocked;
    [SerializeField] internal List<MansionItemBehaviour> _roomItems = new();
    [SerializeField] internal SceneObject? _roomLockedImage;
    [SerializeField] internal Text? _completeText;
    [SerializeField] internal SpriteRenderer? _selectedImage;
    [SerializeField] internal int _completePrizeAmount;
    [SerializeField] internal List<SceneObject> _passiveItems = new();
    [SerializeField] internal MansionManager? _mansionManager;
    [SerializeField] internal MansionRoomData? _roomData;
    private bool _pressed;

    public MansionRoomData? RoomData => _roomData;
    public IReadOnlyList<MansionItemBehaviour> RoomItems => _roomItems;
    public int CompletePrizeAmount => _completePrizeAmount;
    public bool IsSelected => _selectedImage?.Enabled == true;
    public string LockText => _completeText?.Value ?? "";
    private BoxCollider2D? Collider => SceneObject.GetComponent<BoxCollider2D>();
    public bool IsTappable => Collider?.Enabled == true;

    public void Initialize(MansionManager mansionManager, MansionRoomData mansionRoomData)
    {
        _mansionManager = mansionManager;
        _roomData = mansionRoomData;
        PopulateView(mansionRoomData);
    }

    public void PopulateView(MansionRoomData mansionRoomData)
    {
        _ = mansionRoomData; // the room's own record is what is shown
        if (_roomData is null) return;
        // Stops at the shorter list: with 5 records and 4 views, the fifth record is simply not
        // drawn.
        for (int j = 0; j < _roomData.ItemDatas.Count && j < _roomItems.Count; j++)
        {
            bool bought = _roomData.ItemDatas[j].IsUnlocked;
            _roomItems[j].SceneObject.SetActive(bought);
            if (_roomItems[j].SpriteRenderer is { } r) r.Enabled = bought;
        }
        // UnlockRoom switches the collider on even when every item is bought, so a finished room
        // stays untappable only if CompleteRoom runs after this.
        if (_roomData.IsUnlocked) UnlockRoom();
        else
        {
            if (_completeText is not null) _completeText.SetKey("mansion.unlock", ("level", _roomData.UnlockLevel));
            _roomLockedImage?.SetActive(true);
            _completeText?.SceneObject.SetActive(true);
            if (Collider is { } c) c.Enabled = false;
            foreach (var p in _passiveItems) p.SetActive(false);
        }
    }

    public void UnlockRoom()
    {
        _roomLockedImage?.SetActive(false);
        _completeText?.SceneObject.SetActive(false);
        if (Collider is { } c) c.Enabled = true;
        foreach (var p in _passiveItems) p.SetActive(true);
    }

    /// <summary>Buys one item; true when this purchase completed the room.</summary>
    public bool ItemClaimed(int itemId)
    {
        // The id is used as a position in ItemDatas and is not compared with the records' ItemId
        // field.
        if (_roomData is null || itemId < 0 || itemId >= _roomData.ItemDatas.Count) return false;
        var item = _roomData.ItemDatas[itemId];
        // an item bought twice must not complete the room twice
        if (item.IsUnlocked) return false;
        // Set before the manager is called, so ItemUnlocked already receives a record that
        // includes this purchase.
        item.IsUnlocked = true;
        if (itemId < _roomItems.Count)
        {
            var view = _roomItems[itemId];
            view.SceneObject.SetActive(true);
            view.PlayItemUnlockEffect();
            _mansionManager?.PlayItemUnlockParticle(view.GetItemAndChildTransforms());
        }
        var data = _roomData;
        _mansionManager?.ItemUnlocked(data);
        // With three items and 0 and 2 already bought, claiming 1 leaves none locked, so the event
        // fires and the result is true. False covers both a refused claim and a purchase that
        // leaves items locked.
        if (data.ItemDatas.Exists(i => !i.IsUnlocked)) return false;
        OnAllRoomItemsUnlocked?.Invoke(_completePrizeAmount, data.RoomName);
        return true;
    }

    public void RoomSelected() { if (_selectedImage is not null) _selectedImage.Enabled = true; }
    public void RoomUnselected() { if (_selectedImage is not null) _selectedImage.Enabled = false; }
    public void CompleteRoom() { if (Collider is { } c) c.Enabled = false; }

    protected override void OnPointerPressed() => _pressed = true;

    protected override void OnPointerReleased()
    {
        bool was = _pressed;
        // Cleared on every release, tap or not, so an old press cannot pair with a later release.
        _pressed = false;
        // a press that scrolled the house was no tap on the room
        if (was && IsTappable && _roomData is not null && _mansionManager is not null && !(_mansionManager.Scroll?.DraggedSincePress ?? false))
            _mansionManager.SelectRoom(_roomData, this);
    }
}
