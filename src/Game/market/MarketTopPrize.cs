using QuorlaneStudio.Scripts.Core;

namespace QuorlaneStudio.Scripts.Market;

/// <summary>
/// The chest's latest top prize as the market sees it (its kind and its number among the kind's
/// last three items), read from and cleared through the top-prize manager.
/// </summary>
public static class MarketTopPrize
{
    public static bool TryGet(out int type, out int id)
    {
        type = id = 0;
        if (GameManager.Instance?.TopPrizeDataManager?.TopPrizeData is not { } prize) return false;
        (type, id) = (prize.Type, prize.Id);
        return true;
    }

    public static void Clear() => GameManager.Instance?.TopPrizeDataManager?.ClearCurrentTopPrizeData();
}
