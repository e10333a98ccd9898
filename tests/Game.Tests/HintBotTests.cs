/*
 * Turns each level number found on disk into one theory case, boots a fresh harness for it and
 * lets the hint bot play. Load errors are checked before the play, so a broken file is not
 * mistaken for a bad hint.
 */
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>Every shipped level is finished by its own hints.</summary>
public sealed class HintBotTests
{
    /// <summary>The number of every level file shipped in content/levels.</summary>
    public static IEnumerable<int> ShippedLevelNumbers()
    {
        var dir = System.IO.Path.Combine(Engine.Assets.FindContentRoot(), "levels");
        // The number is read after the five letters of "Level": Level12.json gives 12, and a name
        // with no number there is passed over.
        foreach (var f in Directory.GetFiles(dir, "Level*.json"))
            if (int.TryParse(System.IO.Path.GetFileNameWithoutExtension(f)[5..], out var n)) yield return n;
    }

    public static TheoryData<int> ShippedLevels() => new(ShippedLevelNumbers());

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_hint_bot_finishes_the_level(int number)
    {
        using var h = new LevelHarness();
        h.Load(number);
        Assert.Empty(h.Levels.LoadErrors);
        Assert.True(h.PlayWithBot(), $"Level{number} was not finished by its hints");
        Assert.Empty(h.Context.Exceptions);
    }
}
