namespace QuorlaneStudio.Scripts.Market;

/// <summary>The catalogue in its fixed order, stored under "MarketData".</summary>
public sealed class MarketDataContainer
{
    public List<ItemData> ItemDatas = new();
}
