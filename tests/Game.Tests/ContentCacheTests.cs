using Engine;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>A run meets every level: the parsed level files kept are the last few used, not all of them.</summary>
public sealed class ContentCacheTests
{
    private static string Level(int n) => "Levels/Level" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Level_files_are_kept_for_the_last_few_used_and_read_again_equal_after()
    {
        using var assets = new Assets(Assets.FindContentRoot());
        var content = new ContentStore(assets);
        var numbers = content.LevelNumbers();
        Assert.True(numbers.Count > ContentStore.KeptLevels + 2);
        var prefab = content.Load("Prefabs/Confetti");
        var first = content.Load(Level(numbers[0]));
        var second = content.Load(Level(numbers[1]));
        for (int i = 2; i < ContentStore.KeptLevels + 1; i++)
        {
            content.Load(Level(numbers[i]));
            // the first one is played again now and then: it stays while the second ages
            Assert.Same(first, content.Load(Level(numbers[0])));
        }
        Assert.Equal(ContentStore.KeptLevels + 1, content.TemplateCount);

        // the least recently used level went; the one used again, and the prefab, are the same objects
        Assert.Same(first, content.Load(Level(numbers[0])));
        Assert.Same(prefab, content.Load("Prefabs/Confetti"));
        var again = content.Load(Level(numbers[1]));
        Assert.NotSame(second, again);
        Assert.Equal(second.Root.GetRawText(), again.Root.GetRawText());
        Assert.Equal(second.File, again.File);

        foreach (var n in numbers) content.Load(Level(n));
        Assert.Equal(ContentStore.KeptLevels + 1, content.TemplateCount);
    }

    [Fact]
    public void A_page_of_the_levels_screen_leaves_the_level_played_and_the_one_prepared_parsed()
    {
        // each cell reads its prompt from its level's file
        var screen = File.ReadAllText(Path.Combine(Assets.FindContentRoot(), "ui", "levels.json"));
        int cells = System.Text.RegularExpressions.Regex.Matches(screen, "\"Level Cell (\\d+)\"").Select(m => m.Groups[1].Value).Distinct().Count();
        Assert.True(cells > 0);
        Assert.True(ContentStore.KeptLevels >= cells + 2, $"{cells} cells a page, {ContentStore.KeptLevels} level files kept");
    }
}
