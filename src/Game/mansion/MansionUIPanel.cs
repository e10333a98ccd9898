using System.Globalization;
using Engine;
using QuorlaneStudio.Scripts.Data;

namespace QuorlaneStudio.Scripts.Mansion;

/// <summary>
/// The strip of item buttons for the selected room: pay with currency, unlock with a video when
/// the currency falls short and a video is available, otherwise greyed.
/// </summary>
public sealed class MansionUIPanel : Component
{
    public event Action<int>? OnItemUnlockRequested;
    [SerializeField] internal List<ButtonWrapper> _buttonGroup = new();
    [SerializeField] internal Text? _currencyText;
    [SerializeField] internal Sprite? _currencyDisabledImage;
    [SerializeField] internal Sprite? _currencyEnabledImage;
    [SerializeField] internal List<RoomItemSprites> _roomItemSprites = new();
    [SerializeField] internal ButtonWrapper? _currentButtonGroup;
    [SerializeField] internal int _availableItemCount;
    private int _rewardedItemId = -1, _rewardedRoomId = -1;

    public IReadOnlyList<ButtonWrapper> Buttons => _buttonGroup;
    public int AvailableItemCount => _availableItemCount;
    public Text? CurrencyText => _currencyText;
    /// <summary>The room of the item a video was shown for; the manager buys there, not in whatever room is selected later.</summary>
    public int RequestedRoomId { get; private set; } = -1;

    /// <summary>How long a button that just took a new item ignores presses: a quick second tap is not a second purchase.</summary>
    public const float NewcomerGuardSeconds = 0.6f;
    private int[] _slotItems = Array.Empty<int>();
    private double[] _slotGuardUntil = Array.Empty<double>();
    private int _slotRoomId = -1;

    /// <summary>
    /// Fills the strip. While the same room stays selected every button keeps its item; a bought
    /// item's button takes the next item not shown yet, so no other item moves under the finger.
    /// </summary>
    public void PopulateButtons(MansionRoomData roomData)
    {
        PopulateCurrencyText();
        foreach (var b in _buttonGroup)
        {
            b.Button?.SceneObject.SetActive(false);
            b.Button?.RemoveAllListeners();
        }
        var slots = AssignSlots(roomData);
        _availableItemCount = 0;
        var sprites = roomData.RoomId >= 0 && roomData.RoomId < _roomItemSprites.Count ? _roomItemSprites[roomData.RoomId] : null;
        int currency = PlayerData.BrainCurrencyValue;
        var sdk = EngineContext.Current.Sdk;
        for (int k = 0; k < _buttonGroup.Count; k++)
        {
            int i = slots[k];
            if (i < 0) continue;
            var item = roomData.ItemDatas[i];
            var b = _buttonGroup[k];
            b.Button?.SceneObject.SetActive(true);
            var picture = Entry(sprites?.UISprites, i);
            if (b.ButtonImage is not null) b.ButtonImage.Sprite = picture;
            b.RequestedItemId = item.ItemId;
            b.RequestedItemPrice = item.ItemPrice;
            if (b.ItemPriceText is not null) b.ItemPriceText.Value = item.ItemPrice.ToString(CultureInfo.InvariantCulture);
            var pressed = b;
            int roomId = roomData.RoomId, slot = k;
            b.Button?.AddListener(() => { if (Time.Now >= _slotGuardUntil[slot]) ItemUnlockRequested(pressed, roomId); });
            if (currency >= item.ItemPrice) Look(b, picture, _currencyEnabledImage, video: false, interactable: true, grey: false);
            else if (sdk.IsRewardedVideoAvailable()) Look(b, picture, _currencyDisabledImage, video: true, interactable: true, grey: false);
            else Look(b, Entry(sprites?.DisabledSprites, i) ?? picture, _currencyDisabledImage, video: false, interactable: false, grey: true);
            b.CurrencyIcon?.SetActive(true);
            _availableItemCount++;
        }
    }

    /// <summary>False while the button's newcomer guard runs.</summary>
    public bool TakesPresses(ButtonWrapper b)
    {
        int k = _buttonGroup.IndexOf(b);
        return k < 0 || k >= _slotGuardUntil.Length || Time.Now >= _slotGuardUntil[k];
    }

    /// <summary>The item index shown on each button (-1: none).</summary>
    private int[] AssignSlots(MansionRoomData roomData)
    {
        int n = _buttonGroup.Count;
        bool sameRoom = _slotRoomId == roomData.RoomId && _slotItems.Length == n;
        var previous = sameRoom ? _slotItems : Enumerable.Repeat(-1, n).ToArray();
        if (!sameRoom) _slotGuardUntil = new double[n];
        var slots = new int[n];
        for (int k = 0; k < n; k++)
            slots[k] = previous[k] >= 0 && previous[k] < roomData.ItemDatas.Count && !roomData.ItemDatas[previous[k]].IsUnlocked ? previous[k] : -1;
        int next = 0;
        for (int k = 0; k < n; k++)
        {
            if (slots[k] >= 0) continue;
            while (next < roomData.ItemDatas.Count && (roomData.ItemDatas[next].IsUnlocked || Array.IndexOf(slots, next) >= 0)) next++;
            if (next >= roomData.ItemDatas.Count) break;
            slots[k] = next++;
            if (sameRoom && previous[k] >= 0) _slotGuardUntil[k] = Time.Now + NewcomerGuardSeconds;
        }
        _slotItems = slots;
        _slotRoomId = roomData.RoomId;
        return slots;
    }

    private static Sprite? Entry(List<Sprite?>? list, int i) => list is not null && i < list.Count ? list[i] : null;

    private static void Look(ButtonWrapper b, Sprite? picture, Sprite? coin, bool video, bool interactable, bool grey)
    {
        if (b.ButtonImage is not null)
        {
            b.ButtonImage.Sprite = picture;
            b.ButtonImage.Material = grey ? SpriteMaterial.Grayscale : SpriteMaterial.Default;
        }
        if (b.CurrencyImage is not null) b.CurrencyImage.Sprite = coin;
        b.RewardedIcon?.SetActive(video);
        if (b.Button is QuorlaneStudio.Scripts.UI.CustomButton cb) cb.SetEnabled(interactable);
        else if (b.Button is not null) b.Button.Interactable = interactable;
        b.IsRewarded = video;
    }

    public void PopulateCurrencyText()
    {
        if (_currencyText is not null) _currencyText.Value = PlayerData.BrainCurrencyValue.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A press: no further press is taken until the buttons are filled again.</summary>
    public void ItemUnlockRequested(ButtonWrapper buttonGroup) => ItemUnlockRequested(buttonGroup, RequestedRoomId);

    private void ItemUnlockRequested(ButtonWrapper buttonGroup, int roomId)
    {
        foreach (var b in _buttonGroup) b.Button?.RemoveAllListeners();
        _currentButtonGroup = buttonGroup;
        RequestedRoomId = roomId;
        if (buttonGroup.IsRewarded)
        {
            // the grant is for this item even if the buttons are refilled while the video plays
            _rewardedItemId = buttonGroup.RequestedItemId;
            _rewardedRoomId = roomId;
            var sdk = EngineContext.Current.Sdk;
            sdk.ShowRewardedVideo("RW_MetaItem");
            sdk.AddRewardedListener(ItemRewardGranted);
            return;
        }
        PlayerData.BrainCurrencyValue = Saturating.Sub(PlayerData.BrainCurrencyValue, buttonGroup.RequestedItemPrice);
        OnItemUnlockRequested?.Invoke(buttonGroup.RequestedItemId);
        PopulateCurrencyText();
    }

    public void ItemRewardGranted(string placement)
    {
        _ = placement;
        EngineContext.Current.Sdk.RemoveRewardedListener(ItemRewardGranted);
        if (_rewardedItemId < 0) return;
        int item = _rewardedItemId;
        RequestedRoomId = _rewardedRoomId;
        _rewardedItemId = _rewardedRoomId = -1;
        OnItemUnlockRequested?.Invoke(item);
    }
}
