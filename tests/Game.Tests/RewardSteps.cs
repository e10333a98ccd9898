using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Rewards;

namespace Game.Tests;

/// <summary>Short ways into the keys, chests and daily reward of a booted game.</summary>
internal static class RewardSteps
{
    public static ChestPanel Chests(this LevelHarness h) => h.Root.UIManager!.ChestPanel!;
    public static ChestEvent Event(this LevelHarness h) => h.Root.ChestDataManager!.GetCurrentChestEventData()!;

    /// <summary>
    /// Starts a level (number 2, which has its own sounds) holding that many keys; the top prize,
    /// whose claim panel covers the chests, is out of reach unless a position is given.
    /// </summary>
    public static LevelHarness StartWithKeys(this LevelHarness h, int keys, int level = 2, int? topPrizeAt = 99)
    {
        if (topPrizeAt is int at) h.Event().TopPrizeRevealIndex = at;
        PlayerData.CurrentKeyCount = keys;
        h.Load(level);
        return h;
    }

    /// <summary>Taps a UI object at its centre with the pointer, as the player would.</summary>
    public static void TapUi(this LevelHarness h, SceneObject o) => Tap(h.Game.Host, o);

    public static void Tap(HeadlessHost host, SceneObject o)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        ((RectTransform)o.Transform).GetWorldCorners(corners);
        host.Pointer.Tap((corners[0] + corners[2]) * 0.5f);
        host.RunPointer();
    }

    /// <summary>Taps chest <paramref name="i"/> and waits past its opening animation.</summary>
    public static void OpenChest(this LevelHarness h, int i)
    {
        h.TapUi(h.Chests().Chests[i].SceneObject);
        h.Game.Run(1.2f);
    }

    /// <summary>Makes the current event a two-row table with these weights and no top prize unless asked.</summary>
    public static void SetTable(this LevelHarness h, int first, int second, int topPrizeAt = 99)
    {
        var ev = h.Event();
        ev.ChestPrizeDatas = new List<ChestPrizeData> { new() { PrizeAmount = 10, Percentage = first }, new() { PrizeAmount = 20, Percentage = second } };
        ev.TopPrizeRevealIndex = topPrizeAt;
    }
}
