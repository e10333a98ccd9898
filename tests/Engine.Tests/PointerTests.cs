/*
 * Checks which object gets a press, its held frames and its release, for colliders in the world
 * and for UI on canvases. Most tests build a scene, step once, queue gestures on the host's
 * pointer and let RunPointer play them out; others put raw input straight into the loop through
 * InputHook. PointerProbe counts the calls on world objects, and a click counter does so for
 * buttons. Counts add up over a whole test, so later checks include earlier gestures.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests;

public class PointerTests
{
    /// <summary>
    /// A screen point clear of every centred target: at 192 pixels a unit it lies about 2.3 units
    /// left of and 4.5 below the centre, while a target reaches only 0.5.
    /// </summary>
    private static readonly Vector2 Off = new(100, 100);

    /// <summary>
    /// Puts sprite, one-unit box and probe on the same object: the box is what the pointer hits,
    /// the sprite's layer and order settle who is on top, and the probe counts the calls.
    /// </summary>
    private static PointerProbe Target(string name, Vector3 at, string layer = "Default", int order = 0, Transform? parent = null)
    {
        var r = Kit.MakeSprite(name, at, layer, order, parent);
        Kit.AddBox(r.SceneObject, 1, 1);
        return r.SceneObject.AddComponent<PointerProbe>();
    }

    private static HeadlessHost WorldHost()
    {
        var host = new HeadlessHost();
        Kit.MakeCamera();
        return host;
    }

    [Fact]
    public void Held_runs_every_frame_from_the_press_and_the_release_comes_even_off_the_object()
    {
        using var host = WorldHost();
        var p = Target("T", Vector3.Zero);
        host.Step();

        // The zero-length move takes the pointer off the target in one frame, so the remaining
        // helds and the release all happen away from it.
        host.Pointer.Press(Kit.ScreenCentre).MoveTo(Off, 0).Hold(2 * Kit.Frame).Release();
        host.Step();
        // Held already runs in the frame of the press, not first in the one after.
        Assert.Equal((1, 1, 0), (p.Pressed, p.Held, p.Released));
        Assert.Same(p.SceneObject, host.Loop.PressedObject);
        host.RunPointer();

        // press frame, move frame, two hold frames; nothing while up
        Assert.Equal((1, 4, 1), (p.Pressed, p.Held, p.Released));
        Assert.Null(host.Loop.PressedObject);
    }

    [Fact]
    public void Moving_onto_an_object_while_held_does_not_press_it()
    {
        using var host = WorldHost();
        var p = Target("T", Vector3.Zero);
        // The button goes down over empty space and only then slides onto the target, so the
        // target never owned this press.
        host.Pointer.Drag(Off, Kit.ScreenCentre, 0.1f);
        host.RunPointer();
        Assert.Equal((0, 0, 0), (p.Pressed, p.Held, p.Released));
    }

    [Theory]
    // B's layer/order/depth against A's (Default, 0, z 0); which one takes the press
    [InlineData("Foreground", -5, 0f, "B")]
    [InlineData("Background", 50, 0f, "A")]
    [InlineData("Default", 1, 0f, "B")]
    [InlineData("Default", -1, 0f, "A")]
    [InlineData("Default", 0, -1f, "B")]
    [InlineData("Default", 0, 1f, "A")]
    public void The_press_goes_to_the_topmost_collider_by_drawing_order(string layer, int order, float z, string expected)
    {
        // The rows rank the criteria: layer beats order (Foreground at -5 wins over Default at 0),
        // order beats depth, and depth decides last, with the smaller z nearer the camera.
        using var host = WorldHost();
        var a = Target("A", Vector3.Zero);
        // Shifted by 0.2, B still covers the screen centre because its half width is 0.5, so both
        // colliders are candidates.
        var b = Target("B", new Vector3(0.2f, 0, z), layer, order);
        host.Step();
        host.Pointer.Tap(Kit.ScreenCentre);
        host.RunPointer();
        Assert.Equal(expected == "A" ? (1, 0) : (0, 1), (a.Pressed, b.Pressed));
        // The release goes to the object that took the press, and the other one hears nothing.
        Assert.Equal(expected == "A" ? (1, 0) : (0, 1), (a.Released, b.Released));
    }

    [Fact]
    public void A_sprite_inside_a_sorting_group_competes_at_the_group_order()
    {
        using var host = WorldHost();
        var group = new SceneObject("Group").AddComponent<SortingGroup>();
        // To the outside the group's 10 stands for everything in it and beats 5. The sprite's own
        // -100 would lose if it were compared directly.
        group.SortingOrder = 10;
        var inside = Target("Inside", Vector3.Zero, order: -100, parent: group.Transform);
        var outside = Target("Outside", Vector3.Zero, order: 5);
        host.Step();
        host.Pointer.Tap(Kit.ScreenCentre);
        host.RunPointer();
        Assert.Equal((1, 0), (inside.Pressed, outside.Pressed));
    }

    [Fact]
    public void A_pressed_object_that_is_deactivated_still_hears_the_release_but_no_more_helds()
    {
        using var host = WorldHost();
        var p = Target("T", Vector3.Zero);
        // The callback sits between two holds, so the object goes inactive in mid-press and three
        // more frames pass before the release.
        host.Pointer.Press(Kit.ScreenCentre).Hold(3 * Kit.Frame).Then(() => p.SceneObject.SetActive(false)).Hold(3 * Kit.Frame).Release();
        host.RunPointer();
        Assert.Equal(1, p.Released);
        // four frames held before it went inactive, none after
        Assert.Equal(4, p.Held);
    }

    [Theory]
    [InlineData("image", false)]
    [InlineData("image not a raycast target", true)]
    [InlineData("text", true)]
    [InlineData("image disabled", true)]
    [InlineData("image object inactive", true)]
    [InlineData("group not blocking raycasts", true)]
    [InlineData("group not interactable", false)]
    [InlineData("image beside the pointer", true)]
    public void The_ui_takes_the_pointer_first_and_only_raycast_targets_block_the_world(string ui, bool worldPressed)
    {
        // The centre tap falls on the world object unless the UI takes it. A group that is not
        // interactable still blocks, while one with BlocksRaycasts off lets the tap through.
        using var host = WorldHost();
        var world = Target("World", Vector3.Zero);
        var canvas = Canvas.Create("UI");
        var holder = Kit.Ui("Holder", canvas.Transform, Vector2.Zero, new Vector2(400, 400));
        // Moved by 300 and 200 wide, the image covers 200 to 400 pixels right of the centre and so
        // misses the tap.
        var offset = ui == "image beside the pointer" ? new Vector2(300, 0) : Vector2.Zero;
        var elem = Kit.Ui("Elem", holder.Transform, offset, new Vector2(200, 200));
        Graphic g = ui == "text" ? elem.AddComponent<Text>() : elem.AddComponent<Image>();
        // The text gets a value so that the tap does not pass merely because there was nothing to
        // draw.
        if (g is Text t) t.Value = "Label";
        // Cases not listed need no change: they are settled by the element's type or offset above.
        switch (ui)
        {
            case "image not a raycast target": g.RaycastTarget = false; break;
            case "image disabled": g.Enabled = false; break;
            case "image object inactive": elem.SetActive(false); break;
            case "group not blocking raycasts": holder.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "group not interactable": holder.AddComponent<CanvasGroup>().Interactable = false; break;
        }
        host.Step();

        host.Pointer.Tap(Kit.ScreenCentre);
        host.RunPointer();
        Assert.Equal(worldPressed ? 1 : 0, world.Pressed);
        Assert.Equal(worldPressed ? 1 : 0, world.Released);
    }

    [Fact]
    public void A_press_that_began_on_the_ui_never_reaches_the_world_and_the_next_one_does()
    {
        using var host = WorldHost();
        var world = Target("World", Vector3.Zero);
        var canvas = Canvas.Create("UI");
        // The bar lies 400 above the centre and is 200 high, so it covers y 1260 to 1460; the
        // press at 1360 starts in its middle.
        Kit.UiImage("Bar", canvas.Transform, new Vector2(0, 400), new Vector2(1080, 200));
        host.Step();

        host.Pointer.Press(new Vector2(540, 1360)).MoveTo(Kit.ScreenCentre, 0.1f).Hold(0.1f).Release();
        host.RunPointer();
        // The UI keeps the whole gesture, even while the pointer is held and released right over
        // the world object.
        Assert.Equal((0, 0, 0), (world.Pressed, world.Held, world.Released));

        // The claim ends with the release, so a fresh tap goes to the world again.
        host.Pointer.Tap(Kit.ScreenCentre);
        host.RunPointer();
        Assert.Equal((1, 1), (world.Pressed, world.Released));
    }

    /// <summary>
    /// Returns the button with its click counter. The counter is a one-element array because the
    /// listener and the caller must share it; a plain int in the tuple would be a copy that stays
    /// at zero.
    /// </summary>
    private static (Button Button, int[] Clicks) MakeButton(Transform parent, Vector2 offset)
    {
        var img = Kit.UiImage("Button", parent, offset, new Vector2(300, 120));
        var b = img.SceneObject.AddComponent<Button>();
        var clicks = new int[1];
        b.AddListener(() => clicks[0]++);
        return (b, clicks);
    }

    [Theory]
    // where the press ends, on the button's child or off it; canvas group interactable; clicks
    [InlineData("button", true, 1)]
    [InlineData("child", true, 1)]
    [InlineData("off", true, 0)]
    [InlineData("button", false, 0)]
    public void A_button_clicks_when_the_press_is_released_over_it(string releaseOver, bool interactable, int clicks)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create("UI");
        var panel = Kit.Ui("Panel", canvas.Transform, Vector2.Zero, new Vector2(1080, 1920));
        panel.AddComponent<CanvasGroup>().Interactable = interactable;
        // The button covers y 900 to 1020 and the label 820 to 900. A release at 860 is therefore
        // outside the button's own rectangle and counts only through its child.
        var (button, count) = MakeButton(panel.Transform, Vector2.Zero);
        // a label hanging below the button belongs to it
        Kit.UiImage("Label", button.Transform, new Vector2(0, -100), new Vector2(300, 80));
        host.Step();

        var end = releaseOver switch { "child" => Kit.ScreenCentre + new Vector2(0, -100), "off" => new Vector2(540, 1600), _ => Kit.ScreenCentre };
        // The gesture is queued in two halves so that IsPressed can be read while the pointer is
        // still down.
        host.Pointer.Press(Kit.ScreenCentre).Hold(Kit.Frame);
        host.Step(2);
        // Under a group that is not interactable the button does not even enter the pressed state.
        Assert.Equal(interactable, button.IsPressed);
        host.Pointer.MoveTo(end, 0.05f).Release();
        host.RunPointer();

        Assert.Equal(clicks, count[0]);
        Assert.False(button.IsPressed);
        // Exceptions thrown in callbacks are caught and collected by the host, so a broken
        // listener would pass unseen without this check.
        Assert.Empty(host.Context.Exceptions);
    }

    [Fact]
    public void Among_canvases_the_higher_sort_order_takes_the_click_whatever_the_creation_order()
    {
        using var host = new HeadlessHost();
        // The top canvas is created first on purpose: if the latest creation won, one of the low
        // buttons would take the click.
        var top = MakeButton(Canvas.Create("Top", sortOrder: 5).Transform, Vector2.Zero);
        var low = MakeButton(Canvas.Create("Low", sortOrder: 0).Transform, Vector2.Zero);
        // Shares the low canvas with the button before it, at the same place, which makes it the
        // later sibling.
        var lowLater = MakeButton(low.Button.Transform.Parent!, Vector2.Zero);
        host.Step();
        host.Pointer.Tap(Kit.ScreenCentre);
        host.RunPointer();
        Assert.Equal((1, 0, 0), (top.Clicks[0], low.Clicks[0], lowLater.Clicks[0]));

        // With the top button gone the same tap falls through to the low canvas. The top's count
        // of 1 is left over from the first tap.
        top.Button.SceneObject.SetActive(false);
        host.Pointer.Tap(Kit.ScreenCentre);
        host.RunPointer();
        // inside a canvas the later sibling is on top
        Assert.Equal((1, 0, 1), (top.Clicks[0], low.Clicks[0], lowLater.Clicks[0]));
    }

    [Fact]
    public void A_press_and_release_polled_inside_one_frame_is_a_whole_tap_over_two_frames()
    {
        using var host = WorldHost();
        var world = Target("World", Vector3.Zero);
        var canvas = Canvas.Create("UI");
        var (_, clicks) = MakeButton(canvas.Transform, new Vector2(0, 500));
        host.Step();

        Vector2? tapAt = null;
        // Plays a device whose button went down and up between two polls: both edges are set, yet
        // the pointer is already up. It fires once for each value of tapAt, then clears it.
        host.Loop.InputHook = (raw, _) =>
        {
            if (tapAt is not { } at) return;
            raw.PointerPosition = at;
            raw.PressedThisFrame = raw.ReleasedThisFrame = true;
            raw.PointerDown = false;
            tapAt = null;
        };

        tapAt = Kit.ScreenCentre;
        host.Step();
        // The press comes alone, with its one held call; the release is kept for the next frame.
        Assert.Equal((1, 1, 0), (world.Pressed, world.Held, world.Released));
        host.Step();
        Assert.Equal((1, 1, 1), (world.Pressed, world.Held, world.Released));
        Assert.Null(host.Loop.PressedObject);

        tapAt = Kit.ScreenCentre + new Vector2(0, 500);
        host.Step(2);
        Assert.Equal(1, clicks[0]);
        Assert.Equal(1, world.Pressed);
        // Further frames show that no edge was left over to be delivered late.
        host.Step(3);
        Assert.Equal((1, 1, 1), (world.Pressed, world.Held, world.Released));
    }

    [Theory]
    // taps reported inside one frame; each reaches the button and the world object whole
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void Every_tap_reported_in_one_frame_is_delivered_in_order(int taps)
    {
        using var host = WorldHost();
        var world = Target("World", Vector3.Zero);
        var canvas = Canvas.Create("UI");
        var (_, clicks) = MakeButton(canvas.Transform, new Vector2(0, 500));
        host.Step();

        // All the taps arrive in a single frame but come out one edge a frame. Three taps make six
        // edges: the first step delivers the first press, and the six steps after it cover the
        // other five with one to spare.
        host.Pointer.InstantTap(Kit.ScreenCentre, taps);
        host.Step();
        Assert.Equal(1, world.Pressed);
        host.Step(2 * taps);
        Assert.Equal((taps, taps), (world.Pressed, world.Released));
        Assert.Equal(0, host.Context.Input.PendingPointerEvents);

        host.Pointer.InstantTap(Kit.ScreenCentre + new Vector2(0, 500), taps);
        host.Step(2 * taps + 1);
        Assert.Equal(taps, clicks[0]);
        // Taps on the button must not leak into the world, so the count stays where the first
        // round left it.
        Assert.Equal(taps, world.Pressed);
        Assert.False(host.Context.Input.PointerHeld);
    }

    [Fact]
    public void A_press_release_and_press_in_one_frame_come_one_edge_a_frame_and_end_held()
    {
        using var host = WorldHost();
        var a = Target("A", new Vector3(-2, 0, 0));
        var b = Target("B", new Vector3(2, 0, 0));
        host.Step();
        var onA = host.ScreenOf(new Vector3(-2, 0, 0));
        var onB = host.ScreenOf(new Vector3(2, 0, 0));

        // Feeds five events in one frame, then unhooks itself so that later frames only work off
        // the queue. The moves cost no frame of their own: A's press, A's release and B's press
        // take one frame each.
        host.Loop.InputHook = (raw, _) =>
        {
            raw.PointerEvents.Add(new PointerEvent(PointerEventKind.Move, onA));
            raw.PointerEvents.Add(new PointerEvent(PointerEventKind.Down, onA));
            raw.PointerEvents.Add(new PointerEvent(PointerEventKind.Up, onA));
            raw.PointerEvents.Add(new PointerEvent(PointerEventKind.Move, onB));
            raw.PointerEvents.Add(new PointerEvent(PointerEventKind.Down, onB));
            host.Loop.InputHook = null;
        };
        host.Step();
        Assert.Equal((1, 0, 0), (a.Pressed, a.Released, b.Pressed));
        host.Step();
        Assert.Equal((1, 1, 0), (a.Pressed, a.Released, b.Pressed));
        host.Step();
        Assert.Equal((1, 0), (b.Pressed, b.Released));
        // The queue ends with a press and no release, so the pointer stays down at B's place.
        Assert.True(host.Context.Input.PointerHeld);
        Assert.Equal(onB, host.Context.Input.PointerPosition);
    }

    [Fact]
    public void Pressing_again_while_down_releases_the_first_press_before_the_second()
    {
        using var host = WorldHost();
        var a = Target("A", new Vector3(-2, 0, 0));
        var b = Target("B", new Vector3(2, 0, 0));
        var canvas = Canvas.Create("UI");
        var (button, _) = MakeButton(canvas.Transform, new Vector2(0, 600));
        host.Step();
        var onA = host.ScreenOf(new Vector3(-2, 0, 0));
        var onB = host.ScreenOf(new Vector3(2, 0, 0));

        // The second press comes without a release before it, so the release that A gets has to be
        // supplied by the input code.
        host.Pointer.Press(onA).Hold(Kit.Frame).Press(onB).Hold(2 * Kit.Frame).Release();
        host.RunPointer();
        Assert.Equal((1, 1), (a.Pressed, a.Released));
        Assert.Equal((1, 1), (b.Pressed, b.Released));
        // Three helds match B's press frame plus the two frames of holding.
        Assert.Equal(3, b.Held);

        // The same overlap starting on the UI: the button must let go, and its claim on the
        // pointer must not swallow the press meant for B.
        host.Pointer.Press(Kit.ScreenCentre + new Vector2(0, 600)).Hold(Kit.Frame).Press(onB).Hold(Kit.Frame).Release();
        host.RunPointer();
        Assert.False(button.IsPressed);
        Assert.Equal((2, 2), (b.Pressed, b.Released));
    }
}
