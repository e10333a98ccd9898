using Engine;
using QuorlaneStudio.Scripts.Market;

namespace QuorlaneStudio.Scripts.Rewards;

/// <summary>The reward calendar in claim order, stored under "DailyRewardData".</summary>
public sealed class DailyRewardDataContainer
{
    public List<DailyRewardData> DailyRewardDatas = new();
}

/// <summary>One day of the calendar: only each item's kind, the first hint entry and the first money entry count.</summary>
public sealed class DailyRewardData
{
    public int DailyRewardId;
    public bool IsGranted;
    public List<ItemData> ItemPrize = new();
    public List<int> HintPrize = new();
    public List<int> MoneyPrize = new();
}

/// <summary>One day's tile on the panel (not stored).</summary>
public sealed class DailyRewardItemData
{
    public int RewardId;
    public bool IsGranted;
    public Image? CheckMarkImage;
    public Image? SelectedImage;
    public Image? GrayedOutImage;
    public ParticleBurst? ParticleEffect;
}
