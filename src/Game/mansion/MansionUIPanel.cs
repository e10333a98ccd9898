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

    public void PopulateButtons(MansionRoomData roomData)
    {
        PopulateCurrencyText();
        foreach (var b in _buttonGroup)
        {
            b.Button?.SceneObject.SetActive(false);
            b.Button?.RemoveAllListeners();
        }
        _availableItemCount = 0;
        var sprites = roomData.RoomId >= 0 && roomData.RoomId < _roomItemSprites.Count ? _roomItemSprites[roomData.RoomId] : null;
        int currency = PlayerData.BrainCurrencyValue;
        var sdk = EngineContext.Current.Sdk;
        for (int i = 0; i < roomData.ItemDatas.Count && _availableItemCount < _buttonGroup.Count; i++)
        {
            var item = roomData.ItemDatas[i];
            if (item.IsUnlocked) continue;
            var b = _buttonGroup[_availableItemCount];
            b.Button?.SceneObject.SetActive(true);
            var picture = Entry(sprites?.UISprites, i);
            if (b.ButtonImage is not null) b.ButtonImage.Sprite = picture;
            b.RequestedItemId = item.ItemId;
            b.RequestedItemPrice = item.ItemPrice;
            if (b.ItemPriceText is not null) b.ItemPriceText.Value = item.ItemPrice.ToString(CultureInfo.InvariantCulture);
            var pressed = b;
            int roomId = roomData.RoomId;
            b.Button?.AddListener(() => ItemUnlockRequested(pressed, roomId));
            if (currency >= item.ItemPrice) Look(b, picture, _currencyEnabledImage, video: false, interactable: true, grey: false);
            else if (sdk.IsRewardedVideoAvailable()) Look(b, picture, _currencyDisabledImage, video: true, interactable: true, grey: false);
            else Look(b, Entry(sprites?.DisabledSprites, i) ?? picture, _currencyDisabledImage, video: false, interactable: false, grey: true);
            b.CurrencyIcon?.SetActive(true);
            _availableItemCount++;
        }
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
