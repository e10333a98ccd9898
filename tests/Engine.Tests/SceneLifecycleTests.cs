/*
 * Pins down when a component's callbacks run: Awake, OnEnable, Start, the updates, OnDisable and
 * OnDestroy. Probe components count each call, can write them to a shared journal, and carry hooks
 * that let a test act in the middle of a frame. Creating, activating and enabling take effect
 * inside the call, while Start, the updates and the final destruction need a step of the host. The
 * last tests cover how exceptions thrown by callbacks are collected and logged.
 */
using Engine.Tests.Support;

namespace Engine.Tests;

public class SceneLifecycleTests
{
    [Theory]
    [InlineData("active")]
    [InlineData("created inactive")]
    [InlineData("under an inactive parent")]
    public void Awake_runs_once_when_the_object_is_first_active(string start)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent", active: start != "under an inactive parent");
        var o = new SceneObject("O", parent.Transform, active: start != "created inactive");
        var p = o.AddComponent<Probe>();
        bool deferred = start != "active";

        // An active object wakes its component inside AddComponent, before any frame; the other
        // two cases must wait.
        Assert.Equal(deferred ? 0 : 1, p.Awakes);
        host.Step(3);
        Assert.Equal(deferred ? 0 : 1, p.Awakes);
        // Matters only for the deferred cases, where neither Start nor an update may have run; the
        // active case passes trivially.
        Assert.Equal(0, deferred ? p.Starts + p.Updates : 0);

        // One pair of calls serves all three cases: whichever object is already active simply
        // stays so, and must not be woken a second time.
        parent.SetActive(true);
        o.SetActive(true);
        Assert.Equal(1, p.Awakes);
        Assert.Equal(1, p.Enables);

        // A round trip adds one disable and one enable, but never a second Awake or Start.
        o.SetActive(false);
        o.SetActive(true);
        host.Step();
        Assert.Equal(1, p.Awakes);
        Assert.Equal(2, p.Enables);
        Assert.Equal(1, p.Disables);
        Assert.Equal(1, p.Starts);
    }

    [Fact]
    public void Instantiate_wakes_the_tree_only_once_it_is_complete_parents_first()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        bool rootSawKid = false;
        // The root is built under another name than the template's. The journal shows "Door" from
        // the first Awake on, so the instance is renamed before it wakes.
        var template = new CodeTemplate("Door", parent =>
        {
            var root = new SceneObject("building", parent);
            var rp = root.AddComponent<Probe>();
            rp.Journal = journal;
            // The child is made after this probe is added, so the root can see it in Awake only if
            // waking waits until the builder has returned.
            rp.AwakeHook = self => rootSawKid = self.Transform.Find("Kid")?.SceneObject.GetComponent<Probe>() is not null;
            var kid = new SceneObject("Kid", root.Transform);
            kid.AddComponent<Probe>().Journal = journal;
            journal.Add("built");
            return root;
        });

        var instance = SceneObject.Instantiate(template, null);

        Assert.Equal("Door", instance.Name);
        Assert.True(rootSawKid);
        Assert.Equal(new[] { "built", "Door.Awake", "Door.OnEnable", "Kid.Awake", "Kid.OnEnable" }, journal);
        host.Step();
        // Skips the five entries from building and waking. Both Starts come before either Update,
        // so a component may rely on its neighbours having started by its first update.
        Assert.Equal(new[] { "Door.Start", "Kid.Start", "Door.Update", "Kid.Update" }, journal.Skip(5).Take(4));
    }

    [Fact]
    public void Instantiate_under_an_inactive_parent_waits_for_the_parent()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("Holder", active: false);
        // Set from inside the builder, so it stays null until Instantiate has run.
        Probe? probe = null;
        var template = new CodeTemplate("Key", parent =>
        {
            var root = new SceneObject("Key", parent);
            probe = root.AddComponent<Probe>();
            return root;
        });

        var instance = SceneObject.Instantiate(template, holder.Transform);
        host.Step();
        Assert.Equal(0, probe!.Awakes);
        Assert.False(instance.ActiveInHierarchy);

        // The wait ends with the parent's activation itself; no step is needed.
        holder.SetActive(true);
        Assert.True(instance.ActiveInHierarchy);
        Assert.Equal(1, probe.Awakes);
        Assert.Equal(1, probe.Enables);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children_and_reactivating_restores_only_self_active_ones()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P");
        var on = new SceneObject("On", parent.Transform);
        var off = new SceneObject("Off", parent.Transform);
        var grandchild = new SceneObject("Grand", on.Transform);
        var pOn = on.AddComponent<Probe>();
        var pOff = off.AddComponent<Probe>();
        var pGrand = grandchild.AddComponent<Probe>();
        // This is the single disable that pOff ever gets: when the parent goes inactive later, the
        // object is inactive already and must not be told twice.
        off.SetActive(false);
        host.Step();

        parent.SetActive(false);
        Assert.False(on.ActiveInHierarchy);
        // Only the effective state changes with the parent. The object keeps its own flag, which
        // decides below whether it comes back.
        Assert.True(on.ActiveSelf);
        Assert.False(grandchild.ActiveInHierarchy);
        Assert.Equal(1, pOn.Disables);
        Assert.Equal(1, pGrand.Disables);
        Assert.Equal(1, pOff.Disables);

        parent.SetActive(true);
        Assert.True(on.ActiveInHierarchy);
        Assert.True(grandchild.ActiveInHierarchy);
        Assert.False(off.ActiveInHierarchy);
        Assert.Equal(2, pOn.Enables);
        Assert.Equal(2, pGrand.Enables);
        // Still 1 from when the component was added: the parent's return does not switch on a
        // child that was switched off by itself.
        Assert.Equal(1, pOff.Enables);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var o = new SceneObject("O");
        // Deactivated before the probe is added, so that Awake waits until the journal is
        // attached. On an active object Awake would run first and go unrecorded.
        o.SetActive(false);
        var p = o.AddComponent<Probe>();
        p.Journal = journal;
        o.SetActive(true);

        host.Step(2);
        // Switches both the component and the object off and on after Start has run; neither may
        // cause another Start.
        p.Enabled = false;
        p.Enabled = true;
        o.SetActive(false);
        o.SetActive(true);
        host.Step(2);

        Assert.Equal(new[] { "O.Awake", "O.OnEnable", "O.Start", "O.Update", "O.LateUpdate" }, journal.Take(5));
        Assert.Equal(1, p.Starts);
        // Two frames before the switching and two after; the round trips fall between frames and
        // cost no update.
        Assert.Equal(4, p.Updates);
    }

    [Fact]
    public void A_component_added_during_an_update_starts_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        var spawner = new SceneObject("Spawner").AddComponent<Probe>();
        Probe? spawned = null;
        spawner.UpdateHook = self =>
        {
            // Runs in every update, so the check keeps it to one spawned object.
            if (spawned is null) spawned = new SceneObject("Spawned").AddComponent<Probe>();
        };

        host.Step();
        // Awake and OnEnable run at once, in the middle of the update. Start and both updates
        // wait, and even the LateUpdate of this same frame passes the newcomer by.
        Assert.Equal((1, 1, 0, 0, 0), (spawned!.Awakes, spawned.Enables, spawned.Starts, spawned.Updates, spawned.LateUpdates));
        host.Step();
        Assert.Equal((1, 1, 1), (spawned.Starts, spawned.Updates, spawned.LateUpdates));
    }

    [Theory]
    [InlineData("component disabled")]
    [InlineData("object deactivated")]
    [InlineData("parent deactivated")]
    public void Update_is_not_called_while_inactive_or_disabled(string how)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P");
        var o = new SceneObject("O", parent.Transform);
        var p = o.AddComponent<Probe>();
        host.Step(2);

        // Picks the switch once and uses it both ways, so that turning off and turning on go
        // through the same property or object.
        Action<bool> set = how switch
        {
            "component disabled" => on => p.Enabled = on,
            "object deactivated" => on => o.SetActive(on),
            _ => on => parent.SetActive(on),
        };
        set(false);
        Assert.False(p.IsActiveAndEnabled);
        host.Step(5);
        Assert.Equal(2, p.Updates);
        Assert.Equal(2, p.LateUpdates);

        set(true);
        host.Step(3);
        // Two updates from before the pause and three after it; the five idle frames are not made
        // up for.
        Assert.Equal(5, p.Updates);
        Assert.Equal(1, p.Starts);
    }

    [Fact]
    public void A_disabled_component_still_awakes_but_is_not_enabled_until_it_is()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("O", active: false);
        var p = o.AddComponent<Probe>();
        // Disabled before the object ever woke, which separates Awake, tied to the object, from
        // OnEnable and Start, tied to the component too.
        p.Enabled = false;
        o.SetActive(true);
        Assert.Equal((1, 0), (p.Awakes, p.Enables));
        host.Step();
        Assert.Equal(0, p.Starts);

        p.Enabled = true;
        host.Step();
        Assert.Equal((1, 1, 1), (p.Enables, p.Starts, p.Updates));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_the_children()
    {
        using var host = new HeadlessHost();
        // The host may hold objects of its own, so the counts are compared with this starting
        // point and not with zero.
        int objectsBefore = host.Context.Scene.LiveObjectCount;
        int componentsBefore = host.Context.Scene.LiveComponentCount;
        var journal = new List<string>();

        var root = new SceneObject("Root");
        var kid = new SceneObject("Kid", root.Transform);
        var pRoot = root.AddComponent<Probe>();
        var pKid = kid.AddComponent<Probe>();
        pRoot.Journal = pKid.Journal = journal;
        var killer = new SceneObject("Killer").AddComponent<Probe>();
        var watcher = new SceneObject("Watcher").AddComponent<Probe>();
        host.Step();

        string? duringFrame = null;
        // Destroys the tree in the middle of a frame, then removes the hook so that this happens
        // once.
        killer.UpdateHook = _ => { SceneObject.Destroy(root); killer.UpdateHook = null; };
        // Looks at the doomed tree later in the same frame. It returns while the root is alive or
        // once a result is stored, so it records a single time, after Destroy was called and
        // before the removal.
        watcher.LateHook = _ =>
        {
            if (duringFrame is not null || root.IsAlive) return;
            // Moves the dying root to see whether the child still follows: the child's world x
            // must read 1.
            root.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 0);
            duringFrame = $"{host.Context.Scene.FindByName("Kid") is not null} {root.GetComponent<Probe>() is not null} " +
                          $"{kid.Transform.Position.X} {pRoot.Destroys + pKid.Destroys}";
        };
        // Drops the waking and the first frame, so that only the frame of the destruction is
        // examined.
        journal.Clear();
        host.Step();

        var updatesAtDestroy = (pRoot.Updates, pKid.Updates);
        // In order: the child is still found by name, the root still gives its component, the
        // child followed to x 1, and no OnDestroy has run.
        Assert.Equal("True True 1 0", duringFrame);
        Assert.Equal((1, 1), (pRoot.Destroys, pKid.Destroys));
        // Children go before their parent, and each object is disabled before it is destroyed.
        Assert.Equal(new[] { "Kid.OnDisable", "Kid.OnDestroy", "Root.OnDisable", "Root.OnDestroy" },
            journal.Where(j => j.EndsWith("OnDisable") || j.EndsWith("OnDestroy")));
        Assert.Null(host.Context.Scene.FindByName("Root"));
        Assert.Null(host.Context.Scene.FindByName("Kid"));
        Assert.DoesNotContain(root, host.Context.Scene.Roots);
        Assert.False(kid.IsAlive);
        // Four objects were made and two remain, the killer and the watcher. The four components
        // left mean that each has one more beside its probe.
        Assert.Equal(objectsBefore + 2, host.Context.Scene.LiveObjectCount);
        Assert.Equal(componentsBefore + 4, host.Context.Scene.LiveComponentCount);

        host.Step();
        Assert.Equal(updatesAtDestroy, (pRoot.Updates, pKid.Updates));
    }

    [Fact]
    public void Destroying_everything_returns_the_live_counts_to_where_they_were()
    {
        using var host = new HeadlessHost();
        var scene = host.Context.Scene;
        int objects = scene.LiveObjectCount, components = scene.LiveComponentCount;
        var roots = Enumerable.Range(0, 5).Select(i =>
        {
            var r = new SceneObject($"R{i}");
            // Three of the five children are active and two never wake, so the counts must come
            // back right for both kinds.
            var c = new SceneObject("C", r.Transform, active: i % 2 == 0);
            c.AddComponent<Probe>();
            Kit.AddBox(c, 1, 1);
            return r;
        }).ToList();
        host.Step();
        // Five roots with one child each.
        Assert.Equal(objects + 10, scene.LiveObjectCount);

        foreach (var r in roots) SceneObject.Destroy(r);
        host.Step();

        Assert.Equal(objects, scene.LiveObjectCount);
        Assert.Equal(components, scene.LiveComponentCount);
        // Destroying the objects must take their boxes out of the physics too, including those
        // that were never active.
        Assert.Equal(0, host.Context.Physics.ColliderCount);
    }

    [Fact]
    public void Destroying_a_component_removes_only_that_component_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("O");
        var doomed = o.AddComponent<Probe>();
        var kept = o.AddComponent<ContactProbe>();
        host.Step();

        SceneObject.Destroy(doomed);
        // The component counts as dead as soon as Destroy is called, though its OnDestroy runs
        // only when the frame ends.
        Assert.False(doomed.IsAlive);
        Assert.Equal(0, doomed.Destroys);
        host.Step();

        Assert.Equal((1, 1), (doomed.Disables, doomed.Destroys));
        Assert.Null(o.GetComponent<Probe>());
        Assert.Same(kept, o.GetComponent<ContactProbe>());
        Assert.True(o.IsAlive);
        // The one update is from the first step: a component marked for destruction gets none in
        // its last frame.
        Assert.Equal(1, doomed.Updates);
    }

    [Fact]
    public void An_object_never_active_is_destroyed_without_OnDestroy()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Sleeper", active: false);
        var p = o.AddComponent<Probe>();
        SceneObject.Destroy(o);
        host.Step();
        // OnDestroy is the counterpart of Awake, so a component that never woke does not hear it,
        // while the object itself still goes.
        Assert.Equal((0, 0), (p.Awakes, p.Destroys));
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void Exceptions_in_callbacks_are_caught_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        var bad = new SceneObject("Bad").AddComponent<Probe>();
        var good = new SceneObject("Good").AddComponent<Probe>();
        // The failing probe is created first, so the good one gets its updates only if the loop
        // goes on after the exception.
        bad.UpdateHook = _ => throw new InvalidOperationException("boom in update");
        host.Step(3);
        Assert.Equal(3, good.Updates);
        // Three throws of the same message fold into one entry, and CountOf keeps the number of
        // times.
        Assert.Contains("boom in update", Assert.Single(host.Context.Exceptions));
        Assert.Equal(3, host.Context.Exceptions.CountOf("boom in update"));
    }

    [Fact]
    public void An_exception_repeating_every_frame_is_logged_once_with_its_count_and_the_ring_stays_bounded()
    {
        using var host = new HeadlessHost();
        var bad = new SceneObject("Bad").AddComponent<Probe>();
        bad.UpdateHook = _ => throw new InvalidOperationException("boom every frame");
        host.Step(1000);
        Assert.Equal(1000, host.Context.Exceptions.CountOf("boom every frame"));
        // the first time, then at 10, 100 and 1000
        Assert.Equal(4, host.Context.Logger.Count("boom every frame"));
        Assert.True(host.Context.Logger.Contains("(seen 1000 times)"));
        // The log thins the repeats out, but the count stays exact: one entry standing for all
        // 1000.
        Assert.Equal(1000, Assert.Single(host.Context.Exceptions.Repeats()).Count);

        int n = 0;
        // The running number makes every message different, so nothing folds and 500 new entries
        // push against the ring's limit.
        bad.UpdateHook = _ => throw new InvalidOperationException("distinct " + n++);
        host.Step(500);
        Assert.Equal(host.Context.Exceptions.Capacity, host.Context.Exceptions.Count);
        // When full, the ring gives up older entries and keeps the newest, which is number 499 at
        // the end.
        Assert.Contains("distinct 499", host.Context.Exceptions[^1]);
    }
}
