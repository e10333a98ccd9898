/*
 * Checks the mansion's geometry in a booted game, plus the currency shown on its screen. WorldBox
 * turns a sprite and a position into a flat box: the furniture test compares such boxes in world
 * units, while the balloon test projects them through the mansion camera to meet the text
 * rectangles on screen. xUnit builds the class anew for each test, so no two tests share a
 * LevelHarness.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Mansion;

namespace Game.Tests;

/// <summary>Where the mansion's things sit: furniture inside its room's frame, the balloon clear of the lock texts.</summary>
public sealed class MansionLayoutTests : IDisposable
{
    private readonly LevelHarness _h = new();
    private MansionManager Mansion => _h.Root.MansionManager!;

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Size counts as the full extent centred on the position; scale and rotation do not enter the
    /// box.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) WorldBox(SpriteRenderer r, Vector3 at)
    {
        var half = r.Size / 2;
        return (new Vector2(at.X, at.Y) - half, new Vector2(at.X, at.Y) + half);
    }

    [Fact]
    public void Every_piece_of_furniture_sits_inside_its_rooms_frame()
    {
        const float frame = 16f / 192f; // the selection frame's width
        var outside = new List<string>();
        foreach (var room in Mansion.Rooms)
        {
            var (rMin, rMax) = WorldBox(room.GetComponent<SpriteRenderer>()!, room.Transform.Position);
            // Passing true takes in inactive objects, so furniture not bought yet is checked too.
            foreach (var item in room.SceneObject.GetComponentsInChildren<MansionItemBehaviour>(true))
            {
                var (min, max) = WorldBox(item.GetComponent<SpriteRenderer>()!, item.Transform.Position);
                // Touching the frame's inner edge passes: in a room spanning 0 to 4, an item may
                // reach from about 0.083 to 3.917.
                if (min.X < rMin.X + frame || min.Y < rMin.Y + frame || max.X > rMax.X - frame || max.Y > rMax.Y - frame)
                    outside.Add($"{room.SceneObject.Name}/{item.GetComponent<SpriteRenderer>()!.Sprite?.Name ?? item.SceneObject.Name}");
            }
        }
        Assert.Empty(outside);
    }

    [Fact]
    public void The_balloon_flies_clear_of_the_lock_texts_drawn_over_it()
    {
        var cam = Mansion.MansionCamera!;
        var balloon = Mansion.Balloon!;
        var picture = balloon.SceneObject.GetComponentsInChildren<SpriteRenderer>(true).First(r => r.Sprite is not null);
        var texts = _h.Context.Scene.AllObjects().Where(o => o.Name == "Lock Text").Select(HudTests.Rect).ToList();
        // With no texts found the overlap check below would pass without testing anything, so one
        // per room is required first.
        Assert.Equal(Mansion.Rooms.Count, texts.Count);
        var route = balloon.Route;
        // Route points are taken in pairs, 0 to 1, then 2 to 3; the stretch from 1 to 2 is not
        // sampled. Each leg is tried at 21 points, 5% apart.
        for (int leg = 0; leg + 1 < route.Count; leg += 2)
            for (int k = 0; k <= 20; k++)
            {
                var at = Vector3.Lerp(route[leg].Position, route[leg + 1].Position, k / 20f);
                var (min, max) = WorldBox(picture, at);
                var a = cam.WorldToScreenPoint(new Vector3(min, 0));
                var b = cam.WorldToScreenPoint(new Vector3(max, 0));
                var box = (new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
                Assert.DoesNotContain(texts, t => HudTests.Overlap(box, t));
            }
    }

    [Fact]
    public void The_mansion_shows_the_players_total_even_with_no_room_to_furnish()
    {
        PlayerData.BrainCurrencyValue = 150;
        Mansion.ActivateMansionCamera();
        _h.Game.Step();
        Assert.Equal("150", Mansion.MansionUIPanel!.CurrencyText!.Value);
    }
}
