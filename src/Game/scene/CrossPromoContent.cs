using Engine;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>content/cross-promo.json: the main positions after whose win the studio's card shows. A bad file is logged with its path; the card then never shows.</summary>
public static class CrossPromoContent
{
    public const string File = "cross-promo.json";

    public static List<int> Load(Assets assets) => ContentFile.Load(File, () =>
    {
        using var doc = ContentFile.Parse(assets, File);
        ContentFile.Object(doc.RootElement, File, "$");
        var levels = new List<int>();
        int i = 0;
        foreach (var n in ContentFile.Array(doc.RootElement, "levels", File, "$"))
        {
            int level = ContentFile.Int(n, File, $"$.levels[{i++}]");
            if (level < 1) throw new TemplateException(File, $"$.levels[{i - 1}]", "expected a main position of 1 or more");
            levels.Add(level);
        }
        return levels;
    }, () => new List<int>(), "the studio's card never shows this run");
}
