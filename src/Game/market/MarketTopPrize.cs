using System.Text.Json;
using QuorlaneStudio.Scripts.Data;

namespace QuorlaneStudio.Scripts.Market;

/// <summary>
/// The chest's latest top prize as the market sees it: the stored "TopPrizeData" record
/// (its kind and its number among the kind's last three items), read and cleared here.
/// </summary>
public static class MarketTopPrize
{
    public static bool TryGet(out int type, out int id)
    {
        type = id = 0;
        string text = PlayerData.TopPrizeData;
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            return r.ValueKind == JsonValueKind.Object
                && r.TryGetProperty("Type", out var t) && t.TryGetInt32(out type)
                && r.TryGetProperty("Id", out var i) && i.TryGetInt32(out id);
        }
        catch (JsonException) { return false; }
    }

    public static void Clear() => PlayerData.TopPrizeData = "";
}
