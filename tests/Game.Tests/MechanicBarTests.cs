/*
 * Reads the icons and the face of the mechanic bar from a booted game's HUD. Each test initialises
 * one of the two bars directly with chosen kinds, then uses Shown to list the icons left active
 * under it. xUnit creates a new instance per test, so each gets its own harness and Dispose
 * releases it.
 */
using Engine;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.UI;

namespace Game.Tests;

/// <summary>The mechanic bar as its screen file and wiring build it: one icon per kind in each bar, the two-mechanic bar's faces.</summary>
public sealed class MechanicBarTests : IDisposable
{
    private readonly LevelHarness _h = new();
    private MechanicBarController Bar => _h.Root.UIManager!.HudPanel!.MechanicBar!;

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Looks at direct children only and skips those without a MechanicBarIcon, so position anchors
    /// and pictures do not count.
    /// </summary>
    private static string[] Shown(Component bar)
    {
        var t = bar.SceneObject.Transform;
        return Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf && o.GetComponent<MechanicBarIcon>() is not null).Select(o => o.Name).ToArray();
    }

    [Fact]
    public void The_single_bar_shows_only_the_icon_of_the_level_s_kind()
    {
        // The same bar is reused for each kind, so a pass also proves that the previous icon was
        // hidden.
        foreach (var kind in Enum.GetValues<MechanicTypes>())
        {
            Bar.SingleBar!.Initialize(kind);
            Assert.Equal(new[] { "Icon " + kind }, Shown(Bar.SingleBar));
        }
    }

    [Fact]
    public void The_two_mechanic_bar_shows_both_kinds_left_and_right_and_changes_its_face_at_the_switch()
    {
        var multi = Bar.MultiBar!;
        multi.Initialize(MechanicTypes.Drag, MechanicTypes.Tap);
        // Sorted by name, since the order of the children says nothing about left and right; the
        // positions below check that.
        Assert.Equal(new[] { "Icon Drag", "Icon Tap" }, Shown(multi).Order());
        var left = multi.SceneObject.Transform.Find("Left")!.Position;
        Assert.Equal(left, multi.SceneObject.Transform.Find("Icon Drag")!.Position);
        Assert.EndsWith("bar_first.svg", multi.BarImage!.Sprite!.SvgPath, StringComparison.Ordinal);

        multi.MechanicSwitched();
        Assert.EndsWith("bar_second.svg", multi.BarImage.Sprite!.SvgPath, StringComparison.Ordinal);
    }
}
