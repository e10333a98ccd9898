using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>Layout helpers every screen builder shares: a UI object placed by anchor, position and size, texts, the palette.</summary>
internal static class RewardUi
{
    public static readonly Color Ink = Color.Hex("#2B2D42");
    public static readonly Color Cream = Color.Hex("#FFFDF8");

    public static SceneObject Ui(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent, ui: true);
        ((RectTransform)o.Transform).Set(anchor, pos, size);
        return o;
    }

    public static SceneObject Centre(string name, Transform parent, float x, float y, float w, float h) =>
        Ui(name, parent, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));

    public static Image Picture(SceneObject o, Assets assets, string? art, bool raycast = false)
    {
        var img = o.AddComponent<Image>();
        if (art is not null) img.Sprite = assets.LoadSvg(art);
        img.PreserveAspect = true;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Text Label(SceneObject o, string value, float size, Color? color = null, bool outline = false)
    {
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color ?? Ink;
        t.Alignment = TextAlign.MiddleCenter;
        t.RaycastTarget = false;
        if (outline) t.OutlineColor = Ink;
        // a longer translation wraps, then shrinks, never below this
        t.MinFontSize = MathF.Max(18f, size * FloorShare);
        return t;
    }

    /// <summary>Share of its size a label may shrink to when a translation runs long.</summary>
    public const float FloorShare = 0.6f;

    /// <summary>A label showing a string-table key in the player's language.</summary>
    public static Text Say(SceneObject o, string key, float size, Color? color = null, bool outline = false, params (string Name, object Value)[] args) =>
        Label(o, "", size, color, outline).SetKey(key, args);

    public static T Panel<T>(string name, int sortOrder) where T : UIPanel, new()
    {
        var canvas = Canvas.Create(name, sortOrder);
        canvas.SceneObject.AddComponent<CanvasGroup>();
        return canvas.SceneObject.AddComponent<T>();
    }

    /// <summary>A full-screen shade that also keeps the pointer off the level under it.</summary>
    public static void Dim(Transform parent, float alpha = 0.62f)
    {
        var dim = new SceneObject("Dim", parent, ui: true);
        ((RectTransform)dim.Transform).Stretch();
        dim.AddComponent<Image>().Color = new Color(0.17f, 0.18f, 0.26f, alpha);
    }

    public static CustomButton TextButton(Assets assets, Transform parent, string name, string art, string caption, float x, float y, float w, float h, string? icon = null)
    {
        var o = Centre(name, parent, x, y, w, h);
        var img = o.AddComponent<Image>();
        img.Sprite = assets.LoadSvg(art);
        var b = o.AddComponent<CustomButton>();
        b.TargetGraphic = img;
        float left = -w / 2 + 30, right = w / 2 - 30;
        if (icon is not null)
        {
            Picture(Centre("Icon", o.Transform, -w / 2 + h * 0.55f, 6, h * 0.62f, h * 0.62f), assets, icon);
            left = -w / 2 + h * 0.86f; // the label begins at the icon's right edge
        }
        Say(Centre("Label", o.Transform, (left + right) / 2, 6, right - left, h - 30), caption, h * 0.40f, Cream, outline: true);
        return b;
    }
}
