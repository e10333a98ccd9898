/*
 * Reads the daily reward calendar from JSON into one data object per day, with hints, money and
 * items. Load walks the days in file order and uses Ints for the number lists. Reading is all or
 * nothing: a content fault in any day is logged and an empty calendar is returned, not the days
 * read so far.
 */
using System.Text.Json;
using Engine;
using QuorlaneStudio.Scripts.Market;
using QuorlaneStudio.Scripts.Rewards;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>content/daily-rewards.json, the default calendar. A missing or wrong file is logged with its path; the game then has no daily reward.</summary>
public static class DailyRewardContent
{
    public static DailyRewardDataContainer Load(Assets assets)
    {
        const string file = "daily-rewards.json";
        var calendar = new DailyRewardDataContainer();
        try
        {
            using var doc = ContentFile.Parse(assets, file);
            int i = 0;
            foreach (var d in ContentFile.Array(doc.RootElement, "days", file, "$"))
            {
                string p = $"$.days[{i++}]";
                ContentFile.Object(d, file, p);
                // The counter has already moved on, so a day without a usable whole-number id
                // takes its position counted from 1: the first day gets 1.
                var day = new DailyRewardData { DailyRewardId = d.TryGetProperty("id", out var id) && id.TryGetInt32(out var v) ? v : i };
                day.HintPrize.AddRange(Ints(d, "hints", file, p));
                day.MoneyPrize.AddRange(Ints(d, "money", file, p));
                if (d.TryGetProperty("items", out var items))
                {
                    int k = 0;
                    foreach (var it in items.EnumerateArray())
                    {
                        // TryParse also accepts numbers written as text, so IsDefined is needed to
                        // refuse a number that matches no member.
                        if (it.ValueKind != JsonValueKind.String || !Enum.TryParse<ItemType>(it.GetString(), out var kind) || !Enum.IsDefined(kind))
                            throw new TemplateException(file, $"{p}.items[{k}]", "expected Drawer, Eraser or Background");
                        day.ItemPrize.Add(new ItemData { ItemType = kind });
                        k++;
                    }
                }
                calendar.DailyRewardDatas.Add(day);
            }
        }
        catch (Exception e) when (e is TemplateException || ContentFile.IsContentFault(e))
        {
            // A TemplateException message is logged as it stands; other content faults get the
            // file name and the root path put in front. Exceptions outside the filter go on to the
            // caller.
            Log.Error($"{(e is TemplateException ? e.Message : $"{file}: $: {e.Message}")}; no daily reward this run");
            return new DailyRewardDataContainer();
        }
        return calendar;
    }

    /// <summary>
    /// Runs lazily, so a bad entry throws while AddRange is reading, still inside Load's try. A
    /// missing key yields nothing, which leaves that prize list empty.
    /// </summary>
    private static IEnumerable<int> Ints(JsonElement e, string key, string file, string path)
    {
        if (!e.TryGetProperty(key, out var a)) yield break;
        if (a.ValueKind != JsonValueKind.Array) throw new TemplateException(file, $"{path}.{key}", "expected an array");
        int i = 0;
        foreach (var n in a.EnumerateArray())
        {
            if (n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out var v) || v < 0) throw new TemplateException(file, $"{path}.{key}[{i}]", "expected a whole number of 0 or more");
            i++;
            yield return v;
        }
    }
}
