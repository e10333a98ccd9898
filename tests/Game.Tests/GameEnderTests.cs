/*
 * Collects every game-ending item from the shipped levels whose only mechanic is tapping, then
 * taps each one in a fresh level until the level ends. The first part runs while xUnit gathers the
 * cases, so it loads every shipped level once.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Level;

namespace Game.Tests;

/// <summary>A tap level's every game-ender finishes it on its own: the slow way promised by the scene works too.</summary>
public sealed class GameEnderTests
{
    public static TheoryData<int, string> GameEnders()
    {
        var data = new TheoryData<int, string>();
        foreach (var number in HintBotTests.ShippedLevelNumbers())
        {
            using var h = new LevelHarness();
            h.Load(number);
            // The pattern matches a list of exactly one MultiTapMechanic; the cast in the test
            // below relies on that.
            if (h.Level.LevelMechanics is not [MultiTapMechanic tap]) continue;
            foreach (var item in tap.TapMechanicUtilities)
                if (item.IsGameEnder && item.TapCountToSuccess < 100) data.Add(number, item.SceneObject.Name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(GameEnders))]
    public void Tapping_a_game_ender_its_count_finishes_the_level(int number, string itemName)
    {
        using var h = new LevelHarness();
        h.Load(number);
        var tap = (MultiTapMechanic)h.Level.LevelMechanics[0];
        var item = tap.TapMechanicUtilities.First(i => i.SceneObject.Name == itemName);
        // The centre of the collider is tapped, since the object's own position may lie outside
        // it.
        var (min, max) = item.SceneObject.GetComponent<Collider2D>()!.WorldBounds();
        var at = h.ScreenOf(new Vector3((min + max) * 0.5f, 0f));

        // Stops early once the level has ended, as further taps could not count.
        for (int i = 0; i < item.TapCountToSuccess && !h.Level.IsLevelEnded; i++)
        {
            h.Pointer.Tap(at);
            h.Game.Host.RunPointer(600);
            h.Game.Run(0.8f);
        }
        h.Game.Run(3f);

        Assert.True(item.CurrentTapCount >= item.TapCountToSuccess, $"Level{number}/{itemName}: {item.CurrentTapCount} of {item.TapCountToSuccess} taps landed");
        Assert.True(h.Level.IsLevelEnded, $"Level{number}/{itemName} did not end the level");
        Assert.Empty(h.Context.Exceptions);
    }
}
