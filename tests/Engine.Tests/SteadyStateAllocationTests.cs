/*
 * Measures managed memory allocated while a headless engine runs, and expects exactly zero bytes
 * once the scene has warmed up. Each test builds a scene, steps the host until buffers and caches
 * are filled, reads the current thread's allocation counter, steps 600 more times and reads the
 * counter again. The assertions come after the second reading, so what they allocate themselves is
 * not counted. The helper components in the first scene keep a sequence and contact callbacks
 * running and count them, which proves that the measured steps did real work.
 */
using System.Collections;
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests;

public class SteadyStateAllocationTests
{
    private sealed class Ticker : Component
    {
        /// <summary>
        /// Shared by every round: a wait object created inside the loop would itself be an
        /// allocation and spoil the measurement.
        /// </summary>
        private static readonly WaitForSeconds Short = new(0.1f);
        public int Rounds;

        /// <summary>
        /// Never ends, so the sequence is still running during the measured steps; Rounds grows by
        /// one for each frame wait plus timed wait.
        /// </summary>
        public IEnumerator Run()
        {
            while (true)
            {
                yield return null;
                yield return Short;
                Rounds++;
            }
        }
    }

    /// <summary>Counts contacts without storing anything.</summary>
    private sealed class ContactCounter : Component
    {
        public int Begins, Ends;
        protected internal override void OnContactBegin(Collider2D other) => Begins++;
        protected internal override void OnContactEnd(Collider2D other) => Ends++;
    }

    [Fact]
    public void A_busy_scene_allocates_nothing_per_frame_once_warmed_up()
    {
        using var host = new HeadlessHost();
        Kit.MakeCamera();
        string[] layers = { "Background", "Default", "Foreground" };
        // 300 sprites in a grid of overlapping trigger boxes, on mixed layers and orders
        for (int i = 0; i < 300; i++)
        {
            // Gives 20 columns and 15 rows: i = 45 lands in column 5, row 2, at (-1.2, -3).
            // Columns are 0.26 apart and boxes 0.3 wide, so neighbours in a row overlap and supply
            // the lasting contacts asserted below.
            var at = new Vector3(-2.5f + (i % 20) * 0.26f, -4f + (i / 20) * 0.5f, 0);
            var r = Kit.MakeSprite($"S{i}", at, layers[i % 3], i % 7 - 3);
            Kit.AddBox(r.SceneObject, 0.3f, 0.3f);
        }
        var mover = Kit.MakeSprite("Mover", new Vector3(-3, 0, 0), "Top");
        Kit.AddCircle(mover.SceneObject, 0.4f);
        var counter = mover.SceneObject.AddComponent<ContactCounter>();
        // Row 8 of the grid lies at y = 0, so the mover keeps entering and leaving its boxes. The
        // endless yoyo keeps contacts beginning for as long as the host steps.
        mover.Transform.MoveTo(new Vector3(3, 0, 0), 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        var ticker = new SceneObject("Ticker").AddComponent<Ticker>();
        ticker.StartSequence(ticker.Run());

        var canvas = Canvas.Create("UI");
        Kit.UiImage("Panel", canvas.Transform, new Vector2(0, 700), new Vector2(900, 200)).Color = new Color(1, 1, 1, 0.8f);
        var label = Kit.Ui("Label", canvas.Transform, new Vector2(0, 700), new Vector2(800, 150)).AddComponent<Text>();
        label.Value = "a few words that wrap over more than one line";

        host.Step(240); // two full sweeps of the mover: every buffer has grown to its size
        int roundsBefore = ticker.Rounds, beginsBefore = counter.Begins;
        // Counts this thread only, so it covers the engine work that Step does on the calling
        // thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(600);
        // Must stay ahead of the assertions, which may allocate.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // the scene really was busy while it was measured
        Assert.True(ticker.Rounds > roundsBefore + 10);
        Assert.True(counter.Begins > beginsBefore + 20);
        Assert.True(host.Context.Physics.ContactCount > 100);
        Assert.True(host.Loop.DrawList.Count > 300);
        Assert.Empty(host.Context.Exceptions);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_looping_face_that_swaps_its_mouth_allocates_nothing()
    {
        using var host = new HeadlessHost();
        Kit.MakeCamera();
        // a mouth two levels down, swapped eight times a second: each swap finds its slot by path and
        // enables and disables the sprites below it
        var root = new SceneObject("Girl");
        var head = new SceneObject("Head", root.Transform);
        var mouth = new SceneObject("Mouth", head.Transform);
        Kit.MakeSprite("O", Vector3.Zero, parent: mouth.Transform);
        Kit.MakeSprite("Smile", Vector3.Zero, parent: mouth.Transform);
        // Four keys 0.125 s apart in a looping 0.5 s clip give the eight swaps a second; the head
        // curve ends at its starting value of -3.
        var talk = new KeyframeClip("talk", 0.5f,
            new[] { new Curve("Head", AnimProperty.Rotation, new Keyframe[] { new(0, -3), new(0.25f, 3), new(0.5f, -3) }) },
            new[] { new AttachmentKey(0, "Head/Mouth", "O"), new AttachmentKey(0.125f, "Head/Mouth", "Smile"),
                    new AttachmentKey(0.25f, "Head/Mouth", "O"), new AttachmentKey(0.375f, "Head/Mouth", "Smile") });
        var skel = new SkeletonAnimation { StartAnimation = "talk", StartLoop = true };
        skel.SetAnimations(new[] { talk });
        root.AddComponent(skel);

        // Several loops of the clip run first, so one-time costs of the first swaps fall outside
        // the measurement.
        host.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Empty(host.Context.Exceptions);
        Assert.Equal(0, allocated);
    }
}
