namespace QuorlaneStudio.Scripts.Market;

/// <summary>A skin lent for one level and the item it stands in for, stored under "TemporaryMarketData".</summary>
public sealed class TemporaryMarketDataContainer
{
    public ItemData? PreviouslyEquippedItemData;
    public ItemData? TemporaryEquippedItemData;
}
