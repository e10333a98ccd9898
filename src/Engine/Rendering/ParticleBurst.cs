/*
 * Simulates short-lived pieces in a reused array whose first _alive slots are the live ones. Play
 * fills it from the transform's position with random direction, speed, size and spin; Update then
 * ages and moves the pieces and packs the survivors to the front; Emit turns them into draw items.
 * Positions stay in the space the object lives in, world units or canvas pixels, and Emit converts
 * the world ones to the screen.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A burst of small pieces (confetti, pops) thrown from the object's place, falling under
/// gravity and fading out. Works in the world (units) or on a canvas (reference pixels).
/// </summary>
public sealed class ParticleBurst : Renderer
{
    private struct P { public Vector2 Pos, Vel; public float Life, Age, Size, Rot, Spin; public Color Color; public int Variant; }
    private P[] _p = Array.Empty<P>();
    /// <summary>
    /// Live pieces fill slots 0 to _alive - 1; whatever lies beyond is left over and must not be
    /// read.
    /// </summary>
    private int _alive;
    private Random? _rng;

    public int Count { get; set; } = 60;
    public float MinLifetime { get; set; } = 1.2f;
    public float MaxLifetime { get; set; } = 2.2f;
    public float MinSpeed { get; set; } = 3f;
    public float MaxSpeed { get; set; } = 8f;
    /// <summary>Direction of the throw in degrees (90 = up) and its spread either side.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 60f;
    public float Gravity { get; set; } = 9f;
    public float MinSize { get; set; } = 0.08f;
    public float MaxSize { get; set; } = 0.18f;
    public float Drag { get; set; } = 0.6f;
    public Color[] Colors { get; set; } = { Color.Hex("#FF595E"), Color.Hex("#FFCA3A"), Color.Hex("#8AC926"), Color.Hex("#1982C4"), Color.Hex("#6A4C93") };
    public Sprite? Sprite { get; set; }
    /// <summary>Seconds the burst counts as playing (the longest life).</summary>
    public float Duration => MaxLifetime;
    public bool IsPlaying => _alive > 0;
    public int AliveCount => _alive;

    public void Play()
    {
        _rng ??= new Random(EngineContext.Current.Random.Next());
        // Grows but doesn't shrink, so a repeat with the same Count reuses the array; pieces still
        // flying are overwritten.
        if (_p.Length < Count) _p = new P[Count];
        var origin = IsOnCanvas ? new Vector2(Transform.Position.X, Transform.Position.Y) : new Vector2(Transform.Position.X, Transform.Position.Y);
        // Speeds and sizes are given in world units; on a canvas 192 pixels stand for one unit, so
        // a speed of 3 becomes 576 pixels a second.
        float unit = IsOnCanvas ? 192f : 1f;
        for (int i = 0; i < Count; i++)
        {
            // With Direction 90 and Spread 60 the angle falls between 30 and 150 degrees.
            float a = (Direction + (float)(_rng.NextDouble() * 2 - 1) * Spread) * MathF.PI / 180f;
            float s = Lerp(MinSpeed, MaxSpeed, (float)_rng.NextDouble()) * unit;
            _p[i] = new P
            {
                Pos = origin,
                Vel = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s,
                Life = Lerp(MinLifetime, MaxLifetime, (float)_rng.NextDouble()),
                Age = 0,
                Size = Lerp(MinSize, MaxSize, (float)_rng.NextDouble()) * unit,
                Rot = (float)_rng.NextDouble() * 360f,
                Spin = (float)(_rng.NextDouble() * 2 - 1) * 540f,
                Color = Colors.Length == 0 ? Color.White : Colors[_rng.Next(Colors.Length)],
                Variant = _rng.Next(2),
            };
        }
        _alive = Count;
    }

    public void Stop() => _alive = 0;

    private bool IsOnCanvas => Transform is RectTransform;
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    protected internal override void Update()
    {
        if (_alive == 0) return;
        float dt = Time.DeltaTime;
        float g = Gravity * (IsOnCanvas ? 192f : 1f);
        int w = 0;
        for (int i = 0; i < _alive; i++)
        {
            var p = _p[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Vel.Y -= g * dt;
            // The floor at 0 keeps a long frame from reversing the motion: with Drag 0.6 and a 2
            // second step the factor would be -0.2.
            p.Vel *= MathF.Max(0, 1f - Drag * dt);
            p.Pos += p.Vel * dt;
            p.Rot += p.Spin * dt;
            // w can't pass i, so survivors move down without overwriting an unread piece; p is a
            // copy, so its changes are lost unless stored here.
            _p[w++] = p;
        }
        _alive = w;
    }

    protected internal override void Emit(RenderContext rc)
    {
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _p[i];
            // Full opacity until 0.4 seconds of life remain, then a linear fade: 0.1 seconds left
            // gives 0.25.
            float fade = Math.Clamp((p.Life - p.Age) / 0.4f, 0f, 1f);
            ref var it = ref rc.IsUiPass ? ref rc.AddUi(SceneObject) : ref rc.AddWorld(this, SceneObject);
            it.Kind = Sprite is null ? DrawKind.Rect : DrawKind.Sprite;
            it.Sprite = Sprite;
            it.Color = p.Color.WithAlpha(p.Color.A * fade * (rc.IsUiPass ? rc.Alpha : 1f));
            if (rc.IsUiPass) { it.Position = p.Pos; it.Size = new Vector2(p.Size, p.Size * (p.Variant == 0 ? 0.55f : 1f)); }
            else { it.Position = rc.WorldToScreen(p.Pos); it.Size = new Vector2(p.Size, p.Size * (p.Variant == 0 ? 0.55f : 1f)) * rc.PixelsPerUnit; }
            it.Rotation = p.Rot;
            it.CornerRadius = p.Variant == 1 ? 0.5f : 0f;
        }
    }
}
