/*
 * Checks the mansion in three ways: the unlock levels for each variant, the pictures used by each
 * room, and the scrolling view. MansionSteps opens a game at a chosen level and variant, and Enter
 * brings up the house where a view is needed. Drawn reads the last frame to tell which parts were
 * really drawn, and pointer gestures are aimed by projecting a room's position through the
 * mansion's camera.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Mansion;

namespace Game.Tests;

/// <summary>Six rooms on three floors: when they open over the run, and a view that scrolls through the house.</summary>
public sealed class MansionFloorsTests
{
    /// <summary>The main run the mansion is laid out for.</summary>
    private const int RunLength = 121;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Six_rooms_open_one_after_another_across_the_whole_run(int variant)
    {
        using var h = MansionSteps.Open(variant: variant);
        var levels = h.Mansion().CurrentData!.MansionRoomDatas.Select(r => r.UnlockLevel).ToList();
        Assert.True(levels.Count >= 6, $"only {levels.Count} rooms");
        Assert.Equal(1, levels[0]);
        for (int i = 1; i < levels.Count; i++)
        {
            // Together the two checks keep each gap between 1 and 30 levels; two rooms opening at
            // the same level fail.
            Assert.True(levels[i] > levels[i - 1], $"variant {variant}: room {i} opens at {levels[i]}, not after room {i - 1}");
            Assert.True(levels[i] - levels[i - 1] <= 30, $"variant {variant}: {levels[i] - levels[i - 1]} levels with no new room before room {i}");
        }
        // In whole numbers 121 * 2 / 3 is 80, so the last room has to open between levels 80 and
        // 121.
        Assert.InRange(levels[^1], RunLength * 2 / 3, RunLength); // the last room waits for the last third of the run
    }

    [Fact]
    public void Each_room_has_its_own_picture_and_five_to_eight_things_drawn_for_it()
    {
        using var h = MansionSteps.Open();
        var rooms = h.Mansion().Rooms;
        var backgrounds = rooms.Select(r => r.GetComponent<SpriteRenderer>()!.Sprite!.SvgPath).ToList();
        Assert.Equal(backgrounds.Count, backgrounds.Distinct().Count());
        var owner = new Dictionary<string, string>();
        foreach (var room in rooms)
        {
            // Passing true takes in inactive objects, so things that are not showing are counted
            // as well.
            var items = room.SceneObject.GetComponentsInChildren<MansionItemBehaviour>(true);
            Assert.InRange(items.Count, 5, 8);
            foreach (var item in items)
            {
                string art = item.GetComponent<SpriteRenderer>()!.Sprite!.SvgPath!;
                // TryAdd succeeds the first time a picture is seen; after that it may only come up
                // in the same room. A room can use one picture twice, but two rooms cannot share
                // it.
                Assert.True(owner.TryAdd(art, room.SceneObject.Name) || owner[art] == room.SceneObject.Name, $"{Path.GetFileName(art)} is in {owner[art]} and {room.SceneObject.Name}");
            }
        }
    }

    /// <summary>The names of the house's parts drawn in the frame just made.</summary>
    private static List<string> Drawn(LevelHarness h)
    {
        // Without this step the last frame could still show the view from before the latest
        // scroll.
        h.Game.Step();
        // Frame items are matched by their sprite, so this map leads from a sprite back to a name.
        // Parts that share a sprite come out under the first name found.
        var parts = new Dictionary<Sprite, string>();
        foreach (var o in h.Context.Scene.AllObjects())
            if (o.Name is "Roof" or "Cloud" or "Ground" || o.Name.StartsWith("Room ", StringComparison.Ordinal))
                if (o.GetComponent<SpriteRenderer>()?.Sprite is { } sprite) parts.TryAdd(sprite, o.Name);
        var drawn = new List<string>();
        foreach (var it in h.Game.Host.Platform.LastFrame!.Items)
            if (it.Sprite is { } s && parts.TryGetValue(s, out var name) && !drawn.Contains(name)) drawn.Add(name);
        // Sorting makes the result independent of the draw order, so callers can compare it with a
        // fixed list.
        drawn.Sort(StringComparer.Ordinal);
        return drawn;
    }

    [Fact]
    public void The_view_scrolls_within_the_house_and_draws_only_what_is_on_screen()
    {
        using var h = MansionSteps.Open(level: 2);
        var mansion = h.Enter();
        var scroll = mansion.Scroll!;
        var cam = mansion.MansionCamera!;
        Assert.Equal(0f, scroll.ViewY); // opens on the living room, to be furnished
        var ground = h.Context.Scene.AllObjects().Single(o => o.Name == "Ground").GetComponent<SpriteRenderer>()!.WorldBounds();
        // Screen y grows upward here: the top edge of the grass lies near the bottom of the
        // screen, and the roof's tip below is expected near the top.
        Assert.InRange(cam.WorldToScreenPoint(new Vector3(ground.Max, 0)).Y, 300f, 500f); // the grass shows over the item strip
        Assert.Equal(new[] { "Ground", "Room BATH", "Room BED", "Room DINING", "Room KITCHEN", "Room LIVING", "Room STUDY" }, Drawn(h));

        // 99 and, further down, -99 lie beyond the ends of the house, so the view has to stop at
        // MaxY and at 0.
        scroll.ScrollTo(99f);
        Assert.Equal(scroll.MaxY, scroll.ViewY);
        var roof = h.Context.Scene.AllObjects().Single(o => o.Name == "Roof").GetComponent<SpriteRenderer>()!.WorldBounds();
        Assert.InRange(cam.WorldToScreenPoint(new Vector3(roof.Max, 0)).Y, 1500f, 1920f); // the roof's tip in view, under the top bar
        Assert.Equal(new[] { "Cloud", "Roof", "Room BATH", "Room BED", "Room DINING", "Room KITCHEN", "Room LIVING", "Room STUDY" }, Drawn(h));

        scroll.ScrollTo(-99f);
        Assert.Equal(0f, scroll.ViewY);
        Assert.DoesNotContain("Roof", Drawn(h));
    }

    [Fact]
    public void A_drag_scrolls_the_house_and_selects_nothing_while_a_tap_selects_the_room()
    {
        using var h = MansionSteps.Open(level: 130, variant: 0); // every room open
        var mansion = h.Enter();
        var scroll = mansion.Scroll!;
        var bed = mansion.Rooms[2];
        var lockText = h.Context.Scene.AllObjects().First(o => o.Name == "Locks").Transform as RectTransform;
        // Another room is selected first, so a drag that wrongly selected the bedroom under the
        // pointer would show.
        mansion.SelectRoom(mansion.Rooms[0].RoomData!, mansion.Rooms[0]);
        scroll.ScrollTo(0f);
        h.Game.Step();

        var at = mansion.MansionCamera!.WorldToScreenPoint(bed.Transform.Position);
        h.Pointer.Drag(new Vector2(at.X, at.Y), new Vector2(at.X, at.Y - 400), 0.4f);
        h.Game.Host.RunPointer(600);
        h.Game.Step(3);
        // The pointer moves 400 pixels down and a world unit is 192 pixels, so the view rises by
        // about 2.08 units.
        Assert.InRange(scroll.ViewY, 400f / 192f - 0.05f, 400f / 192f + 0.05f);
        // The lock texts are placed in pixels, so the same move is about -400 for them.
        Assert.Equal(-scroll.ViewY * 192f, lockText!.AnchoredPosition.Y, 2); // the lock texts move with the house
        Assert.Same(mansion.Rooms[0], mansion.SelectedRoom);

        // The point is worked out again because the scroll moved the bedroom on screen; the old
        // one no longer marks its centre.
        at = mansion.MansionCamera.WorldToScreenPoint(bed.Transform.Position);
        h.Pointer.Tap(new Vector2(at.X, at.Y));
        h.Game.Host.RunPointer(600);
        h.Game.Step(2);
        Assert.Same(bed, mansion.SelectedRoom);
    }
}
