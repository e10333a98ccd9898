/*
 * Moves the last children of a transform to a place before a named sibling with
 * ScreenLists.PutLastBefore, under an active and an inactive parent, and uses a Probe on each
 * child to count the enable and disable calls this causes.
 */
using Engine;
using QuorlaneStudio.Scripts.Scene;

namespace Game.Tests;

/// <summary>List entries built after a screen go in before the parts the file puts after them, without waking or sleeping anything.</summary>
public sealed class ScreenListsTests
{
    private sealed class Probe : Component
    {
        public int Wakes, Sleeps;
        protected override void OnEnable() => Wakes++;
        protected override void OnDisable() => Sleeps++;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_entries_take_the_place_of_the_sibling_and_every_part_keeps_its_state(bool shown)
    {
        using var rig = new ServiceRig();
        var screen = new SceneObject("Screen", null, ui: true, active: shown);
        var t = screen.Transform;
        var probes = new List<Probe>();
        foreach (var name in new[] { "Title", "Claim", "Cover", "Day 1", "Day 2" })
            probes.Add(new SceneObject(name, t, ui: true).AddComponent<Probe>());
        // Whether the probes have woken yet depends on shown, so the counts are compared with this
        // snapshot, not with zero.
        var before = probes.Select(p => (p.Wakes, p.Sleeps)).ToList();

        // With a count of 2, Day 1 and Day 2 move in front of Claim in their own order.
        ScreenLists.PutLastBefore(t, 2, "Claim", "ui/test.json");

        Assert.Equal(["Title", "Day 1", "Day 2", "Claim", "Cover"], Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).SceneObject.Name));
        Assert.Equal(before, probes.Select(p => (p.Wakes, p.Sleeps)).ToList());
        Assert.All(probes, p => Assert.Equal(shown, p.SceneObject.ActiveInHierarchy));
        var e = Assert.Throws<TemplateException>(() => ScreenLists.PutLastBefore(t, 1, "Nothing", "ui/test.json"));
        Assert.Contains("ui/test.json", e.Message);
    }
}
