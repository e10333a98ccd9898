using Engine;

namespace QuorlaneStudio.Scripts.Rewards;

/// <summary>Which levels carry a key, stored under "LevelKeyData".</summary>
public sealed class LevelKeyDataContainer
{
    public List<LevelKeyData> LevelKeyData = new();
}

public sealed class LevelKeyData
{
    public int LevelID;
    public bool IsKeyGathered;
}

/// <summary>The chest events in play order, stored under "ChestData".</summary>
public sealed class ChestEventContainer
{
    public List<ChestEvent> ChestEventList = new();
}

public sealed class ChestEvent
{
    public List<ChestPrizeData> ChestPrizeDatas = new();
    public List<ChestPrizeData> UnlockedChestPrizes = new();
    public Sprite? TopPrizeImage;
    public int TopPrizeType;
    public int TopPrizeRevealIndex;
    public int TopPrizeID;
}

public sealed class ChestPrizeData
{
    public int PrizeAmount;
    public int Percentage;
    public Sprite? GrantedImage;
    public bool IsTopPrize;
}

/// <summary>The top prize last won and not yet seen in the market, stored under "TopPrizeData".</summary>
public sealed class TopPrizeData
{
    public int Type;
    public int Id;
}
