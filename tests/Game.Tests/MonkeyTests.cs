/*
 * Plays 160 random actions on each shipped level and checks for exceptions and negative currency
 * after every one. Each action queues a gesture, runs it through the host and lets a random number
 * of frames pass. Afterwards, if the level has not ended, open panels are closed and the bot has
 * to finish it. Last, the stored records are parsed, two into their own types and the rest as
 * plain JSON.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.UI;

namespace Game.Tests;

/// <summary>
/// Random presses, drags, rubs and button presses on every shipped level: nothing may throw, the
/// level must stay finishable, the currency may not go negative and every stored record must parse.
/// </summary>
public sealed class MonkeyTests
{
    [Theory]
    [MemberData(nameof(HintBotTests.ShippedLevels), MemberType = typeof(HintBotTests))]
    public void A_monkey_cannot_break_the_level(int number)
    {
        // Derived from the level number, so a failure repeats exactly: level 3 gives 7919 * 3 + 17
        // = 23774. The game's own generator gets the same seed but is a separate instance, so its
        // draws do not shift the monkey's.
        int seed = 7919 * number + 17;
        var rng = new Random(seed);
        using var h = new LevelHarness(configure: ctx => ctx.Random = new Random(seed));
        h.Load(number);
        string Where() => $"Level{number}, seed {seed}";

        for (int action = 0; action < 160; action++)
        {
            Vector2 P() => new(rng.Next(0, 1080), rng.Next(0, 1920));
            // Out of ten draws on average four are taps, three drags, two rubs over six further
            // points, and one a button press.
            switch (rng.Next(10))
            {
                case < 4: h.Pointer.Tap(P()); break;
                case < 7: h.Pointer.Drag(P(), P(), (float)rng.NextDouble() * 0.6f + 0.05f); break;
                case < 9:
                    {
                        h.Pointer.Press(P());
                        for (int k = 0; k < 6; k++) h.Pointer.MoveTo(P(), 0.05f);
                        h.Pointer.Release();
                        break;
                    }
                default: PressARandomButton(h, rng); break;
            }
            h.Game.Host.RunPointer(600);
            // The upper bound is exclusive, so 1 to 19 frames pass and the next action can land in
            // the middle of an animation or transition.
            h.Game.Step(rng.Next(1, 20));
            // Exceptions are collected in the context, so they have to be looked at here; checking
            // after each action stops the run close to the cause.
            Assert.True(h.Context.Exceptions.Count == 0, $"{Where()}: {string.Join("\n", h.Context.Exceptions)}");
            Assert.True(PlayerData.BrainCurrencyValue >= 0, $"{Where()}: currency {PlayerData.BrainCurrencyValue}");
        }
        h.Game.Run(3f);
        var level = h.Levels.CurrentLevel;
        Assert.NotNull(level);
        if (!level!.IsLevelEnded)
        {
            // a panel the monkey left open would freeze the level: close what a player would close
            var ui = h.Root.UIManager!;
            // Called only while the settings are open, where it serves to close them.
            if (ui.InGamePanel!.IsSettingsOpen) ui.InGamePanel.OpenSettings();
            h.Game.Sdk.CurrentVideo?.Close();
            // Waits up to 6 s for a running shuffle before the market is closed. Without a market
            // panel the condition is true at once.
            h.Game.Host.RunUntil(() => ui.MarketPanel?.Tabs.All(t => !t.IsShuffling) ?? true, 6f);
            if (ui.MarketPanel?.IsMarketOpen == true) ui.MarketPanel.CloseMarket();
            if (ui.StoriesPanel is { IsShown: true } stories) stories.ClosePanel();
            if (ui.LevelsPanel is { IsShown: true } levels) levels.Close();
            if (h.Root.MansionManager is { IsMansionViewActive: true } mansion) mansion.DeactivateMansionCamera();
            Assert.True(h.PlayWithBot(stepLimit: 60), $"{Where()}: not finishable after the monkey");
        }
        Assert.Empty(h.Context.Exceptions);
        Assert.True(JsonUtility.TryFromJson<LevelKeyDataContainer>(PlayerData.LevelKeyData, out _, out var e1), $"{Where()}: {e1}");
        Assert.True(JsonUtility.TryFromJson<ChestEventContainer>(PlayerData.ChestData, out _, out var e2), $"{Where()}: {e2}");
        // every other record the monkey made the game store (market, mansion, chapters, ...) must parse too
        int records = 0;
        foreach (var (key, value) in h.Context.Prefs!.TextEntries())
        {
            var t = value.TrimStart();
            // Preferences also hold plain text, so only values that begin like a JSON object or
            // array are parsed.
            if (!t.StartsWith('{') && !t.StartsWith('[')) continue;
            records++;
            try { System.Text.Json.JsonDocument.Parse(value).Dispose(); }
            catch (System.Text.Json.JsonException e) { Assert.Fail($"{Where()}: stored '{key}' does not parse: {e.Message}"); }
        }
        // Guards against a loop that passes because it found nothing to parse.
        Assert.True(records >= 2, $"{Where()}: only {records} stored records seen");
    }

    /// <summary>
    /// Collects the interactable buttons of the panels that are active in the hierarchy and taps
    /// one through the pointer, as a player would. With none available it does nothing, which also
    /// avoids indexing an empty list.
    /// </summary>
    private static void PressARandomButton(LevelHarness h, Random rng)
    {
        var buttons = new List<Button>();
        foreach (var p in h.Root.UIManager!.UIPanels)
            if (p.SceneObject.ActiveInHierarchy)
                foreach (var b in p.SceneObject.GetComponentsInChildren<Button>())
                    if (b.IsInteractable()) buttons.Add(b);
        if (buttons.Count == 0) return;
        var pick = buttons[rng.Next(buttons.Count)];
        Span<Vector2> corners = stackalloc Vector2[4];
        ((RectTransform)pick.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre: (100, 200) and
        // (300, 260) give (200, 230).
        h.Pointer.Tap((corners[0] + corners[2]) * 0.5f);
    }
}
