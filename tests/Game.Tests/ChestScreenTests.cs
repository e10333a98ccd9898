/*
 * Compares the built chest panel with the numbers in ui/chest.json. The test reads the grid and
 * stagger values from the file itself, boots a game with three keys so that the panel opens, and
 * checks each chest against them. A change to the file therefore needs no change here.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>The chest grid from its prototype: placed by the screen file's numbers, every closed chest breathing a little out of step with the one before.</summary>
public sealed class ChestScreenTests
{
    [Fact]
    public void The_chests_sit_in_the_files_grid_and_breathe_out_of_step_until_opened()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets.FindContentRoot(), "ui", "chest.json")));
        var v = doc.RootElement.GetProperty("values");
        int columns = v.GetProperty("columns").GetInt32(), rows = v.GetProperty("rows").GetInt32();
        var origin = new Vector2(v.GetProperty("origin")[0].GetSingle(), v.GetProperty("origin")[1].GetSingle());
        var step = new Vector2(v.GetProperty("step")[0].GetSingle(), v.GetProperty("step")[1].GetSingle());
        float stagger = v.GetProperty("idleStagger").GetSingle();

        using var dir = new TempDir();
        using var game = new HeadlessGame(dir.Path, ctx => ctx.Prefs!.SetInt("CurrentKeyCount", 3)).Boot();
        game.Host.RunUntil(() => game.Root.LevelManager!.CurrentLevel is not null, 5f);
        var panel = game.Root.UIManager!.ChestPanel!;
        Assert.True(panel.IsShown);
        Assert.Equal(columns * rows, panel.Chests.Count);
        // Lets the idle animation move away from its first frame, which the rig height check below
        // depends on.
        game.Run(0.5f);
        float? previous = null;
        for (int i = 0; i < panel.Chests.Count; i++)
        {
            var chest = panel.Chests[i];
            // Chests fill the grid row by row. With 3 columns, index 4 lands in column 1 of row 1,
            // both counted from zero.
            Assert.Equal(origin + new Vector2(i % columns * step.X, i / columns * step.Y), ((RectTransform)chest.Transform).AnchoredPosition);
            var idle = chest.Skeleton!.State.GetCurrent(0);
            Assert.NotNull(idle);
            Assert.Equal(("Idle", true), (idle.Animation.Name, idle.Loop));
            // The stagger is added to the length of the loop, not to its start: each chest's idle
            // lasts that much longer than the one before, so they drift apart as they repeat.
            if (previous is float p) Assert.Equal(p + stagger, idle.Animation.Duration, 4);
            previous = idle.Animation.Duration;
            // mid-breath: the rig has left its rest height
            Assert.NotEqual(0f, chest.Transform.Find("Rig")!.LocalPosition.Y);
        }
        RewardSteps.Tap(game.Host, panel.Chests[0].SceneObject);
        // Opening replaces the idle on the same track, so the breathing stops with the tap.
        Assert.Equal("Open", panel.Chests[0].Skeleton!.State.GetCurrent(0)!.Animation.Name);
    }
}
