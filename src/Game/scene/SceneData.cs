/*
 * Turns level-orders.json and chests.json into the objects the managers use, through two loaders
 * that share no state and can be called in either order. A loader parses its file, walks the
 * arrays with an index that builds the JSON path for error messages, and throws a
 * TemplateException at the first value that breaks a rule. Its catch block logs the fault and
 * returns a whole replacement, so a caller gets either the complete file or the default, not a
 * mix.
 */
using System.Text.Json;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Rewards;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// The managers' scene data from content/*.json. A file that is missing or wrong is logged with
/// its path and replaced by a safe default, so the game still starts.
/// </summary>
public static class SceneData
{
    /// <summary>
    /// When read from the file, TotalLevelCount is at least 1 and at most the length of the
    /// shortest order, so an index below it is valid in each order.
    /// </summary>
    public sealed record LevelOrderData(List<LevelOrders> Orders, int TotalLevelCount);

    /// <summary>content/level-orders.json: {"totalLevelCount": N, "orders": [[1, 2, ...], ...]}, one order per level variant.</summary>
    public static LevelOrderData LoadLevelOrders(ContentStore content)
    {
        const string file = "level-orders.json";
        try
        {
            // The document is disposed on leaving the try block, so plain numbers are copied out
            // of it; no JsonElement may be kept in the result.
            using var doc = Parse(content.Assets, file);
            var root = doc.RootElement;
            var orders = new List<LevelOrders>();
            int i = 0;
            foreach (var o in Array(root, "orders", file, "$"))
            {
                var order = new LevelOrders();
                int k = 0;
                if (o.ValueKind != JsonValueKind.Array) throw new TemplateException(file, $"$.orders[{i}]", $"expected an array of level numbers, found {ContentFile.Kind(o)}");
                foreach (var n in o.EnumerateArray())
                {
                    if (n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out var v) || v <= 0)
                        throw new TemplateException(file, $"$.orders[{i}][{k}]", "expected a level number");
                    order.Levels.Add(v);
                    k++;
                }
                orders.Add(order);
                i++;
            }
            if (orders.Count == 0) throw new TemplateException(file, "$.orders", "needs at least one order");
            // Without the property the shortest order sets the count: orders of 5 and 7 levels
            // give 5. A written 5 passes too, while 6 is refused below because the first order has
            // no sixth level.
            int total = root.TryGetProperty("totalLevelCount", out var t) ? ContentFile.Int(t, file, "$.totalLevelCount") : orders.Min(o => o.Levels.Count);
            int shortest = orders.Min(o => o.Levels.Count);
            if (total <= 0 || total > shortest)
                throw new TemplateException(file, "$.totalLevelCount", $"must be between 1 and the length of the shortest order ({shortest})");
            return new LevelOrderData(orders, total);
        }
        catch (Exception e) when (e is TemplateException || ContentFile.IsContentFault(e))
        {
            Log.Error($"{(e is TemplateException ? e.Message : $"{file}: $: {e.Message}")}; playing the level files in number order");
            var numbers = content.LevelNumbers();
            // The numbers come sorted from the level file names; with no such files this is one
            // empty order and a count of 0, outside the range enforced above.
            return new LevelOrderData(new List<LevelOrders> { new() { Levels = numbers } }, numbers.Count);
        }
    }

    /// <summary>content/chests.json: the levels that carry a key and the chest events.</summary>
    public static (LevelKeyDataContainer Keys, ChestEventContainer Chests) LoadChests(ContentStore content)
    {
        const string file = "chests.json";
        var keys = new LevelKeyDataContainer();
        var chests = new ChestEventContainer();
        try
        {
            using var doc = Parse(content.Assets, file);
            var root = doc.RootElement;
            int i = 0;
            foreach (var k in Array(root, "keyLevels", file, "$"))
            {
                int level = ContentFile.Int(k, file, $"$.keyLevels[{i}]");
                keys.LevelKeyData.Add(new LevelKeyData { LevelID = level });
                i++;
            }
            i = 0;
            foreach (var e in Array(root, "events", file, "$"))
            {
                // The index rises after use, so the first event is $.events[0] and its second
                // prize is $.events[0].prizes[1].
                string ep = $"$.events[{i++}]";
                var ev = new ChestEvent
                {
                    TopPrizeType = Int(e, "topPrizeType", file, ep),
                    TopPrizeRevealIndex = Int(e, "topPrizeRevealIndex", file, ep),
                    TopPrizeID = Int(e, "topPrizeId", file, ep),
                };
                if (ContentFile.OptionalText(e, "topPrizeImage", file, ep) is { } tp) ev.TopPrizeImage = content.Assets.LoadSvg(tp);
                int j = 0;
                foreach (var p in Array(e, "prizes", file, ep))
                {
                    string pp = $"{ep}.prizes[{j++}]";
                    var prize = new ChestPrizeData { PrizeAmount = Int(p, "amount", file, pp), Percentage = Int(p, "percentage", file, pp) };
                    if (ContentFile.OptionalText(p, "image", file, pp) is { } ip) prize.GrantedImage = content.Assets.LoadSvg(ip);
                    ev.ChestPrizeDatas.Add(prize);
                }
                chests.ChestEventList.Add(ev);
            }
        }
        catch (Exception e) when (e is TemplateException || ContentFile.IsContentFault(e))
        {
            Log.Error($"{(e is TemplateException ? e.Message : $"{file}: $: {e.Message}")}; no keys or chests this run");
            // New containers drop whatever was read before the fault: a bad prize in the last
            // event discards the keys and the earlier events too.
            return (new LevelKeyDataContainer(), new ChestEventContainer());
        }
        return (keys, chests);
    }

    private static JsonDocument Parse(Assets assets, string file)
    {
        return ContentFile.Parse(assets, file);
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string key, string file, string path) => ContentFile.Array(e, key, file, path);

    /// <summary>
    /// Unlike ContentFile.Int, this does not check that e is an object; for another kind
    /// TryGetProperty throws InvalidOperationException, which the catch in LoadChests logs under
    /// the path $.
    /// </summary>
    private static int Int(JsonElement e, string key, string file, string path) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new TemplateException(file, $"{path}.{key}", "expected a whole number");
}
