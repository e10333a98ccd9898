using Engine;
using QuorlaneStudio.Scripts.Core;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>The play screen's art, asked for while the loading bar fills so no level's first frame rasterises it.</summary>
public static class ScreenArt
{
    /// <summary>
    /// Asks for the art of the panels the game opens with and of the frame over each level, at the
    /// size each is laid out at; a part switched off below a panel is left for when it shows, but
    /// for the small parts that switch on during play: the mechanic bar's icons and faces, the
    /// free-hint marker and the stories button.
    /// </summary>
    public static void Prepare(IArtPreparer preparer, GameManager root)
    {
        ArgumentNullException.ThrowIfNull(preparer);
        ArgumentNullException.ThrowIfNull(root);
        var ui = root.UIManager;
        foreach (var panel in new QuorlaneStudio.Scripts.UI.UIPanel?[] { ui?.MarketPanel, ui?.InGamePanel, ui?.MoviePanel, ui?.ProgressBarPanel })
            if (panel is not null) Walk(preparer, panel.SceneObject, hiddenToo: false);
        if (ui?.HudPanel is { } hud)
        {
            Walk(preparer, hud.SceneObject, hiddenToo: true);
            // the two-mechanic bar swaps its picture in as the first or the second mechanic is in use
            if (hud.MechanicBar?.MultiBar is { BarImage: { Transform: RectTransform bar } } multi)
                foreach (var face in new[] { multi._firstMechanicSprite, multi._secondMechanicSprite })
                    if (face is { SvgPath: not null }) preparer.Prepare(face, bar.Size);
        }
        if (ui?.InGamePanel?.FreeMarker is { } free) Walk(preparer, free, hiddenToo: true);
        if (ui?.StoriesButton is { } stories) Walk(preparer, stories, hiddenToo: true);
        if (root.MaskMain?.SpriteRenderer is { Sprite: { SvgPath: not null } frame } sr)
            preparer.Prepare(frame, sr.Size * (Camera.Main?.PixelsPerUnit ?? 192f));
    }

    private static void Walk(IArtPreparer preparer, SceneObject o, bool hiddenToo)
    {
        if (o.GetComponent<Image>() is { Sprite: { SvgPath: not null } s } img && img.Transform is RectTransform rt) preparer.Prepare(s, rt.Size);
        for (int i = 0; i < o.Transform.ChildCount; i++)
            if (o.Transform.GetChild(i).SceneObject is { } child && (hiddenToo || child.ActiveSelf)) Walk(preparer, child, hiddenToo);
    }
}
