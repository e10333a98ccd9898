/*
 * Fills the engine with one fixed, heavy scene whose frames can then be timed. Sprites and the
 * mask are placed in world units, the text lines under a canvas. A sprite's index alone decides
 * its extra work (tween, collider, masking) and a seeded generator its place, so repeated builds
 * with the same art come out alike.
 */
using System.Numerics;
using Engine;

namespace FrameBench;

/// <summary>The busy picture: 200 SVG sprites, 20 text lines, 50 running tweens, 30 trigger colliders in contact and a mask.</summary>
public static class BusyScene
{
    public static readonly string[] Art = { "art/ui/splash.svg" };

    public static void Build(EngineContext ctx, IReadOnlyList<string> svgFiles)
    {
        var cam = new SceneObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var rng = new Random(7);
        // Loaded once and shared out by index below; an empty list makes that modulo throw.
        var sprites = svgFiles.Select(f => ctx.Assets.LoadSvg(f)).ToArray();
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject($"sprite{i}");
            o.Transform.LocalPosition = new Vector3((float)(rng.NextDouble() * 5 - 2.5), (float)(rng.NextDouble() * 9 - 4.5), 0);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprites[i % sprites.Length];
            r.Size = new Vector2(0.8f, 0.8f);
            r.SortingOrder = i % 7;
            if (i % 10 == 0) r.MaskInteraction = MaskInteraction.VisibleOutsideMask;
            if (i < 50)
            {
                var t = o.Transform;
                var start = t.LocalPosition;
                // t and start are declared inside the loop, so each pair of closures moves only
                // its own sprite.
                Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, start + new Vector3(0.5f, 0.3f, 0), 1.3f).SetLoops(-1, LoopType.Yoyo).SetTarget(t);
            }
            if (i >= 50 && i < 80)
            {
                var c = o.AddComponent<BoxCollider2D>();
                c.Size = new Vector2(0.8f, 0.8f);
                c.IsTrigger = true;
                // Replaces the random place with a 5 by 6 grid in steps of 0.2, well under the 0.8
                // box size, so neighbours overlap. For i = 57 the column is 2 and the row 1
                // (integer division), which gives (0, -0.3).
                o.Transform.LocalPosition = new Vector3(((i - 50) % 5) * 0.2f - 0.4f, ((i - 50) / 5) * 0.2f - 0.5f, 0);
            }
        }
        var lens = new SceneObject("lens");
        lens.AddComponent<SpriteMask>().Size = new Vector2(1.6f, 1.6f);
        var canvas = Canvas.Create("Bench Canvas");
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject($"text{i}", canvas.Transform, ui: true);
            ((RectTransform)o.Transform).Set(new Vector2(0.5f, 1f), new Vector2(0, -80 - i * 90), new Vector2(1000, 80));
            var t = o.AddComponent<Text>();
            t.Value = $"Line {i}: the quick brown fox jumps over the lazy dog";
            t.FontSize = 40;
            t.Color = Color.Hex("#2B2D42");
        }
    }
}
