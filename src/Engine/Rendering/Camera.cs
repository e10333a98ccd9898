using System.Numerics;

namespace Engine;

/// <summary>
/// The orthographic world camera: 10 world units tall (half-height 5), y up, over the 1080 x 1920
/// reference screen. Screen points are reference pixels from the bottom-left; their z is the
/// distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = Color.Hex("#BDE0FE");
    public static Camera? Main => EngineContext.Current.MainCamera;

    public float PixelsPerUnit => RectTransform.ReferenceSize.Y / (2f * OrthographicSize);
    /// <summary>Sprites wholly outside the view are left out of the frame (a camera over a scene bigger than the screen).</summary>
    public bool CullOutsideView { get; set; }

    /// <summary>True when a world box overlaps what this camera shows.</summary>
    public bool Sees(Vector2 min, Vector2 max)
    {
        var c = Transform.Position;
        float halfH = OrthographicSize, halfW = OrthographicSize * RectTransform.ReferenceSize.X / RectTransform.ReferenceSize.Y;
        return max.X >= c.X - halfW && min.X <= c.X + halfW && max.Y >= c.Y - halfH && min.Y <= c.Y + halfH;
    }

    protected override void Awake()
    {
        EngineContext.Current.MainCamera ??= this;
    }

    protected override void OnDestroy()
    {
        if (EngineContext.CurrentOrNull?.MainCamera == this) EngineContext.Current.MainCamera = null;
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var cam = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3(RectTransform.ReferenceSize.X / 2f + (world.X - cam.X) * ppu,
                           RectTransform.ReferenceSize.Y / 2f + (world.Y - cam.Y) * ppu,
                           world.Z - cam.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var cam = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3((screen.X - RectTransform.ReferenceSize.X / 2f) / ppu + cam.X,
                           (screen.Y - RectTransform.ReferenceSize.Y / 2f) / ppu + cam.Y,
                           cam.Z + screen.Z);
    }

    public Vector2 ScreenToWorld2D(Vector2 screen)
    {
        var w = ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>A ray from the camera's plane through a screen point, looking into the scene (+z).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen) =>
        (ScreenToWorldPoint(new Vector3(screen, 0)), Vector3.UnitZ);
}
