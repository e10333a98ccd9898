using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;

namespace Game.Tests;

/// <summary>Boots the game at a stored position, optionally inside a chapter, and finishes levels.</summary>
internal static class ChapterRig
{
    /// <summary>The shipped chapters as content/chapters.json lists them: (id, start position, level files in order).</summary>
    public static readonly (int Id, int Start, int[] Levels)[] Chapters = ReadChapters();

    private static (int, int, int[])[] ReadChapters()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Engine.Assets.FindContentRoot(), "chapters.json")));
        return doc.RootElement.GetProperty("chapters").EnumerateArray()
            .Select(c => (c.GetProperty("id").GetInt32(), c.GetProperty("startLevel").GetInt32(), c.GetProperty("levels").EnumerateArray().Select(n => n.GetInt32()).ToArray()))
            .ToArray();
    }

    public static TheoryData<int> ChapterIds() => new(Chapters.Select(c => c.Id));

    public static LevelHarness Boot(int level, int chapterId = 0, int chapterLevel = 0, Action<EngineContext>? more = null) =>
        new(configure: ctx =>
        {
            ctx.Prefs!.SetInt("CurrentLevelId", level);
            if (chapterId != 0)
            {
                var start = Array.Find(Chapters, c => c.Id == chapterId).Start;
                ctx.Prefs.SetString("SpecialLevelData", JsonUtility.ToJson(new SpecialLevelData { LevelIdToInitialize = start, SpecialLevelDataId = chapterId }));
                ctx.Prefs.SetInt("CurrentSpecialLevelId", chapterLevel);
            }
            more?.Invoke(ctx);
        });

    public static string LevelName(LevelHarness h) => h.Level.SceneObject.Name;

    /// <summary>Plays the current level to its end with the hint bot, then waits for the finish panel's decision.</summary>
    public static void Finish(LevelHarness h)
    {
        Assert.True(h.PlayWithBot(), $"{LevelName(h)} was not finished");
        var level = h.Level;
        h.Game.Run(level.FinishPanelDelayTime + h.Root.UIManager!.FinishPanel!._confettiDuration + 0.3f);
    }

    /// <summary>Runs until a different level object is the current level.</summary>
    public static void RunUntilNextLevel(LevelHarness h, float seconds = 6f)
    {
        var old = h.Level;
        Assert.True(h.Game.Host.RunUntil(() => h.Levels.CurrentLevel is { } l && l != old, seconds), "the next level did not load");
    }

    public static SpecialLevelDataContainer StoredContainer() =>
        JsonUtility.FromJson<SpecialLevelDataContainer>(PlayerData.SpecialLevelDataContainer)!;
}
