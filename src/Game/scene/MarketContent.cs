/*
 * Turns two JSON files into the market's item catalogue and the list of skin offers, checking the
 * values as they are read. The two loaders differ in how much a bad entry costs: the catalogue is
 * all or nothing, while a bad offer is normally dropped alone. Both report content faults to the
 * log and return an empty result, so callers get an object and not null. The small readers at the
 * end throw a TemplateException with the JSON path, which the loaders catch.
 */
using System.Text.Json;
using Engine;
using QuorlaneStudio.Scripts.Market;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>
/// content/market.json (the catalogue, in its order) and content/skin-offers.json. A file that is
/// missing or wrong is logged with its path; the game then runs without a market or offers.
/// </summary>
public static class MarketContent
{
    public static MarketDataContainer LoadCatalogue(Assets assets)
    {
        const string file = "market.json";
        var container = new MarketDataContainer();
        try
        {
            using var doc = Parse(assets, file);
            int i = 0;
            var ids = new HashSet<int>();
            foreach (var e in Array(doc.RootElement, "items", file))
            {
                string p = $"$.items[{i++}]";
                var kind = Kind(e, file, p);
                // The kind picks the subclass, and any kind other than Drawer or Eraser becomes a
                // background. A new ItemType therefore needs its own arm here.
                ItemData item = kind switch
                {
                    ItemType.Drawer => new DrawerItemData(),
                    ItemType.Eraser => new EraserItemData(),
                    _ => new BackgroundItemData(),
                };
                item.ItemType = kind;
                item.ItemId = Int(e, "id", file, p);
                // Ids are unique across all kinds, not per kind: a drawer and an eraser cannot
                // both have id 4.
                if (!ids.Add(item.ItemId)) throw new TemplateException(file, p + ".id", $"item id {item.ItemId} is used twice");
                // These three flags are optional, and a missing one reads as false.
                item.IsGranted = Bool(e, "owned");
                item.IsPicked = Bool(e, "picked");
                item.IsLockedItem = Bool(e, "locked");
                item.LogoSprite = assets.LoadSvg(Text(e, "logo", file, p));
                item.InGameSprite = assets.LoadSvg(Text(e, "inGame", file, p));
                container.ItemDatas.Add(item);
            }
            // Runs once all items are read. An item that is picked but not owned does not count,
            // so a kind with only such an item fails, and so does an empty catalogue.
            foreach (var kind in Enum.GetValues<ItemType>())
                if (container.ItemDatas.Count(x => x.ItemType == kind && x.IsPicked && x.IsGranted) != 1)
                    throw new TemplateException(file, "$.items", $"needs exactly one owned and picked {kind} (the starter)");
        }
        catch (Exception e) when (e is TemplateException || ContentFile.IsContentFault(e))
        {
            Log.Error($"{(e is TemplateException ? e.Message : $"{file}: $: {e.Message}")}; no market this run");
            // A new container, so items read before the fault are not returned.
            return new MarketDataContainer();
        }
        return container;
    }

    public static List<SkinOfferData> LoadOffers(Assets assets)
    {
        const string file = "skin-offers.json";
        var offers = new List<SkinOfferData>();
        try
        {
            using var doc = Parse(assets, file);
            int i = 0;
            foreach (var e in Array(doc.RootElement, "offers", file))
            {
                string p = $"$.offers[{i++}]";
                // one bad offer is left out; the others still show
                try { offers.Add(new SkinOfferData { OfferPopupLevel = ContentFile.Int(e, "level", file, p), ItemTypeToOffer = Kind(ContentFile.Object(e, file, p), file, p) }); }
                catch (TemplateException bad) { Log.Error($"{bad.Message}; that offer is left out"); }
            }
        }
        catch (Exception e) when (e is TemplateException || ContentFile.IsContentFault(e))
        {
            Log.Error($"{(e is TemplateException ? e.Message : $"{file}: $: {e.Message}")}; no skin offers this run");
            // Reached when the file or its "offers" array is at fault; offers already read are
            // dropped as well.
            return new List<SkinOfferData>();
        }
        return offers;
    }

    private static JsonDocument Parse(Assets assets, string file)
    {
        return ContentFile.Parse(assets, file);
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string key, string file) => ContentFile.Array(e, key, file, "$");

    /// <summary>
    /// The match is case-sensitive, so "drawer" is refused. TryParse also accepts numbers written
    /// as text, and IsDefined then rejects those that no member has.
    /// </summary>
    private static ItemType Kind(JsonElement e, string file, string path) =>
        e.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String && Enum.TryParse<ItemType>(k.GetString(), false, out var t) && Enum.IsDefined(t)
            ? t : throw new TemplateException(file, path + ".kind", "expected \"Drawer\", \"Eraser\" or \"Background\"");

    /// <summary>
    /// A fraction such as 1.5 is refused, not rounded.
    /// </summary>
    private static int Int(JsonElement e, string key, string file, string path) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new TemplateException(file, $"{path}.{key}", "expected a whole number");

    private static string Text(JsonElement e, string key, string file, string path) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(v.GetString()) ? v.GetString()! : throw new TemplateException(file, $"{path}.{key}", "expected an art path");

    /// <summary>
    /// Only a JSON true counts; the text "true" or the number 1 gives false.
    /// </summary>
    private static bool Bool(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.True;
}
