/*
 * Checks the small helpers shared by the game: delays and timed runners, moving and hiding
 * objects, list comparison, points on a circle, materials and button looks. The timed tests step a
 * headless host by hand, so the results depend on frames and not on real time. The host is created
 * first for each test because scene objects need it.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Helpers;

namespace Game.Tests;

public sealed class HelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1f, 60, true)]   // one second of frames
    [InlineData(1f, 59, false)]
    [InlineData(2f, 30, true)]   // twice as fast: half a second of real time
    [InlineData(2f, 29, false)]
    [InlineData(0f, 600, false)] // frozen game time: never
    public void Delay_follows_the_game_time_scale(float scale, int frames, bool fired)
    {
        // A frame is 1/60 of a second, multiplied by the scale. At scale 2, 30 frames make 2 * 30
        // / 60 = 1 second and the delay fires; 29 frames make about 0.97 and it does not.
        _host.Context.Clock.TimeScale = scale;
        bool done = false;
        GenericTools.Delay(() => done = true, 1f);
        _host.Step(frames);
        Assert.Equal(fired, done);
    }

    [Fact]
    public void Delay_fires_even_after_its_requester_was_hidden_and_runs_once()
    {
        var requester = new SceneObject("panel");
        int calls = 0;
        GenericTools.Delay(() => calls++, 0.5f);
        // The requester is hidden before the half second is over. The callback must still come, so
        // the delay cannot be tied to the object that asked for it.
        requester.SetActive(false);
        _host.Run(2f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Y_offset_pressed_and_released_returns_exactly()
    {
        var o = new SceneObject("button", ui: true);
        o.Transform.LocalPosition = new Vector3(12.3f, 456.7f, 0);
        var before = o.Transform.LocalPosition;
        TransformTools.Y(o.Transform, -10);
        Assert.Equal(before.Y - 10, o.Transform.LocalPosition.Y, 3);
        TransformTools.Y(o.Transform, 10);
        // Compared without a tolerance, unlike the pressed position above: if a press and release
        // left even a small rest, a button would drift with use.
        Assert.Equal(before, o.Transform.LocalPosition);
    }

    [Fact]
    public void Open_after_close_restores_the_canvas_group()
    {
        var g = new SceneObject("panel", ui: true).AddComponent<CanvasGroup>();
        Utilities.Close(g);
        Assert.Equal((0f, false, false), (g.Alpha, g.BlocksRaycasts, g.Interactable));
        Utilities.Open(g);
        Assert.Equal((1f, true, true), (g.Alpha, g.BlocksRaycasts, g.Interactable));
    }

    [Fact]
    public void Set_active_reaches_the_whole_object()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        var r = child.AddComponent<SpriteRenderer>();
        // The renderer stands for its whole object: the child that carries it is switched off,
        // while the parent is left alone.
        TransformTools.SetActive(r, false);
        Assert.False(child.ActiveSelf);
        Assert.True(parent.ActiveSelf);
    }

    [Fact]
    public void Wait_complete_runner_completes_once_after_its_wait()
    {
        var o = new SceneObject("runner");
        int completes = 0;
        var runner = GenericTools.WaitComplete(o, 0.5f, () => completes++);
        // The wait is 0.5 seconds. After 0.4 nothing may have happened, after 0.9 it has completed
        // once, and at 1.9 the count must still be 1.
        _host.Run(0.4f);
        Assert.Equal(0, completes);
        _host.Run(0.5f);
        Assert.Equal(1, completes);
        Assert.True(runner.isTriggered);
        _host.Run(1f);
        Assert.Equal(1, completes);
    }

    /// <summary>
    /// Order does not matter but size does: 1, 2 against 1, 2, 3 fails on the count, and 1, 4
    /// against 1, 2 on the member 4.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, new[] { 3, 2, 1 }, true)]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2, 3 }, false)]
    [InlineData(new[] { 1, 4 }, new[] { 1, 2 }, false)]
    public void Same_with_compares_as_sets_of_equal_size(int[] list, int[] target, bool same) =>
        Assert.Equal(same, Utilities.SameWith(list.ToList(), target.ToList()));

    [Fact]
    public void Same_with_handles_absent_lists()
    {
        // Two absent lists count as the same, an absent and an empty one do not. The type is
        // written out here because two nulls give the compiler nothing to infer it from.
        Assert.True(Utilities.SameWith<int>(null, null));
        Assert.False(Utilities.SameWith(null, new List<int>()));
    }

    [Fact]
    public void Points_on_range_stay_inside_their_sectors()
    {
        var pts = Utilities.RandomPointOnRange(Vector3.Zero, 2f, 4);
        Assert.Equal(4, pts.Count);
        for (int i = 0; i < 4; i++)
        {
            // Atan2 returns -180 to 180 degrees, so negative angles are moved up by 360. Four
            // points give sectors of 90 degrees with 10 kept free at each edge: an angle of -135
            // becomes 225 and fits sector 2, from 190 to 260. The extra 0.01 absorbs rounding.
            float deg = MathF.Atan2(pts[i].Y, pts[i].X) * 180f / MathF.PI;
            if (deg < 0) deg += 360;
            Assert.InRange(deg, i * 90 + 10 - 0.01f, (i + 1) * 90 - 10 + 0.01f);
            Assert.Equal(2f, new Vector2(pts[i].X, pts[i].Y).Length(), 3);
        }
    }

    [Fact]
    public void Materials_by_name()
    {
        Assert.Equal(SpriteMaterial.Grayscale, GenericTools.GrayScaleMat);
        Assert.Equal(SpriteMaterial.Default, UiTools.SpriteDefault);
        // An unknown name gives null and does not throw, so a caller has to expect it.
        Assert.Null(Materials.Load("Missing"));
    }

    [Fact]
    public void Switching_a_button_on_or_off_greys_its_picture_but_keeps_an_invisible_press_zone_invisible()
    {
        var canvas = Canvas.Create("UI");
        var pic = new SceneObject("Claim", canvas.Transform, ui: true);
        var picImage = pic.AddComponent<Image>();
        var picButton = pic.AddComponent<QuorlaneStudio.Scripts.UI.CustomButton>();
        var zone = new SceneObject("No Thanks", canvas.Transform, ui: true);
        var zoneImage = zone.AddComponent<Image>();
        // Nearly transparent: the image only serves as an area to press. Its alpha must survive
        // both switches, whereas the visible picture turns to the disabled tint and back to white.
        zoneImage.Color = new Color(1, 1, 1, 0.01f);
        var zoneButton = zone.AddComponent<QuorlaneStudio.Scripts.UI.CustomButton>();

        UiTools.SetButtonUsable(picButton, false);
        UiTools.SetButtonUsable(zoneButton, false);
        Assert.Equal(UiTools.DisabledTint, picImage.Color);
        Assert.Equal(0.01f, zoneImage.Color.A);
        UiTools.SetButtonUsable(picButton, true);
        UiTools.SetButtonUsable(zoneButton, true);
        Assert.Equal(Color.White, picImage.Color);
        Assert.Equal(0.01f, zoneImage.Color.A); // it covered its caption as an opaque white box
    }
}
