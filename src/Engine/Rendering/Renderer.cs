using System.Numerics;

namespace Engine;

/// <summary>Base of world drawables: a sorting layer, an order and a mask interaction.</summary>
public abstract class Renderer : Component
{
    private string _layerName = "Default";
    internal int _layerIndex = SortingLayers.IndexOf("Default");

    public int SortingOrder { get; set; }
    public MaskInteraction MaskInteraction { get; set; }
    public string SortingLayerName
    {
        get => _layerName;
        set { _layerName = string.IsNullOrEmpty(value) ? "Default" : value; _layerIndex = SortingLayers.IndexOf(_layerName); }
    }

    /// <summary>Adds this renderer's items for the frame.</summary>
    protected internal abstract void Emit(RenderContext rc);
}

/// <summary>What a renderer needs while the frame's draw list is filled.</summary>
public sealed class RenderContext
{
    internal DrawList List = null!;
    internal long[] Keys = new long[256];
    internal Camera? Camera;
    internal float Ppu = 192f;
    internal Vector2 CamPos;
    internal int Seq;
    // the innermost sorting group around the renderer being emitted, if any
    internal bool InGroup;
    internal int GroupLayer, GroupOrder;
    internal MaskInteraction? GroupMask;
    internal float UiAlpha = 1f;
    internal bool UiPass;
    public IFontMetrics Fonts { get; internal set; } = ApproxFontMetrics.Instance;

    public Vector2 WorldToScreen(Vector2 w) => new(540f + (w.X - CamPos.X) * Ppu, 960f + (w.Y - CamPos.Y) * Ppu);
    public float PixelsPerUnit => Ppu;
    public bool IsUiPass => UiPass;
    public float Alpha => UiAlpha;

    /// <summary>Adds a world item with its sorting key (layer, order, then order inside a group).</summary>
    public ref DrawItem AddWorld(Renderer r, SceneObject source)
    {
        int layer = r._layerIndex, order = r.SortingOrder, inner = 0;
        var mask = r.MaskInteraction;
        if (InGroup) { inner = order; layer = GroupLayer; order = GroupOrder; if (GroupMask is { } gm) mask = gm; }
        return ref AddKeyed(layer, order, inner, mask, source);
    }

    internal ref DrawItem AddKeyed(int layer, int order, int inner, MaskInteraction mask, SceneObject source)
    {
        int i = List.Count;
        if (Keys.Length <= i) Array.Resize(ref Keys, Keys.Length * 2);
        long key = ((long)(layer & 0xFF) << 56)
                   | ((long)((order + 32768) & 0xFFFF) << 40)
                   | ((long)((inner + 32768) & 0xFFFF) << 24)
                   | (uint)(Seq++ & 0xFFFFFF);
        Keys[i] = key;
        ref var it = ref List.Add();
        it.Mask = mask;
        it.Source = source;
        it.Color = Color.White;
        it.Pivot = new Vector2(0.5f, 0.5f);
        return ref it;
    }

    /// <summary>Adds a UI item (drawn in hierarchy order over the world).</summary>
    public ref DrawItem AddUi(SceneObject source)
    {
        ref var it = ref List.Add();
        it.Ui = true;
        it.Source = source;
        it.Color = Color.White;
        it.Pivot = new Vector2(0.5f, 0.5f);
        return ref it;
    }

    /// <summary>Fills position, size and rotation of an item from a world transform and a local size.</summary>
    public void PlaceWorld(ref DrawItem it, Transform t, Vector2 size, Vector2 pivot)
    {
        var m = t.WorldMatrix;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (det < 0) { sx = -sx; }
        float rot = MathF.Atan2(m.M12 / (sx == 0 ? 1 : sx), m.M11 / (sx == 0 ? 1 : sx)) * 180f / MathF.PI;
        it.Position = WorldToScreen(new Vector2(m.M31, m.M32));
        it.Size = new Vector2(size.X * MathF.Abs(sx), size.Y * sy) * Ppu;
        if (sx < 0) it.FlipX = !it.FlipX;
        it.Rotation = rot;
        it.Pivot = pivot;
    }

    /// <summary>Fills an item from a UI rectangle (reference pixels).</summary>
    public static void PlaceUi(ref DrawItem it, RectTransform rt)
    {
        var m = rt.WorldMatrix;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var size = rt.Size;
        it.Position = new Vector2(m.M31, m.M32);
        it.Size = new Vector2(size.X * sx, size.Y * sy);
        it.Pivot = rt.Pivot;
        it.Rotation = sx == 0 ? 0 : MathF.Atan2(m.M12 / sx, m.M11 / sx) * 180f / MathF.PI;
    }
}
